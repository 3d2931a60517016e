using System.Diagnostics;
using Updrift.Ecs;
using Updrift.Engine;
using Updrift.Game;

namespace Updrift.Bench;

/// <summary>
/// The real game scene on the headless host. Every frame a driver makes a WallPassedEvent and a
/// WallGenCmd and toggles the HoldOnFlag, and the scripted pointer is pressed and released now and
/// then. Reports the cost of a whole frame and of the systems group's run inside it, as shares of
/// the 60 fps frame budget, and the bytes allocated per frame in the steady state.
/// </summary>
public static class SystemsBench
{
    private const float FrameTime = BenchHarness.FrameTime;
    private const double BudgetMs = BenchHarness.BudgetMs;
    private const int WarmupFrames = 3000;
    private const double TargetBudgetShare = BenchHarness.TargetBudgetShare;

    private static long _runStart;
    private static long _runTicks;

    public static int Run(int frames, bool traceAlloc)
    {
        string data = BenchHarness.NewDataFolder();
        var pointer = new ScriptedPointer();
        // Press and release every 20 frames over the whole run (the actions are set up front).
        for (long f = 0; f < WarmupFrames * 2 + frames + 10; f += 40)
        {
            pointer.At(f, p => p.Down());
            pointer.At(f + 20, p => p.Up());
        }

        var host = new GameHost(new GameHostOptions { DataFolder = data, Pointer = pointer, Keys = pointer, IsDebugBuild = false });
        Log.SetSinks(); // the console is not part of a frame's cost
        // The real group, between two marks that time its run inside each frame.
        EcsStartup.SystemsForTests = s =>
        {
            s.Add(new Mark(start: true));
            EcsStartup.AddGameSystems(s);
            EcsStartup.AddOneFrames(s);
            s.Add(new Mark(start: false));
        };
        var driver = host.Scene.CreateRoot("BenchDriver");
        driver.Add<Driver>();
        driver.Add<EngineLoad>();

        int errors = 0;
        Log.MessageReceived += (_, _, t) => { if (t is LogType.Error or LogType.Exception) errors++; };

        // Warm-up: the boot, then enough frames for the JIT to settle on its optimised code.
        host.Step(WarmupFrames, FrameTime);
        Thread.Sleep(500);
        host.Step(WarmupFrames, FrameTime);

        using var tracer = traceAlloc ? new AllocationTracer() : null;
        _runTicks = 0;
        var (total, maxFrame, allocated, collections) = BenchHarness.TimeFrames(host.Engine, frames);

        double frameUs = Ticks.ToUs(total) / frames;
        double runUs = Ticks.ToUs(_runTicks) / frames;
        double maxUs = Ticks.ToUs(maxFrame);
        double bytesPerFrame = (double)allocated / frames;
        double frameShare = frameUs / 1000.0 / BudgetMs;
        double runShare = runUs / 1000.0 / BudgetMs;

        Console.WriteLine($"systems: the game scene, {frames} frames of 1/60 s after {WarmupFrames * 2} warm-up frames");
        Console.WriteLine("  each frame a WallPassedEvent, a WallGenCmd and the HoldOnFlag toggled; the pointer held 20 frames, free 20;");
        Console.WriteLine("  plus an animator switching states, a looping timeline with markers and three frame routines");
        Console.WriteLine();
        Console.WriteLine($"  {"",-24}{"per frame",14}{"of 16.7 ms",13}{"target",10}");
        Row("whole frame", $"{frameUs:0.00} µs", $"{frameShare * 100:0.000} %", "< 1 %");
        Row("systems group run", $"{runUs:0.00} µs", $"{runShare * 100:0.000} %", "");
        Row("  (share of the frame)", $"{runUs / frameUs * 100:0.0} %", "", "");
        Row("slowest frame", $"{maxUs:0.00} µs", $"{maxUs / 1000.0 / BudgetMs * 100:0.000} %", "");
        Row("allocated", $"{bytesPerFrame:0.##} B", "", "0 B");
        Row("  (in all / gen-0 GCs)", $"{allocated} B", $"{collections}", "");
        if (errors > 0) Console.WriteLine($"  errors logged during the run: {errors}");
        tracer?.Report();

        return BenchHarness.Finish(host, data, allocated == 0 && frameShare < TargetBudgetShare);
    }

