/*
 * Turns WorldData into a tree of scene objects under one root, each builder method adding
 * components and handing them their settings through Configure. Build passes results along: the
 * crate's transform goes to the hero, and the camera, hero, villain and walls go to World, through
 * which behaviours such as the parallax and the camera find what they follow. Sizes and positions
 * come from the data, and WorldData.Validate holds limits this geometry relies on, such as a floor
 * wider than the view.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Builds the world subtree of the game scene as its scene data lays it out: the camera, the
/// backdrop, the floor, the two walls, the hero's crate, the villain and the hero, with their
/// physics, animators, timeline and particle effects.
/// </summary>
public static class WorldBuilder
{
    /// <summary>
    /// Larger orders draw in front, so the villain (6) stands before the crate (4) but behind the
    /// walls (10). The gaps leave room for derived orders: the bear's glow takes BearOrder - 1 =
    /// 11, between wall and bear, and the villain's shot HeroOrder + 2 = 22, over the hero.
    /// Backdrop layers bring their own orders from the data.
    /// </summary>
    public const int SkyOrder = -100;
    public const int CrateOrder = 4;
    public const int VillainOrder = 6;
    public const int WallOrder = 10;
    public const int BearOrder = 12;
    public const int HeroOrder = 20;
    public const int FxOrder = 19;

    public static World Build(Scene scene, WorldData d)
    {
        var art = WorldArt.Register(ContentCache.Shared, d);
        PhysicsWorld.Attach(scene, d.Physics.Gravity.ToVector2());

        var root = scene.CreateRoot("World");
        var world = root.Add<World>();

        var camera = BuildCamera(root, d);
        BuildBackdrop(root, d, art);
        BuildFloor(root, d);
        var walls = BuildWalls(root, d, art);
        // Built before the hero, whose Configure takes the crate's transform.
        var pad = BuildCrate(root, d, art);
        var villain = BuildVillain(root, d, art);
        var hero = BuildHero(root, d, art, pad);

        // Comes last because it needs all four parts, and before the first update, since the
        // followers read World.Camera and the camera reads World.Hero.
        world.Configure(camera, hero, villain, walls);
        return world;
    }

    // ---- camera ---------------------------------------------------------------------------

    private static WorldCamera BuildCamera(SceneObject root, WorldData d)
    {
        var o = root.AddChild("Camera");
        o.Transform.Position = new Vector3(d.Camera.StartPosX, d.AutoResolution.MinPosY, -10);
        var cam = o.Add<Camera>();
        cam.OrthographicSize = d.AutoResolution.MinSize;
        cam.Background = Palette.SkyMid;
        var rb = o.Add<Rigidbody2D>();
        // A kinematic body ignores gravity and goes only where WorldCamera's MovePosition sends
        // it; a dynamic one would fall out of the scene.
        rb.BodyType = RigidbodyType2D.Kinematic;
        var wc = o.Add<WorldCamera>();
        wc.Configure(d.Camera, o.Transform, rb);
        o.Add<AutoResolutionCamera>().Configure(d.AutoResolution, cam);
        return wc;
    }

    // ---- backdrop -------------------------------------------------------------------------

    private static void BuildBackdrop(SceneObject root, WorldData d, WorldArt art)
    {
        var back = root.AddChild("Backdrop");

        // The fixed layer: sky and sun stay put in the view.
        var sky = back.AddChild("Sky");
        sky.Transform.Position = new Vector3(d.Camera.StartPosX, 0, 0);
        sky.Add<WorldBackFollower>().Configure(sky.Transform);
        var fill = sky.AddChild("Gradient");
        // Heights are worked out in world y and serve as local ones because Sky stands at y 0.
        // With the floor top at 0, MaxPosY 3 and MaxSize 8, the gradient runs from -4 to 13: 17
        // high, centred on 4.5.
        float skyBottom = d.Floor.TopY - 4, skyTop = d.AutoResolution.MaxPosY + d.AutoResolution.MaxSize + 2;
        fill.Transform.LocalPosition = new Vector3(0, (skyTop + skyBottom) * 0.5f, 0);
        var fsr = fill.Add<SpriteRenderer>();
        fsr.Sprite = art.Sky;
        // One unit wider than the view on each side: a WidthHalf of 5 gives 12.
        fsr.Size = new Vector2(d.Camera.WidthHalf * 2 + 2, skyTop - skyBottom);
        fsr.SortingOrder = SkyOrder;
        var sun = sky.AddChild("Sun");
        // Placed by shares of the smallest view's half extents, so it stays inside that view: with
        // WidthHalf 5, MinPosY 0 and MinSize 5 it stands at 2.25, 3.1.
        sun.Transform.LocalPosition = new Vector3(d.Camera.WidthHalf * 0.45f, d.AutoResolution.MinPosY + d.AutoResolution.MinSize * 0.62f, 0);
        var ssr = sun.Add<SpriteRenderer>();
        ssr.Sprite = art.Sun;
        ssr.SortingOrder = SkyOrder + 1;

        foreach (var l in d.Backdrop)
        {
            var layer = back.AddChild(l.Name);
            var sprite = art.Layers[l.Art];
            // Keeps the artwork's proportions: a sprite twice as wide as high on a tile 10 wide
            // gives a height of 5. Multiplying by the float first also keeps the division from
            // being done in integers.
            float h = l.Width * sprite.Height / sprite.Width;
            var tiles = new Transform[l.Count];
            for (int i = 0; i < l.Count; i++)
            {
                var t = layer.AddChild($"{l.Name}.{i}");
                t.Transform.LocalPosition = new Vector3(l.Width * i, l.PosY, 0);
                var sr = t.Add<SpriteRenderer>();
                sr.Sprite = sprite;
                // A hair wider than the tile so that neighbours never show a seam.
                sr.Size = new Vector2(l.Width + 0.02f, h);
                sr.SortingOrder = l.SortingOrder;
                // The array must run from left to right, because the parallax takes index 0 as the
                // leftmost tile and spaces the rest by index when it starts.
                tiles[i] = t.Transform;
            }
            layer.Add<WorldBackParallax>().Configure(l.Width, l.SafeOffsetX, l.SpeedK, layer.Transform, tiles);
        }
    }

    private static void BuildFloor(SceneObject root, WorldData d)
    {
        var o = root.AddChild("Floor");
        // The centre lies half the height below the surface, so with TopY 0 and a height of 2 it
        // is at y -1 and the collider's top edge is exactly at 0. The follower changes x only,
        // which keeps that height.
        o.Transform.Position = new Vector3(d.Camera.StartPosX, d.Floor.TopY - d.Floor.ColliderHeight * 0.5f, 0);
        var col = o.Add<BoxCollider2D>();
        col.Size = new Vector2(d.Floor.ColliderWidth, d.Floor.ColliderHeight);
        col.Tag = d.Tags.Floor;
        col.Friction = d.Floor.Friction;
        // The floor is endless: its collider rides along under the camera.
        o.Add<WorldBackFollower>().Configure(o.Transform);
    }

    // ---- walls ----------------------------------------------------------------------------

    private static WorldWallsHolder BuildWalls(SceneObject root, WorldData d, WorldArt art)
    {
        var o = root.AddChild("Walls");
        var holder = o.Add<WorldWallsHolder>();
        var walls = new WorldWall[2];
        // Both walls are built alike from d.Wall; the spacing and window ranges in d.Walls go to
        // the holder instead.
        for (int i = 0; i < walls.Length; i++) walls[i] = BuildWall(o, $"Wall{i}", d, art);
        holder.Configure(d.Walls, walls);
        return holder;
    }

    private static WorldWall BuildWall(SceneObject parent, string name, WorldData d, WorldArt art)
    {
        var w = d.Wall;
        var o = parent.AddChild(name);
        // Out of sight until the first order places it.
        o.Transform.Position = new Vector3(-10000, 0, 0);
        var anim = o.Add<Animator>();

        (Transform T, BoxCollider2D Col, SpriteRenderer Sr) Block(string blockName, bool isTop)
        {
            var b = o.AddChild(blockName);
            // Each block is SizeY high and centred SizeY away from the wall's middle, so at 20 the
            // upper one spans 10 to 30 and the lower one -30 to -10. WorldWall receives both
            // transforms and SizeY.
            b.Transform.LocalPosition = new Vector3(0, isTop ? w.SizeY : -w.SizeY, 0);
            var col = b.Add<BoxCollider2D>();
            col.Size = new Vector2(w.Width, w.SizeY);
            col.Tag = d.Tags.Wall;
            // Collider and sprite both start off, so a wall that has not been shown neither blocks
            // the hero nor appears.
            col.Enabled = false;
            // The sprite sits on a child because the animations are given the renderers while
            // WorldWall holds the block itself: the art can slide or fade without taking the
            // collider along.
            var artObj = b.AddChild("Art");
            var sr = artObj.Add<SpriteRenderer>();
            sr.Sprite = art.Block;
            sr.FlipY = isTop;
            sr.SortingOrder = WallOrder;
            sr.Enabled = false;
            return (b.Transform, col, sr);
        }

        var top = Block("Top", true);
        var bot = Block("Bottom", false);

        var bear = o.AddChild("Bear");
        var win = bear.Add<BoxCollider2D>();
        win.Size = new Vector2(w.WindowTriggerWidth, w.WindowTriggerHeight);
        // A trigger reports the hero's passage without stopping it. Validate keeps it at least as
        // tall as the largest window, so no path through the gap misses it, and no wider than the
        // wall.
        win.IsTrigger = true;
        win.Tag = d.Tags.Window;
        win.Enabled = false;
        var glowObj = bear.AddChild("Glow");
        var glow = glowObj.Add<SpriteRenderer>();
        glow.Sprite = art.BearGlow;
        glow.SortingOrder = BearOrder - 1;
        glow.Enabled = false;
        var bearArt = bear.AddChild("Art");
        var bsr = bearArt.Add<SpriteRenderer>();
        bsr.Sprite = art.Bear;
        bsr.SortingOrder = BearOrder;
        bsr.Enabled = false;
        var burstObj = bear.AddChild("Collect");
        var burst = burstObj.Add<ParticleSystem>();
        WorldFx.ConfigureCollect(burst, d.Fx.Collect);

        var wall = o.Add<WorldWall>();
        wall.Configure(w.SizeY, w.AnimAppearBool, anim, o.Transform, top.T, bot.T, new Collider[] { top.Col, bot.Col, win },
            bear.Transform, burst);
        anim.Controller = WorldAnimations.Wall(w, top.Sr, bot.Sr, bsr, glow);
        return wall;
    }

    private static Transform BuildCrate(SceneObject root, WorldData d, WorldArt art)
    {
        var h = d.Hero;
        // Scenery only: a collider here could catch a hero knocked back onto it before it reaches the floor.
        var o = root.AddChild("Crate");
        o.Transform.Position = new Vector3(h.SpawnPosX, h.PadPosY, 0);
        var artObj = o.AddChild("Art");
        float artH = WorldArt.CrateArtHeight(d);
        float bottom = -h.PadSize.Y * 0.5f;
        // Lines the art's bottom up with the crate's, so any extra height sticks out at the top:
        // with PadSize.Y 1 and art 1.4 high, the bottom is at -0.5 and the art's centre at 0.2.
        artObj.Transform.LocalPosition = new Vector3(0, bottom + artH * 0.5f, 0);
        var sr = artObj.Add<SpriteRenderer>();
        sr.Sprite = art.Crate;
        sr.SortingOrder = CrateOrder;
        return o.Transform;
    }

    // ---- villain --------------------------------------------------------------------------

    private static WorldVillain BuildVillain(SceneObject root, WorldData d, WorldArt art)
    {
        var v = d.Villain;
        var o = root.AddChild("Villain");
        o.Transform.Position = new Vector3(d.Hero.SpawnPosX + v.ReadyPosDeltaX, v.PosY, 0);
        var anim = o.Add<Animator>();
        var director = o.Add<TimelineDirector>();
        var villain = o.Add<WorldVillain>();
        // The sprite is a child so that the failure timeline, which is given this transform, can
        // walk the figure in while the villain's own position stays put.
        var spriteObj = o.AddChild("Sprite");
        var sr = spriteObj.Add<SpriteRenderer>();
        sr.Sprite = art.VillainIdle[0];
        sr.SortingOrder = VillainOrder;
        var shotObj = o.AddChild("Shot");
        var shot = shotObj.Add<SpriteRenderer>();
        shot.Sprite = art.Shot;
        shot.SortingOrder = HeroOrder + 2;
        shot.Enabled = false;

        villain.Configure(v, o.Transform, spriteObj.Transform, anim, director);
        anim.Controller = WorldAnimations.Villain(v, sr, art);
        // Built after the villain, the sprite and the shot exist, since the timeline takes them
        // all as its targets.
        director.Asset = WorldAnimations.VillainFailure(v, villain, spriteObj.Transform, sr, shotObj.Transform, shot, art);
        return villain;
    }

    // ---- hero -----------------------------------------------------------------------------

    private static WorldHero BuildHero(SceneObject root, WorldData d, WorldArt art, Transform pad)
    {
        var h = d.Hero;
        var o = root.AddChild("Hero");
        o.Transform.Position = new Vector3(h.SpawnPosX, h.SpawnPosY, 0);
        var rb = o.Add<Rigidbody2D>();
        rb.Mass = h.Mass;
        rb.LinearDrag = h.LinearDrag;
        // Left out of the simulation at first, so gravity does not pull the waiting hero down from
        // SpawnPosY; the crate below has no collider to hold it.
        rb.Simulated = false;
        var col = o.Add<CircleCollider2D>();
        col.Radius = h.Radius;
        col.Friction = h.Friction;
        col.Tag = "Hero";
        var anim = o.Add<Animator>();
        var hero = o.Add<WorldHero>();
        var mover = o.Add<WorldHeroMover>();
        var collider = o.Add<WorldHeroCollider>();
        var moveAnimer = o.Add<WorldHeroMoveAnimer>();
        var failAnimer = o.Add<WorldHeroFailAnimer>();
        var particler = o.Add<WorldHeroParticler>();

        var spriteObj = o.AddChild("Sprite");
        var sr = spriteObj.Add<SpriteRenderer>();
        sr.Sprite = art.HeroSit;
        sr.SortingOrder = HeroOrder;

        var liftObj = o.AddChild("LiftFx");
        // As children of the hero, both effects travel with it at a fixed offset.
        liftObj.Transform.LocalPosition = new Vector3(h.LiftFxOffset.ToVector2(), 0);
        var psLift = liftObj.Add<ParticleSystem>();
        WorldFx.ConfigureLift(psLift, d.Fx.Lift);
        var shiftObj = o.AddChild("ShiftFx");
        shiftObj.Transform.LocalPosition = new Vector3(h.ShiftFxOffset.ToVector2(), 0);
        var psShift = shiftObj.Add<ParticleSystem>();
        WorldFx.ConfigureShift(psShift, d.Fx.Shift);

        mover.Configure(h.Mover, rb);
        // These must be the same tags the floor, wall and window colliders were given above;
        // Validate requires the three to differ, so a contact can be told apart by its tag.
        collider.Configure(d.Tags.Window, d.Tags.Wall, d.Tags.Floor);
        moveAnimer.Configure(h.MoveAnimer, anim, rb);
        failAnimer.Configure(h.FailAnimer, sr, anim, rb);
        particler.Configure(psLift, psShift);
        // Takes the components configured above and the crate's transform, with SpawnPosY and
        // PadPosY as the heights for hero and crate.
        hero.Configure(h.SpawnPosY, o.Transform, mover, collider, moveAnimer, failAnimer, particler, pad, h.PadPosY);
        // The poses act on the sprite child, so a bob or sway leaves the body and its collider
        // where physics has them.
        anim.Controller = WorldAnimations.Hero(h, sr, spriteObj.Transform, art);
        return hero;
    }
}
