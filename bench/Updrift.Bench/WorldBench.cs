using System.Diagnostics;
using System.Numerics;
using Updrift.Ecs;
using Updrift.Engine;
using Updrift.Game;

namespace Updrift.Bench;

/// <summary>
/// The world of the game scene in flight: an autopilot holds and lets go to fly the hero through
/// one window after another (the next wall ordered at each pass, the difficulty rising), with the
/// physics, the hero's companions, the camera, the backdrop, the walls' animators and the particle
/// effects all running. Reports the frame's cost and the physics step's share of it against the
/// 60 fps budget, and the bytes allocated per frame. Then, to say what the physics library itself
/// allocates per contact, it drops the hero on the floor again and again and lets it lie there.
/// </summary>
public static class WorldBench
{
    private const float FrameTime = BenchHarness.FrameTime;
    private const double BudgetMs = BenchHarness.BudgetMs;
    private const int WarmupFrames = 4000;
    private const double TargetBudgetShare = BenchHarness.TargetBudgetShare;

    public static int Run(int frames, bool traceAlloc)
    {
        string data = BenchHarness.NewDataFolder();
        var host = new GameHost(new GameHostOptions { DataFolder = data, IsDebugBuild = false });
        // Only the wall generation among the systems (set after the host, which resets the seam, and
        // before the boot): the autopilot plays the rest of the game flow.
        EcsStartup.SystemsForTests = s =>
        {
            s.Add(new WallsGenSystem());
            EcsStartup.AddOneFrames(s);
        };
        Log.SetSinks();
        int errors = 0;
        Log.MessageReceived += (_, _, t) => { if (t is LogType.Error or LogType.Exception) errors++; };

        var pilot = host.Scene.CreateRoot("Autopilot").Add<Autopilot>();
        host.Step(2, FrameTime);
        var physics = new TimedStepper(host.Scene.Physics!);
        host.Scene.Physics = physics;
        var world = PhysicsWorld.Of(host.Scene)!;

        host.Step(WarmupFrames, FrameTime);
        Thread.Sleep(300);
        host.Step(WarmupFrames, FrameTime);

        // ---- in flight ----
        using var tracer = traceAlloc ? new AllocationTracer() : null;
        int walls0 = pilot.Walls, restarts0 = pilot.Restarts;
        float lift0 = pilot.LiftSeconds;
        physics.Reset();
        long libBefore = world.LibraryAllocatedBytes;
        var (total, maxFrame, allocated, collections) = BenchHarness.TimeFrames(host.Engine, frames);
        long library = world.LibraryAllocatedBytes - libBefore;
        long own = allocated - library;
        int walls = pilot.Walls - walls0, restarts = pilot.Restarts - restarts0;
        float liftPerWall = walls > 0 ? (pilot.LiftSeconds - lift0) / walls : 0;

        double frameUs = ToUs(total) / frames;
        double physicsUs = ToUs(physics.Ticks) / frames;
        double bytesPerFrame = (double)allocated / frames;
        double frameShare = frameUs / 1000.0 / BudgetMs;

        // ---- contacts: the library's own allocations ----
        pilot.Enabled = false;
        var hero = World.Hero;
        hero.OnAttemptFailed();
        var (perTouchingStep, perContact, landings) = MeasureContacts(host, physics, world, hero);

        Console.WriteLine($"world: an attempt in flight, {frames} frames of 1/60 s after {WarmupFrames * 2} warm-up frames");
        Console.WriteLine($"  autopilot: {walls} windows passed, {restarts} restarts after a miss, {liftPerWall:0.00} s of lift per window");
        Console.WriteLine("  (hero body, camera body, floor, two walls with a window trigger each; lift, dash and collect effects;");
        Console.WriteLine("   four parallax layers, the walls' and the hero's animators)");
        Console.WriteLine();
        Console.WriteLine($"  {"",-28}{"per frame",14}{"of 16.7 ms",13}{"target",10}");
        Row("whole frame", $"{frameUs:0.00} µs", $"{frameShare * 100:0.000} %", "< 1 %");
        Row("physics steps", $"{physicsUs:0.00} µs", $"{physicsUs / 1000.0 / BudgetMs * 100:0.000} %", "");
        Row("  (share of the frame)", $"{physicsUs / frameUs * 100:0.0} %", "", "");
        Row("slowest frame", $"{ToUs(maxFrame):0.00} µs", $"{ToUs(maxFrame) / 1000.0 / BudgetMs * 100:0.000} %", "");
        Row("allocated by the game", $"{(double)own / frames:0.##} B", "", "0 B");
        Row("allocated in the library", $"{(double)library / frames:0.##} B", "", "");
        Row("  (in all / gen-0 GCs)", $"{allocated} B", $"{collections}", "");
        Console.WriteLine($"  the library's share is its trigger test: {(walls > 0 ? library / (double)walls : 0):0} B per window crossed");
        Console.WriteLine();
        Console.WriteLine("  Aether.Physics2D's own allocations, inside its steps:");
        Console.WriteLine($"    {perContact:0} B per contact that begins (hero landing on the floor, {landings} landings)");
        Console.WriteLine($"    {perTouchingStep:0} B per step while a solid contact stays touching (the hero lying on the floor)");
        if (errors > 0) Console.WriteLine($"  errors logged during the run: {errors}");
        tracer?.Report();

        return BenchHarness.Finish(host, data, own == 0 && frameShare < TargetBudgetShare && restarts == 0);
    }