    private static void Row(string name, string perFrame, string share, string target) =>
        Console.WriteLine($"  {name,-24}{perFrame,14}{share,13}{target,10}");

    /// <summary>Notes the time at the start of the group's run, or adds the time since then at its end.</summary>
    private sealed class Mark(bool start) : IEcsRunSystem
    {
        public void Run()
        {
            long now = Stopwatch.GetTimestamp();
            if (start) _runStart = now;
            else _runTicks += now - _runStart;
        }
    }

    /// <summary>Makes the frame's commands from its update, as scene objects do.</summary>
    private sealed class Driver : Behaviour
    {
        private int _n;

        protected override void OnUpdate()
        {
            var world = EcsStartup.World;
            if (world == null) return;
            _n++;
            EcsUtil.Create<WallPassedEvent>();
            EcsUtil.Create(new WallGenCmd { Diff = (_n % 100) / 100f, IsFirst = false });
            var flags = world.GetFilter<HoldOnFlag>();
            if (flags.Count == 0) EcsUtil.Create<HoldOnFlag>();
            else world.DelEntity(flags.GetEntity(0));
        }
    }

    /// <summary>
    /// The engine's other per-frame work, as screens and the story use it: an animator whose bool
    /// flips every 20 frames, a looping timeline whose markers fire, and frame routines that wait a
    /// frame, a condition and a stretch of game time.
    /// </summary>
    private sealed class EngineLoad : Behaviour
    {
        private Animator _anim = null!;
        private TimelineDirector _director = null!;
        private int _frames;
        private int _markers;
        private float _value;

        protected override void OnStart()
        {
            var c = new AnimatorController().Bool("IsShown").Trigger("Pulse");
            var idle = c.AddState("Idle", 1f, loop: true, new AnimationClip(1f, new FloatTrack(v => _value = v, new Keyframe(0, 0), new Keyframe(1, 1))));
            var show = c.AddState("Show", 0.3f, clip: new AnimationClip(0.3f, new FloatTrack(v => _value = v, new Keyframe(0, 1), new Keyframe(0.3f, 0, Interp.EaseOut))));
            var pulse = c.AddState("Pulse", 0.1f);
            idle.To(show, Cond.True("IsShown"));
            show.To(idle, Cond.False("IsShown"));
            show.To(pulse, Cond.Trig("Pulse"));
            pulse.ToAfter(show, 1f);
            _anim = Object.AddChild("Animated").Add<Animator>();
            _anim.Controller = c;

            var asset = new TimelineAsset(2.0) { Wrap = TimelineWrap.Loop };
            asset.Tracks.Add(new FloatTrack(v => _value = v, new Keyframe(0, 0), new Keyframe(2, 1)));
            for (int i = 0; i < 4; i++) asset.Marker(0.1 + i * 0.5, "m", () => _markers++);
            _director = Object.AddChild("Timeline").Add<TimelineDirector>();
            _director.Asset = asset;
            _director.Play();

            StartRoutine(EveryFrame());
            StartRoutine(Until());
            StartRoutine(Seconds());
        }

        protected override void OnUpdate()
        {
            _frames++;
            if (_frames % 20 == 0) _anim.SetBool("IsShown", !_anim.GetBool("IsShown"));
            if (_frames % 7 == 0 && _anim.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Show")) _anim.SetTrigger("Pulse");
        }

        private System.Collections.IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        private System.Collections.IEnumerator Until()
        {
            var wait = Wait.Until(() => _frames % 10 == 0);
            while (true)
            {
                yield return wait;
                yield return null;
            }
        }

        private System.Collections.IEnumerator Seconds()
        {
            var wait = Wait.Seconds(0.25f);
            while (true) yield return wait;
        }
    }

    private static class Ticks
    {
        public static double ToUs(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
    }
}
