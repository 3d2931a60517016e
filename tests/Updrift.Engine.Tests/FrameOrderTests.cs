/*
 * Checks the order of work within a frame, how many fixed steps a frame takes and which step
 * lengths are refused. The fakes for physics, pointer and ticker write to the same Events list as
 * the scene's objects, so the list shows the order in which things ran. FixedStepTests needs only
 * an EngineHost, because building one puts the fixed step back to 1/60 s.
 */
using System.Collections;

namespace Updrift.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void A_frame_runs_its_callbacks_in_the_engine_order()
    {
        var t = new TestScene(fixedDeltaTime: 0.02f);
        var ev = t.Events;
        t.Scene.Physics = new FakePhysics(ev);
        t.Scene.PointerDispatcher = new FakeDispatcher(ev);
        t.Scene.Tickers.Add(new FakeTicker(ev));

        var a = t.Add("A", recordFixed: true);
        t.Add("B", recordFixed: true);

        var animObj = t.Scene.CreateRoot("Anim");
        var controller = new AnimatorController();
        // The track's action writes to the list when the animator evaluates it, which makes the
        // animator's turn in the frame visible; the timeline below does the same.
        controller.AddState("Idle", 1f, loop: true, new AnimationClip(1f, new ActionTrack(_ => ev.Add("Animator"))));
        animObj.Add<Animator>().Controller = controller;

        var timelineObj = t.Scene.CreateRoot("Timeline");
        var asset = new TimelineAsset(10);
        asset.Tracks.Add(new ActionTrack(_ => ev.Add("Timeline")));
        var director = timelineObj.Add<TimelineDirector>();
        director.Asset = asset;

        t.Load();
        // Start has not run yet after Load, so the callback can still be set here; the first step
        // calls it and both routines begin.
        a.OnStartDo = () =>
        {
            a.StartRoutine(Loop());
            a.StartRoutine(EndOfFrame());
        };
        director.Play();
        t.Step();          // the first frame starts everything
        // Drops what the starting frame wrote, so the list compared below holds a single frame.
        ev.Clear();

        t.Step(1, 0.04f);  // two fixed steps

        Assert.Equal(new[]
        {
            "Pointer",
            "A.Fixed", "B.Fixed", "Physics(0.02)",
            "A.Fixed", "B.Fixed", "Physics(0.02)",
            "A.Update", "B.Update",
            "Routine",
            "Animator", "Timeline",
            "Ticker",
            "A.Late", "B.Late",
            "EndOfFrame",
        }, ev);

        IEnumerator Loop()
        {
            // The loop yields before it writes, so an entry marks the moment the engine resumes
            // the routine and not the moment it was started.
            while (true) { yield return null; ev.Add("Routine"); }
        }

        IEnumerator EndOfFrame()
        {
            while (true) { yield return Wait.EndOfFrame; ev.Add("EndOfFrame"); }
        }
    }

    [Theory]
    [InlineData(0.02f, 1f / 60f, 60, 50)]   // 60 fps over 0.02 s steps: 50 steps a second
    [InlineData(0.02f, 0.02f, 10, 10)]
    [InlineData(0.02f, 0.04f, 10, 20)]
    [InlineData(0.02f, 0.5f, 1, 5)]          // a long frame is cut to the longest simulated time (0.1 s)
    [InlineData(0.01f, 1f / 60f, 6, 10)]
    public void Fixed_steps_follow_the_time_the_frames_cover(float fixedDt, float dt, int frames, int steps)
    {
        var t = new TestScene(fixedDt);
        t.Scene.Physics = new FakePhysics(t.Events);
        t.Load();
        t.Step(frames, dt);
        // A frame of 1/60 s is not a whole number of steps, so the remainder has to carry over:
        // six such frames cover 0.1 s and give ten steps of 0.01 s.
        Assert.Equal(steps, t.Events.Count(e => e.StartsWith("Physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void Inside_a_fixed_step_the_frame_time_is_the_fixed_step()
    {
        var t = new TestScene(fixedDeltaTime: 0.02f);
        var seen = new List<string>();
        var h = t.Add("A");
        h.OnFixedDo = () => seen.Add($"fixed {Time.DeltaTime:0.000}");
        h.OnUpdateDo = () => seen.Add($"update {Time.DeltaTime:0.000}");
        t.Load();
        // 0.05 s holds two steps of 0.02 s with 0.01 s left over. DeltaTime reads 0.020 inside
        // each step and must be back at 0.050 for the update.
        t.Step(1, 0.05f);
        Assert.Equal(new[] { "fixed 0.020", "fixed 0.020", "update 0.050" }, seen);
    }

    [Fact]
    public void Game_time_stops_while_paused_and_the_notifications_arrive()
    {
        var t = new TestScene();
        t.Add("A");
        t.Load();
        t.Step(3);
        double before = Time.GameTimeD;
        long frame = Time.FrameCount;

        t.Host.SetPaused(true);
        t.Step(10);
        Assert.Equal(before, Time.GameTimeD);
        // A pause holds the frame count as well as the game time.
        Assert.Equal(frame, Time.FrameCount);
        t.Host.SetPaused(false);
        t.Step();
        Assert.True(Time.GameTimeD > before);

        var notes = t.Events.Where(e => e is "A.Pause" or "A.Resume").ToList();
        Assert.Equal(new[] { "A.Pause", "A.Resume" }, notes);
    }

    [Fact]
    public void Quitting_notifies_then_tears_the_scene_down()
    {
        var t = new TestScene();
        t.Add("A");
        t.Load();
        t.Step();
        t.Events.Clear();
        t.Host.Quit();
        t.Step();
        // No update appears, although a step follows Quit. The quit notice comes first, while the
        // object is still enabled.
        Assert.Equal(new[] { "A.Quit", "A.Disable", "A.Destroy" }, t.Events);
    }
}

/// <summary>
/// Each test builds a host first, because Time is static and may still hold the step of an earlier
/// test.
/// </summary>
public class FixedStepTests
{
    [Fact]
    public void A_fresh_engine_steps_physics_once_per_60_Hz_frame()
    {
        _ = new EngineHost();
        Assert.Equal(1f / 60f, Time.FixedDeltaTime);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fixed_step_that_could_never_end_a_frame_is_refused(float step)
    {
        _ = new EngineHost();
        // A step of 0 would take nothing off the time to be covered, so the fixed steps of a frame
        // could never finish. A refused value must leave the old step in force.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = step);
        Assert.Equal(1f / 60f, Time.FixedDeltaTime);
    }
}
