using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The program's icon: the hero rising on its jet pack, on a rounded tile of the game's sky. Used
/// for the window and, written out as a PNG, by the desktop entry of the Linux build.
/// </summary>
public static class IconArt
{
    /// <summary>The icon at size x size pixels (16 to 1024).</summary>
    public static TextureData Draw(int size)
    {
        if (size < 16 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "icon size must be 16 to 1024 pixels");
        float s = size;
        var p = new Painter(size, size);

        // The tile: the sky's gradient, rounded corners and a dark rim, as the game's cards have.
        float half = s * 0.5f, radius = s * 0.2f, rim = MathF.Max(1f, s / 64f);
        var centre = new Vector2(half, half);
        p.Shape(q => Sdf.RoundRect(q, centre, half - rim, half - rim, radius, 0), RectF.Around(centre, half, half),
            q =>
            {
                float k = Math.Clamp(q.Y / s, 0f, 1f);
                return k < 0.55f
                    ? Color.Lerp(Palette.SkyTop, Palette.SkyMid, k / 0.55f)
                    : Color.Lerp(Palette.SkyMid, Palette.SkyLow, (k - 0.55f) / 0.45f);
            },
            Palette.Ink, rim);
        float sunR = s * 0.13f;
        p.Fill(q => Sdf.Circle(q, new Vector2(s * 0.25f, s * 0.24f), sunR), RectF.Around(new Vector2(s * 0.25f, s * 0.24f), sunR, sunR), Palette.Sun);

        // The hero, drawn by its own art code at a scale that fills the tile.
        p.Scale = s / (HeroArt.Size * 0.85f);
        p.Origin = new Vector2(half + s * 0.03f, half + s * 0.01f);
        HeroArt.DrawInto(p, HeroArt.Rise);
        return p.ToTexture();
    }
}
