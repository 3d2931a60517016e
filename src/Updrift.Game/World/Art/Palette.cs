/*
 * Names the colours that the painting code reads directly, so the same tone can recur in several
 * drawings and a change here recolours each place that uses it. The fields are filled once, when
 * the class is initialised, and cannot be reassigned afterwards. Base tones come with Shade, Dark
 * or Light partners that are painted over or beside them to suggest form. A few entries hold equal
 * values under separate names, and these are not linked: changing one leaves its twin as it was.
 * Translucency is chosen where a colour is used, through WithAlpha.
 */
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The world's one palette: warm characters and walls over a cool, airy backdrop.</summary>
public static class Palette
{
    /// <summary>
    /// Outlines in both the icon and the villain use this tone, so changing it shifts the line work
    /// of all those shapes together.
    /// </summary>
    public static readonly Color Ink = Color.Hex(0x2B2D42);
    /// <summary>
    /// Fills the villain's legs and gun handle. Gun repeats the value for the barrel, so change
    /// both to keep handle and barrel matched.
    /// </summary>
    public static readonly Color InkSoft = Color.Hex(0x3D405B);
    /// <summary>
    /// Slightly warm, unlike Cloud, which is full white.
    /// </summary>
    public static readonly Color White = Color.Hex(0xFFFDF7);

    public static readonly Color Skin = Color.Hex(0xFFD7B5);
    public static readonly Color SkinShade = Color.Hex(0xF2B48C);
    public static readonly Color Suit = Color.Hex(0xFF8C42);
    public static readonly Color SuitShade = Color.Hex(0xE0681E);
    public static readonly Color Helmet = Color.Hex(0x2EC4B6);
    public static readonly Color HelmetShade = Color.Hex(0x1F9E93);
    /// <summary>
    /// Also colours the tear on the villain's sad face.
    /// </summary>
    public static readonly Color Lens = Color.Hex(0x9BE7FF);
    public static readonly Color Pack = Color.Hex(0x8D99AE);
    public static readonly Color PackShade = Color.Hex(0x5C677D);
    /// <summary>
    /// Shared by the villain's tie and hat band, so both change with it.
    /// </summary>
    public static readonly Color Scarf = Color.Hex(0xEF476F);
    public static readonly Color ScarfShade = Color.Hex(0xC9305A);
    public static readonly Color Gold = Color.Hex(0xFFD166);
    public static readonly Color FlameOuter = Color.Hex(0xFF9F1C);
    public static readonly Color FlameInner = Color.Hex(0xFFE66D);
    public static readonly Color GloveShade = Color.Hex(0xDCE3EA);
    public static readonly Color TrousersShade = Color.Hex(0x34496B);
    public static readonly Color SuitLight = Color.Hex(0xFFA463);
    public static readonly Color Trousers = Color.Hex(0x3D5A80);
    public static readonly Color HelmetShine = Color.Hex(0x8FE8DF);
    public static readonly Color Cheek = Color.Hex(0xFFA69B);
    public static readonly Color Tongue = Color.Hex(0xF25F5C);

    public static readonly Color Coat = Color.Hex(0x6A4C93);
    public static readonly Color CoatShade = Color.Hex(0x533A78);
    /// <summary>
    /// Equal to Ink, so the hat's outline melts into its fill, and only the band, buckle and
    /// HatLight shine break up the dark shape.
    /// </summary>
    public static readonly Color Hat = Color.Hex(0x2B2D42);
    public static readonly Color VillainSkin = Color.Hex(0xB8E0A8);
    public static readonly Color VillainSkinShade = Color.Hex(0x93C487);
    /// <summary>
    /// Used beyond the nose: at reduced alpha for the blush of the happy faces, and for the tongue
    /// of the laughing mouth.
    /// </summary>
    public static readonly Color Nose = Color.Hex(0xF28482);
    public static readonly Color Boots = Color.Hex(0x7F5539);
    public static readonly Color Gun = Color.Hex(0x3D405B);
    /// <summary>
    /// Painted over an ink backing with an alpha that follows the pose's glow, so the rings darken
    /// towards ink as the glow falls.
    /// </summary>
    public static readonly Color GunGlow = Color.Hex(0x2EC4B6);
    public static readonly Color BootsLight = Color.Hex(0x9C6B4C);
    public static readonly Color VillainMouth = Color.Hex(0x8E2F45);
    public static readonly Color HatLight = Color.Hex(0x4A4E69);
    public static readonly Color TankShine = Color.Hex(0xFFE7A3);
    public static readonly Color GunDish = Color.Hex(0xFFB347);

