/*
 * Gives the cache one painting function per texture key and builds the sprites that refer to those
 * keys. Register is the way in: it creates the object, fills in the sprites and returns it, after
 * which WorldAnimations picks frames from it. No painting happens here, so sprite rectangles are
 * worked out from constants and scene data instead of being read from a finished texture. They
 * must therefore match what the art classes paint.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Registers the world's textures with the content cache (painted on first use, so headless runs
/// never paint) and hands out the sprites that show them.
/// </summary>
public sealed class WorldArt
{
    private readonly WorldData _data;

    private WorldArt(WorldData data) => _data = data;

    /// <summary>
    /// The sprite fields are null until RegisterAll has run; the private constructor leaves
    /// Register as the way to get an instance, and it fills them before returning.
    /// </summary>
    public Sprite HeroSit = null!, HeroSitBlink = null!, HeroFall0 = null!, HeroFall1 = null!;
    public Sprite[] HeroRise = null!, HeroFall2 = null!, HeroShift = null!, HeroFail0 = null!, HeroFail1 = null!, HeroFail2 = null!;
    /// <summary>
    /// WorldAnimations picks from these arrays with the fixed indexes 0 and 1, so they need at
    /// least two frames. The hero's poses go by the array's length instead and may have more.
    /// </summary>
    public Sprite[] VillainIdle = null!, VillainAim = null!, VillainWalk = null!, VillainAngry = null!;
    public Sprite VillainRaise = null!, VillainReady = null!, VillainShoot = null!, Shot = null!;
    public Sprite Block = null!, Bear = null!, BearGlow = null!, Crate = null!;
    public Sprite Sky = null!, Sun = null!;
    /// <summary>
    /// Keyed by the plain backdrop name, without the "back." prefix that the texture key carries.
    /// </summary>
    public readonly Dictionary<string, Sprite> Layers = new();

    /// <summary>
    /// The effects have no sprite here, only a registered texture; code that draws them refers to
    /// it by these keys.
    /// </summary>
    public const string Puff = "fx.puff";
    public const string Streak = "fx.streak";
    public const string Spark = "fx.spark";

    /// <summary>How far below the hero's centre it sits when seated, in world units.</summary>
    public const float HeroSeatDepth = 19f / HeroArt.PixelsPerUnit;

    public static WorldArt Register(ContentCache cache, WorldData data)
    {
        var a = new WorldArt(data);
        a.RegisterAll(cache);
        return a;
    }

    /// <summary>
    /// The pose is captured by the lambda and drawn only when the cache asks for the texture. The
    /// name becomes part of the key, so two poses must not share one.
    /// </summary>
    private Sprite Hero(ContentCache cache, string name, HeroArt.Pose pose)
    {
        string key = "hero." + name;
        cache.RegisterTexture(key, () => HeroArt.Draw(pose));
        return new Sprite(key, 0, 0, HeroArt.Size, HeroArt.Size, HeroArt.PixelsPerUnit);
    }

    private Sprite Villain(ContentCache cache, string name, VillainArt.Pose pose)
    {
        string key = "villain." + name;
        cache.RegisterTexture(key, () => VillainArt.Draw(pose));
        // The poses share one pivot, 0.42 of the way across and at the feet inset, so changing
        // frames doesn't make the villain jump.
        float pivotX = 0.42f, pivotY = VillainArt.FeetInset / VillainArt.Height;
        return new Sprite(key, 0, 0, VillainArt.Width, VillainArt.Height, VillainArt.PixelsPerUnit, new Vector2(pivotX, pivotY));
    }

    private void RegisterAll(ContentCache c)
    {
        HeroSit = Hero(c, "sit", HeroArt.Sit);
        HeroSitBlink = Hero(c, "sit.blink", HeroArt.SitBlink);
        HeroRise = [Hero(c, "rise.a", HeroArt.Rise), Hero(c, "rise.b", HeroArt.RiseB)];
        HeroFall0 = Hero(c, "fall0", HeroArt.Fall0);
        HeroFall1 = Hero(c, "fall1", HeroArt.Fall1);
        HeroFall2 = [Hero(c, "fall2.a", HeroArt.Fall2), Hero(c, "fall2.b", HeroArt.Fall2B)];
        HeroShift = [Hero(c, "shift.a", HeroArt.Shift), Hero(c, "shift.b", HeroArt.ShiftB)];
        HeroFail0 = [Hero(c, "fail0.a", HeroArt.Fail0), Hero(c, "fail0.b", HeroArt.Fail0B)];
        HeroFail1 = [Hero(c, "fail1.a", HeroArt.Fail1), Hero(c, "fail1.b", HeroArt.Fail1B)];
        HeroFail2 = [Hero(c, "fail2.a", HeroArt.Fail2), Hero(c, "fail2.b", HeroArt.Fail2B)];

        VillainIdle = [Villain(c, "idle.a", VillainArt.Idle), Villain(c, "idle.b", VillainArt.IdleB)];
        VillainAim = [Villain(c, "aim.a", VillainArt.Aim), Villain(c, "aim.b", VillainArt.AimB)];
        VillainWalk = [Villain(c, "walk.a", VillainArt.WalkA), Villain(c, "walk.b", VillainArt.WalkB)];
        VillainRaise = Villain(c, "raise", VillainArt.Raise);
        VillainReady = Villain(c, "ready", VillainArt.Ready);
        VillainShoot = Villain(c, "shoot", VillainArt.Shoot);
        VillainAngry = [Villain(c, "angry.a", VillainArt.AngryA), Villain(c, "angry.b", VillainArt.AngryB)];
        c.RegisterTexture("villain.shot", VillainArt.DrawShot);
        // At 64 pixels per unit the shot measures 1.5 by 0.75 units. Its pivot lies 66 of 96
        // pixels along, about 0.69, so the shot's position marks a point ahead of the middle.
        Shot = new Sprite("villain.shot", 0, 0, 96, 48, 64f, new Vector2(66f / 96f, 0.5f));

        var wall = _data.Wall;
        // Copied into locals so that the painting, which happens later, uses the very sizes that
        // the sprite's rectangle is computed from below.
        float blockW = wall.Width, blockH = wall.SizeY;
        c.RegisterTexture("wall.block", () => WallArt.DrawBlock(blockW, blockH));
        // Has to repeat DrawBlock's rounding exactly, overhang included; otherwise the rectangle
        // would cut the texture short or reach past it.
        int bw = (int)MathF.Round((blockW + 2 * WallArt.CapOverhang) * WallArt.BlockPixelsPerUnit);
        int bh = (int)MathF.Round(blockH * WallArt.BlockPixelsPerUnit);
        Block = new Sprite("wall.block", 0, 0, bw, bh, WallArt.BlockPixelsPerUnit);
        c.RegisterTexture("wall.bear", WallArt.DrawBear);
        Bear = new Sprite("wall.bear", 0, 0, WallArt.BearSize, WallArt.BearSize, WallArt.BearPixelsPerUnit);
        c.RegisterTexture("wall.glow", () => WallArt.DrawGlow(Palette.BearGlow));
        // Dividing the size by 2.6 makes the glow 2.6 units wide at scale 1, against about 1.19
        // for the bear, so it shows all around it.
        BearGlow = new Sprite("wall.glow", 0, 0, WallArt.GlowSize, WallArt.GlowSize, WallArt.GlowSize / 2.6f);

        var hero = _data.Hero;
        // The crate is drawn 0.1 units wider than the pad on each side.
        float crateW = hero.PadSize.X + 0.2f;
        // The height runs from the pad's bottom edge to the hero's seat, so moving the spawn point
        // or the pad also resizes the crate. A pad centred at -5 and 2 units high has its bottom
        // at -6.
        float crateH = CrateArtHeight(_data);
        c.RegisterTexture("pad.crate", () => WallArt.DrawCrate(crateW, crateH));
        Crate = new Sprite("pad.crate", 0, 0, (int)MathF.Round(crateW * WallArt.CratePixelsPerUnit), (int)MathF.Round(crateH * WallArt.CratePixelsPerUnit), WallArt.CratePixelsPerUnit);

        c.RegisterTexture("back.sky", BackdropArt.DrawSky);
        // These sizes are written out by hand, as are the sun's below, and must be changed
        // together with the painting methods.
        Sky = new Sprite("back.sky", 0, 0, 4, 256, 1f);
        c.RegisterTexture("back.sun", BackdropArt.DrawSun);
        Sun = new Sprite("back.sun", 0, 0, 256, 256, 64f);
        foreach (var art in WorldData.BackdropArts)
        {
            string key = "back." + art;
            string name = art;
            c.RegisterTexture(key, () => BackdropArt.DrawLayer(name));
            // The tile size is asked for separately because the layer has not been painted at this
            // point.
            var (w, h) = BackdropArt.TileSize(art);
            Layers[art] = new Sprite(key, 0, 0, w, h, BackdropArt.LayerPixelsPerUnit);
        }

        c.RegisterTexture(Puff, FxArt.DrawPuff);
        c.RegisterTexture(Streak, FxArt.DrawStreak);
        c.RegisterTexture(Spark, FxArt.DrawSpark);
    }

    /// <summary>The crate is drawn from the floor up to the seated hero's seat.</summary>
    public static float CrateArtHeight(WorldData d) =>
        d.Hero.SpawnPosY - HeroSeatDepth - (d.Hero.PadPosY - d.Hero.PadSize.Y * 0.5f);
}