    /// <summary>Steps the physics alone: the hero lying on the floor, then dropped onto it over and over.</summary>
    private static (double PerTouchingStep, double PerContact, int Landings) MeasureContacts(GameHost host, TimedStepper physics, PhysicsWorld world, WorldHero hero)
    {
        var t = hero.Object.Transform;
        var rb = hero.Object.Get<Rigidbody2D>()!;
        // Let it land and settle.
        for (int i = 0; i < 200; i++) world.Step(0.02f);
        const int touching = 5000;
        long a0 = world.LibraryAllocatedBytes;
        for (int i = 0; i < touching; i++) world.Step(0.02f);
        double perStep = (double)(world.LibraryAllocatedBytes - a0) / touching;

        // Drops from just above the floor: each contact begins, touches a few steps, and the hero is lifted off.
        float radius = hero.Object.Get<CircleCollider2D>()!.Radius;
        int landings = 0;
        long touchingSteps = 0;
        long lib0 = world.LibraryAllocatedBytes;
        for (int n = 0; n < 2000; n++)
        {
            var p = t.Position;
            t.Position = new Vector3(p.X, radius + 0.4f, p.Z);
            rb.Velocity = Vector2.Zero;
            for (int i = 0; i < 16; i++)
            {
                world.Step(0.02f);
                landings += world.ContactsBegunInLastStep;
                if (t.Position.Y < radius + 0.01f) touchingSteps++;
            }
        }
        long dropBytes = world.LibraryAllocatedBytes - lib0;
        double perContact = landings > 0 ? (dropBytes - touchingSteps * perStep) / landings : 0;
        return (perStep, perContact, landings);
    }

    private static void Row(string name, string perFrame, string share, string target) =>
        Console.WriteLine($"  {name,-28}{perFrame,14}{share,13}{target,10}");

    private static double ToUs(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>Times the scene's physics steps.</summary>
    private sealed class TimedStepper(IPhysicsStepper inner) : IPhysicsStepper
    {
        public long Ticks { get; private set; }

        public void Reset() => Ticks = 0;

        public void Step(float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.Step(dt);
            Ticks += Stopwatch.GetTimestamp() - t0;
        }
    }

    /// <summary>
    /// Plays an attempt: holds to rise or taps to stop a fall at the window's height, lets go to
    /// dash, and at each window passed lets the hero fall and orders the next wall, a little harder.
    /// </summary>
    private sealed class Autopilot : Behaviour
    {
        private float _diff;
        private float _stuckFor;
        private float _lastX;
        private bool _started;

        public int Walls { get; private set; }
        public int Restarts { get; private set; }
        public float LiftSeconds { get; private set; }

        protected override void OnUpdate()
        {
            if (EcsStartup.World == null) return;
            var hero = World.Hero;
            if (!_started)
            {
                _started = true;
                Begin();
                return;
            }
            Modeler.Game.FuelAmount = 1;
            var win = World.WallsHolder.CurrWallWinPos;
            var pos = hero.Pos;
            switch (hero.State)
            {
                case WorldHero.EHeroState.Lift:
                    LiftSeconds += Time.DeltaTime;
                    if (pos.Y >= win.Y - 0.25f) hero.ToShifting();
                    break;
                case WorldHero.EHeroState.Fall:
                    if (pos.Y <= win.Y + 0.5f) hero.ToLifting();
                    break;
                case WorldHero.EHeroState.Shift:
                    if (pos.X > win.X)
                    {
                        Walls++;
                        _diff = MathF.Min(0.6f, _diff + 0.02f);
                        hero.ToFalling();
                        EcsUtil.Create(new WallGenCmd { Diff = _diff, IsFirst = false });
                    }
                    break;
            }
            // A hero that stops moving forward hit a block: start over further on.
            _stuckFor = pos.X - _lastX < 0.005f ? _stuckFor + Time.DeltaTime : 0;
            _lastX = pos.X;
            if (_stuckFor > 0.5f)
            {
                Restarts++;
                hero.SetReadyToNewAttempt(pos.X + 30);
                World.Villain.SetReadyToNewAttempt(pos.X + 30);
                _stuckFor = 0;
                Begin();
            }
        }

        private void Begin()
        {
            _diff = 0;
            World.Camera.FollowHero(false);
            World.Hero.OnAttemptStarted();
            EcsUtil.Create(new WallGenCmd { Diff = 0, IsFirst = true });
            World.Hero.ToLifting();
        }
    }
}
