/*
 * Maps each name a story scene may use to the sprites that show it. Register fills a StoryArt from
 * the world's sprites and from the story's own textures, kept under keys that begin with story.,
 * then checks that each entry in Names got a set. StoryBuilder looks the sets up by name as it
 * builds tracks, and Set.At picks the frame while a track plays. A new name therefore goes both in
 * Names and in Register.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The art a story scene can put on stage, by name: the hero's and the villain's poses (those of
/// play and the story's own), the bears and the props. A name stands for one sprite or a short
/// cycle of frames. Textures are registered with the content cache and painted on first use.
/// </summary>
public sealed class StoryArt
{
    /// <summary>A sprite or a cycle of frames shown at a rate.</summary>
    public sealed record Set(Sprite[] Frames, float Fps)
    {
        /// <summary>
        /// Age is in seconds and wraps round the cycle: with two frames at 4 a second, age 0.6
        /// gives 2.4, cut to 2, and 2 % 2 is frame 0. The index is valid only if Frames holds at
        /// least one sprite and age is not negative.
        /// </summary>
        public Sprite At(float age) => Frames.Length == 1 ? Frames[0] : Frames[(int)(age * Fps) % Frames.Length];
    }

    public static readonly string[] Names =
    [
        "hero.sit", "hero.stand", "hero.wave", "hero.cheer", "hero.shock", "hero.ready", "hero.hug", "hero.fly", "hero.dash", "hero.fall",
        "villain.idle", "villain.walk", "villain.aim", "villain.shoot", "villain.angry", "villain.laugh", "villain.sad", "villain.happy", "villain.shock",
        "bear", "bear.glow", "bear.dim", "shot", "crate",
        "prop.tower", "prop.lit", "prop.sack", "prop.heart", "prop.bang", "prop.gloom", "prop.dusk", "prop.sparkle", "prop.crown",
    ];

    /// <summary>
    /// Built from Names, so it must stay below it: static fields are set in the order they are
    /// written.
    /// </summary>
    private static readonly HashSet<string> NameSet = new(Names, StringComparer.Ordinal);

    public static bool Has(string? name) => name != null && NameSet.Contains(name);

    private readonly Dictionary<string, Set> _sets = new(StringComparer.Ordinal);

    /// <summary>
    /// An unknown name throws KeyNotFoundException; Has tells beforehand, without an instance,
    /// whether a name is listed.
    /// </summary>
    public Set this[string name] => _sets[name];

    public static StoryArt Register(ContentCache c, WorldData world)
    {
        // The world's sprites are registered again under the same keys: same textures, no extra painting.
        var w = WorldArt.Register(c, world);
        var a = new StoryArt();

        Sprite Hero(string key, HeroArt.Pose pose)
        {
            // Both figures have a "shock" pose, so the prefix is what keeps their texture keys
            // apart.
            key = "story.hero." + key;
            c.RegisterTexture(key, () => HeroArt.Draw(pose));
            return new Sprite(key, 0, 0, HeroArt.Size, HeroArt.Size, HeroArt.PixelsPerUnit);
        }
        Sprite Villain(string key, VillainArt.Pose pose)
        {
            key = "story.villain." + key;
            c.RegisterTexture(key, () => VillainArt.Draw(pose));
            // The pivot lies left of the middle, at 0.42 of the width, and is raised from the
            // bottom edge by the share FeetInset takes of the height, so the villain is placed by
            // the feet.
            return new Sprite(key, 0, 0, VillainArt.Width, VillainArt.Height, VillainArt.PixelsPerUnit,
                new Vector2(0.42f, VillainArt.FeetInset / VillainArt.Height));
        }
        Sprite Prop(string key, Func<TextureData> paint, int width, int height, Vector2 pivot)
        {
            key = "story." + key;
            c.RegisterTexture(key, paint);
            return new Sprite(key, 0, 0, width, height, StoryPropArt.PixelsPerUnit, pivot);
        }
        // Frames can come as loose sprites or as a ready array, such as the one from Idle. Adding
        // a name twice keeps the later set.
        void Add(string name, float fps, params Sprite[] frames) => a._sets[name] = new Set(frames, fps);
        static Sprite[] Idle(Sprite open, Sprite blink)
        {
            // At the 4 frames a second given to hero.sit and hero.stand, 12 frames last 3 seconds
            // and the blink fills the last 0.25: age 2.8 gives 11.2, so frame 11.
            var f = new Sprite[12];
            for (int i = 0; i < f.Length; i++) f[i] = open;
            f[^1] = blink;
            return f;
        }

        var stand = Hero("stand", StoryPoses.HeroStand);
        Add("hero.sit", 4, Idle(w.HeroSit, w.HeroSitBlink));
        Add("hero.stand", 4, Idle(stand, Hero("stand.blink", StoryPoses.HeroStandBlink)));
        Add("hero.wave", 4, Hero("wave.a", StoryPoses.HeroWave), Hero("wave.b", StoryPoses.HeroWaveB));
        Add("hero.cheer", 4, Hero("cheer.a", StoryPoses.HeroCheer), Hero("cheer.b", StoryPoses.HeroCheerB));
        Add("hero.shock", 1, Hero("shock", StoryPoses.HeroShock));
        Add("hero.ready", 6, Hero("ready.a", StoryPoses.HeroReady), Hero("ready.b", StoryPoses.HeroReadyB));
        Add("hero.hug", 1, Hero("hug", StoryPoses.HeroHug));
        Add("hero.fly", 12, w.HeroRise);
        Add("hero.dash", 12, w.HeroShift);
        Add("hero.fall", 1, w.HeroFall0);

        Add("villain.idle", 1.4f, w.VillainIdle);
        Add("villain.walk", 7, w.VillainWalk);
        Add("villain.aim", 4, w.VillainAim);
        Add("villain.shoot", 1, w.VillainShoot);
        Add("villain.angry", 6, w.VillainAngry);
        Add("villain.laugh", 6, Villain("laugh.a", StoryPoses.VillainLaugh), Villain("laugh.b", StoryPoses.VillainLaughB));
        Add("villain.sad", 1, Villain("sad", StoryPoses.VillainSad));
        Add("villain.happy", 2, Villain("happy.a", StoryPoses.VillainHappy), Villain("happy.b", StoryPoses.VillainHappyB));
        Add("villain.shock", 1, Villain("shock", StoryPoses.VillainShock));

        Add("bear", 1, w.Bear);
        Add("bear.glow", 1, w.BearGlow);
        // Made without Prop, since the dim bear is repainted from WallArt's bear and keeps that
        // art's size and pixels per unit.
        c.RegisterTexture("story.bear.dim", StoryPropArt.DrawDimBear);
        Add("bear.dim", 1, new Sprite("story.bear.dim", 0, 0, WallArt.BearSize, WallArt.BearSize, WallArt.BearPixelsPerUnit));
        Add("shot", 1, w.Shot);
        Add("crate", 1, w.Crate);

        var bottom = new Vector2(0.5f, 0);
        var centre = new Vector2(0.5f, 0.5f);
        Add("prop.tower", 1, Prop("tower", StoryPropArt.DrawTower, StoryPropArt.TowerWidth, StoryPropArt.TowerHeight, bottom));
        Add("prop.lit", 1, Prop("lit", StoryPropArt.DrawLit, StoryPropArt.LitSize, StoryPropArt.LitSize, centre));
        Add("prop.sack", 1, Prop("sack", StoryPropArt.DrawSack, StoryPropArt.SackSize, StoryPropArt.SackSize, bottom));
        Add("prop.heart", 1, Prop("heart", StoryPropArt.DrawHeart, StoryPropArt.IconSize, StoryPropArt.IconSize, centre));
        Add("prop.bang", 1, Prop("bang", StoryPropArt.DrawBang, StoryPropArt.IconSize, StoryPropArt.IconSize, centre));
        Add("prop.gloom", 1, Prop("gloom", StoryPropArt.DrawGloom, StoryPropArt.GloomWidth, StoryPropArt.GloomHeight, centre));
        // Prop would not do here either: at 2 pixels a unit the 28 by 48 texture covers 14 by 24
        // units, while at the props' 64 it would cover less than one.
        c.RegisterTexture("story.dusk", StoryPropArt.DrawDusk);
        Add("prop.dusk", 1, new Sprite("story.dusk", 0, 0, StoryPropArt.DuskWidth, StoryPropArt.DuskHeight, StoryPropArt.DuskPixelsPerUnit, bottom));
        Add("prop.sparkle", 1, Prop("sparkle", StoryPropArt.DrawSparkle, StoryPropArt.IconSize, StoryPropArt.IconSize, centre));
        Add("prop.crown", 1, Prop("crown", StoryPropArt.DrawCrown, StoryPropArt.IconSize, StoryPropArt.IconSize, centre));

        // Stops here with the missing name, rather than at a lookup while some scene is being
        // built.
        foreach (var n in Names)
            if (!a._sets.ContainsKey(n)) throw new InvalidOperationException($"story art '{n}' is listed but not made");
        return a;
    }
}
