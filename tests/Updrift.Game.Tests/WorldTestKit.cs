using System.Numerics;
using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// Wraps the scene's physics to look at each fixed step from outside: the hero's velocity just
/// before the simulation moves it (what the fixed updates set), and the wall events its contacts made.
/// </summary>
public sealed class WorldProbe(IPhysicsStepper inner) : IPhysicsStepper
{
    public readonly List<Vector2> VelocityBeforeStep = new();
    public readonly List<Vector2> VelocityAfterStep = new();
    public int Passed { get; private set; }
    public int Collided { get; private set; }
    public int Steps { get; private set; }
    public Action? AfterStep { get; set; }

    private static int Count<T>() where T : struct => EcsStartup.World?.GetFilter<T>().Count ?? 0;

    public void Step(float dt)
    {
        int p0 = Count<WallPassedEvent>(), c0 = Count<WallCollidedEvent>();
        var rb = World.Hero.Object.Get<Rigidbody2D>()!;
        VelocityBeforeStep.Add(rb.Velocity);
        inner.Step(dt);
        VelocityAfterStep.Add(rb.Velocity);
        Passed += Count<WallPassedEvent>() - p0;
        Collided += Count<WallCollidedEvent>() - c0;
        Steps++;
        AfterStep?.Invoke();
    }
}

/// <summary>
/// The real game scene, headless, with the world's physics probed. Tests drive the hero through
/// its own operations, as the game's systems do.
/// </summary>
public sealed class WorldKit
{
    public const float Dt = 1f / 60f;

    public WorldKit(Action<WorldData>? world = null, Action<GameSceneData>? all = null, ScriptedPointer? pointer = null, Action? registerServices = null)
    {
        Pointer = pointer ?? new ScriptedPointer();
        WorldData? captured = null;
        void Tune(GameSceneData d)
        {
            all?.Invoke(d);
            world?.Invoke(d.World);
            captured = d.World;
        }
        Host = new GameHost(new GameHostOptions { DataFolder = TempDir.Make(), Tune = Tune, Pointer = Pointer, RegisterServices = registerServices });
        // The world alone: the game-flow systems would answer the hero's moves and the first start's
        // story with their own; only the wall generator (and the music) stay.
        EcsStartup.SystemsForTests = s =>
        {
            s.Add(new WallsGenSystem()).Add(new AudioSystem());
            EcsStartup.AddOneFrames(s);
        };
        Data = captured!;
        // The boot, then the first frame's end, when the camera fits the screen.
        Host.Step(2);
        Probe = new WorldProbe(Host.Scene.Physics!);
        Host.Scene.Physics = Probe;
        // A full tank, so that a lifting hero is never dropped for want of fuel.
        Modeler.Game.FuelAmount = 1;
    }

    /// <summary>The scene data the world was built from, tuning included.</summary>
    public WorldData Data { get; }

    public GameHost Host { get; }
    public ScriptedPointer Pointer { get; }
    public WorldProbe Probe { get; }
    public Scene Scene => Host.Scene;

    public WorldHero Hero => World.Hero;
    public Rigidbody2D HeroBody => World.Hero.Object.Get<Rigidbody2D>()!;
    public Animator HeroAnimator => World.Hero.Object.Get<Animator>()!;
    public SpriteRenderer HeroSprite => World.Hero.Object.Find("Sprite")!.Get<SpriteRenderer>()!;

    public T Find<T>() where T : class => Scene.FindObjectOfType<T>(includeInactive: true)
                                          ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public void Step(int frames = 1) => Host.Step(frames, Dt);

    public void StepSeconds(float s) => Host.StepSeconds(s, Dt);

    /// <summary>Steps until the condition holds; fails the test when it does not within the time.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds, string what)
    {
        if (!Host.StepUntil(condition, (int)MathF.Ceiling(maxSeconds / Dt), Dt))
            throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxSeconds} s");
    }

    /// <summary>Starts an attempt as the attempt's start does: camera on the hero, the hero falling, the first wall ordered.</summary>
    public void StartAttempt()
    {
        World.Camera.FollowHero(false);
        World.Hero.OnAttemptStarted();
        EcsUtil.Create(new WallGenCmd { Diff = 0, IsFirst = true });
    }

    /// <summary>The window's gap of a wall, from its blocks: (bottom, top).</summary>
    public static (float Bottom, float Top) Gap(WorldWall wall, WorldData d)
    {
        var top = wall.Object.Find("Top")!.Transform.LocalPosition.Y - d.Wall.SizeY * 0.5f;
        var bot = wall.Object.Find("Bottom")!.Transform.LocalPosition.Y + d.Wall.SizeY * 0.5f;
        return (bot, top);
    }
}