    public static readonly Color Brick = Color.Hex(0xF07167);
    public static readonly Color BrickDark = Color.Hex(0xD65A52);
    public static readonly Color BrickLight = Color.Hex(0xF7968E);
    public static readonly Color Mortar = Color.Hex(0xFED9B7);
    /// <summary>
    /// Same value as Gold, but held separately.
    /// </summary>
    public static readonly Color Cap = Color.Hex(0xFFD166);
    public static readonly Color CapShade = Color.Hex(0xF4A93B);

    public static readonly Color Bear = Color.Hex(0xD4A373);
    public static readonly Color BearShade = Color.Hex(0xB9855A);
    public static readonly Color BearMuzzle = Color.Hex(0xFAEDCD);
    public static readonly Color BearCheek = Color.Hex(0xF4978E);
    public static readonly Color CrateBrace = Color.Hex(0xF2CB8C);
    public static readonly Color BearGlow = Color.Hex(0xFFF6B0);

    /// <summary>
    /// The icon's tile blends from this to SkyMid over its top 55%, then on to SkyLow at the bottom
    /// edge.
    /// </summary>
    public static readonly Color SkyTop = Color.Hex(0x5DBDEB);
    public static readonly Color SkyMid = Color.Hex(0x9ADCF5);
    public static readonly Color SkyLow = Color.Hex(0xDDF4FC);
    public static readonly Color Sun = Color.Hex(0xFFF1A8);
    public static readonly Color Cloud = Color.Hex(0xFFFFFF);
    public static readonly Color CloudShade = Color.Hex(0xD6EEF8);
    public static readonly Color HillFar = Color.Hex(0xA8DCD1);
    public static readonly Color HillFarLight = Color.Hex(0xC4E9E0);
    public static readonly Color HillNear = Color.Hex(0x7BC98A);
    public static readonly Color HillNearLight = Color.Hex(0x96D9A1);
    public static readonly Color Tree = Color.Hex(0x4FA868);
    public static readonly Color TreeLight = Color.Hex(0x6CC283);
    public static readonly Color Trunk = Color.Hex(0x9C6644);
    public static readonly Color Grass = Color.Hex(0x6CCB5F);
    public static readonly Color GrassDark = Color.Hex(0x4DAA4A);
    public static readonly Color Dirt = Color.Hex(0xD9A066);
    public static readonly Color DirtDark = Color.Hex(0xB87F4A);
    public static readonly Color Crate = Color.Hex(0xE9B872);
    public static readonly Color CrateShade = Color.Hex(0xC48F4A);

    // The story's dusk over the gloomy stretches, and the cool tint of what the gloom has taken.
    public static readonly Color Dusk = Color.Hex(0x2A1F4A);
    public static readonly Color GloomTint = Color.Hex(0x7D8BA8);

    // The start-up scene's loading dots.
    public static readonly Color LoadingDot = Color.Hex(0xFFC45C);
    /// <summary>
    /// Red, green and blue all fall from HillFar to this and again to HillFarShadowLow; keep that
    /// order so the far hill's tones still run from light to dark.
    /// </summary>
    public static readonly Color HillFarShadow = Color.Hex(0x9BD3C6);
    public static readonly Color HillFarShadowLow = Color.Hex(0x8CC9BB);
    public static readonly Color HouseWall = Color.Hex(0xFFF3E0);
    public static readonly Color Pebble = Color.Hex(0xC99A6A);
    public static readonly Color GrassLight = Color.Hex(0x8FE07D);
}
