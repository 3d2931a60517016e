/*
 * Checks when a frame routine runs, waits, ends or is cut off: iterators write a tag and the frame
 * number to a log, which is compared with the exact lines and order expected. The constructor
 * brings a scene to frame 1, so a routine started straight from a test body logs f1 and the first
 * Step after that gives it f2. The routines are mostly local iterator functions at the end of
 * their test. The last tests use Countdown, a reusable routine with no iterator, to check that a
 * finished one is handed out again and that running it allocates nothing.
 */
using System.Collections;

namespace Updrift.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so scene and log start fresh and
    /// the frame numbers in the expected strings do not depend on which test ran before.
    /// </summary>
    private readonly TestScene _t = new();
    private readonly List<string> _log = new();
    private readonly Recorder _host;

    public RoutineTests()
    {
        _host = _t.Add("Host");
        _host.RecordFrames = false;
        _t.Load();
        // Runs frame 1. The expected frame numbers in the tests count from here, so another step
        // or one fewer would shift them.
        _t.Step();
    }

    /// <summary>
    /// Evaluated at the moment of logging, so the text carries the frame of that very resume.
    /// </summary>
    private string Frame => $"f{Time.FrameCount}";

    [Fact]
    public void The_first_part_runs_at_once_then_one_resume_per_frame()
    {
        // The body runs up to its first yield inside this call, so its first line is in the log
        // with no Step in between.
        _host.StartRoutine(Steps());
        Assert.Equal(new[] { "a f1" }, _log);
        // Frames 2 to 4: b on 2, c on 3, where the body ends, and a spare frame in which nothing
        // more may run.
        _t.Step(3);
        Assert.Equal(new[] { "a f1", "b f2", "c f3" }, _log);
        Assert.Equal(0, _t.Scene.Routines.Count);

        IEnumerator Steps()
        {
            _log.Add($"a {Frame}");
            yield return null;
            _log.Add($"b {Frame}");
            yield return Wait.Frame;
            _log.Add($"c {Frame}");
        }
    }

    [Fact]
    public void A_routine_is_never_resumed_in_the_frame_it_yielded()
    {
        // Started in an update, before the routine phase of the same frame.
        _host.OnUpdateDo = () =>
        {
            // The callback runs in every update, so the frame test keeps it to a single start, in
            // the same frame 2 in which Starter makes its own.
            if (Time.FrameCount == 2) _host.StartRoutine(Tagged("fromUpdate"));
        };
        // Started by another routine during the routine phase.
        _host.StartRoutine(Starter());
        // In frame 2 the update starts one routine, then the routine phase resumes Starter, which
        // starts the other. Both log their start in f2 and must wait for f3, although the routine
        // phase of f2 was still to come for the first and under way for the second.
        _t.Step(3);
        Assert.Equal(new[]
        {
            "fromUpdate start f2", "fromRoutine start f2",
            "fromUpdate resumed f3", "fromRoutine resumed f3",
        }, _log);

        IEnumerator Starter()
        {
            yield return null;
            _host.StartRoutine(Tagged("fromRoutine"));
        }

        IEnumerator Tagged(string tag)
        {
            _log.Add($"{tag} start {Frame}");
            yield return null;
            _log.Add($"{tag} resumed {Frame}");
        }
    }

    [Theory]
    [InlineData(0.02f, 1.0f, 50)]
    [InlineData(1f / 60f, 1.0f, 60)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(1f / 60f, 0.01f, 1)]   // shorter than a frame: the next frame
    [InlineData(1f / 60f, 0f, 1)]      // zero still waits one frame
    [InlineData(0.02f, 3.0f, 150)]
    public void Waiting_seconds_resumes_on_the_first_frame_that_much_game_time_later(float dt, float secs, int frames)
    {
        long started = Time.FrameCount;
        // Stays -1 if the routine never resumes, which can match no expected count.
        long resumed = -1;
        _host.StartRoutine(W());
        // The five spare frames let a late resume show as a wrong count. At 0.02 a frame, one
        // second must take exactly 50 frames, so rounding in the summed time may not push the
        // resume to the 51st.
        _t.Step(frames + 5, dt);
        Assert.Equal(frames, resumed - started);

        IEnumerator W()
        {
            yield return Wait.Seconds(secs);
            resumed = Time.FrameCount;
        }
    }

    [Fact]
    public void Until_and_while_are_tested_once_per_frame_from_the_next_frame_on()
    {
        bool ready = true;      // already true: Until still waits for the next frame
        bool busy = true;
        int untilChecks = 0, whileChecks = 0;
        _host.StartRoutine(U());
        _host.StartRoutine(W());
        Assert.Equal(0, untilChecks);
        Assert.Equal(0, whileChecks);
        // Frame 2 tests both conditions once. Until finds its own true and goes on in that frame;
        // While finds busy and keeps waiting.
        _t.Step();
        Assert.Equal(new[] { "until f2" }, _log);
        Assert.Equal(1, untilChecks);

        // Frames 3 to 5 add three tests to the one of frame 2, hence 4. With busy cleared, the
        // fifth test, in frame 6, lets the routine go on at once.
        _t.Step(3);
        Assert.Equal(4, whileChecks);
        busy = false;
        _t.Step();
        Assert.Equal(new[] { "until f2", "while f6" }, _log);
        Assert.Equal(5, whileChecks);

        IEnumerator U()
        {
            yield return Wait.Until(() => { untilChecks++; return ready; });
            _log.Add($"until {Frame}");
        }

        IEnumerator W()
        {
            yield return Wait.While(() => { whileChecks++; return busy; });
            _log.Add($"while {Frame}");
        }
    }

    [Fact]
    public void Nested_enumerators_run_inside_the_routine_and_it_goes_on_when_they_end()
    {
        _host.StartRoutine(Outer());
        _t.Step(4);
        // Going into a nested enumerator or coming back out of it costs no frame: inner starts in
        // f1 with outer, and in f3 the end of Deep also ends Inner and lets outer2 run. Only the
        // yields of null move to the next frame.
        Assert.Equal(new[] { "outer f1", "inner f1", "inner2 f2", "deep f2", "deep2 f3", "outer2 f3", "outer3 f4" }, _log);

        IEnumerator Outer()
        {
            _log.Add($"outer {Frame}");
            yield return Inner();
            _log.Add($"outer2 {Frame}");
            yield return null;
            _log.Add($"outer3 {Frame}");
        }

        IEnumerator Inner()
        {
            _log.Add($"inner {Frame}");
            yield return null;
            _log.Add($"inner2 {Frame}");
            yield return Deep();
        }

        IEnumerator Deep()
        {
            _log.Add($"deep {Frame}");
            yield return null;
            _log.Add($"deep2 {Frame}");
        }
    }

    [Fact]
    public void A_routine_may_wait_for_another_routine()
    {
        var other = _host.StartRoutine(Wait3());
        _host.StartRoutine(Waiter(other));
        _t.Step(5);
        // The waiter comes later in the order, so it sees the other end in the same frame.
        Assert.Equal(new[] { "other done f4", "waiter f4" }, _log);

        IEnumerator Wait3()
        {
            // Started in f1, the loop yields in f1, f2 and f3, so the line after it runs in f4.
            for (int i = 0; i < 3; i++) yield return null;
            _log.Add($"other done {Frame}");
        }

        IEnumerator Waiter(FrameRoutine r)
        {
            yield return r;
            _log.Add($"waiter {Frame}");
        }
    }

    [Fact]
    public void Routines_stop_when_their_object_or_a_parent_is_deactivated_and_do_not_come_back()
    {
        var parent = _t.Scene.CreateRoot("Parent");
        var child = parent.AddChild("Child");
        var other = _t.Scene.CreateRoot("Other");
        var onChild = child.StartRoutine(Forever("child"));
        var onOther = other.StartRoutine(Forever("other"));
        // Frame 2 resumes both routines, which shows them running; its lines are then cleared so
        // that the log holds only what follows the deactivation.
        _t.Step();
        _log.Clear();

        parent.SetActive(false);
        // Checked before any Step: the routine is over as soon as the parent goes off, not at its
        // next turn. Switching the parent on again must not revive it.
        Assert.True(onChild.IsDone);
        parent.SetActive(true);
        _t.Step(2);
        Assert.Equal(new[] { "other f3", "other f4" }, _log);
        Assert.False(onOther.IsDone);

        IEnumerator Forever(string tag)
        {
            while (true) { yield return null; _log.Add($"{tag} {Frame}"); }
        }
    }

    [Fact]
    public void A_routine_that_deactivates_its_own_object_stops_there()
    {
        var o = _t.Scene.CreateRoot("Self");
        o.StartRoutine(Self());
        _t.Step(3);
        Assert.Equal(new[] { "before" }, _log);

        IEnumerator Self()
        {
            yield return null;
            _log.Add("before");
            // The object goes off while its routine is in the middle of a step. The body still
            // runs on to the next yield; what must not happen is the resume after it.
            o.SetActive(false);
            yield return null;
            _log.Add("after");
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var o = _t.Scene.CreateRoot("Off");
        o.SetActive(false);
        // The body of an iterator does not run until it is first advanced, and this one is empty,
        // so the exception can only come from StartRoutine. Its message has to name the object.
        var e = Assert.Throws<InvalidOperationException>(() => o.StartRoutine(Empty()));
        Assert.Contains("Off", e.Message);

        static IEnumerator Empty() { yield break; }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_while_the_others_go_on()
    {
        var log = _t.CaptureLog();
        var bad = _host.StartRoutine(Bad());
        // Started after the bad one, so its "good f2" shows that the exception did not cut short
        // the rest of that frame's routines.
        _host.StartRoutine(Good());
        _t.Step(2);
        Assert.True(bad.IsDone);
        Assert.Equal(new[] { "good f2", "good f3" }, _log);
        // Assert.Single also requires that the failure is logged once, not again in the second
        // frame.
        var (message, stack, type) = Assert.Single(log);
        Assert.Equal(LogType.Exception, type);
        Assert.Contains("routine broke", message);
        Assert.Contains(nameof(Bad), stack);

        IEnumerator Bad()
        {
            // Puts the throw into the resume of frame 2; without this yield it would come during
            // the StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator Good()
        {
            while (true) { yield return null; _log.Add($"good {Frame}"); }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_quits_the_app_ends_the_frame_cleanly(bool atEndOfFrame)
    {
        var log = _t.CaptureLog();
        _host.StartRoutine(Quitter());
        _host.StartRoutine(Quitter());
        // The first routine quits in f2. The second, due in that same frame, must not get its
        // turn, and the two further steps must do nothing and log no error.
        _t.Step(3);
        Assert.True(_t.Host.HasQuit);
        Assert.Equal(new[] { "quit f2" }, _log);
        Assert.Equal(0, _t.Scene.Routines.Count);
        Assert.Empty(log);

        IEnumerator Quitter()
        {
            // Both cases resume in f2 but at different points of the frame, so quitting is tried
            // from the ordinary resume and from the end of the frame.
            yield return atEndOfFrame ? Wait.EndOfFrame : null;
            _log.Add($"quit {Frame}");
            _t.Host.Quit();
            yield return null;
            _log.Add("after");
        }
    }

    [Fact]
    public void A_stopped_routine_never_resumes()
    {
        var r = _host.StartRoutine(Forever());
        _t.Step();
        _t.Scene.Routines.Stop(r);
        _t.Step(2);
        Assert.Equal(new[] { "f2" }, _log);

        IEnumerator Forever()
        {
            while (true) { yield return null; _log.Add(Frame); }
        }
    }

    /// <summary>Logs "tag n FRAME" (without a log, counts) for n = steps down to 1, a frame apart; may switch an object off as it ends.</summary>
    private sealed class Countdown : PooledRoutine<Countdown>
    {
        public static int Counted;
        private List<string>? _log;
        private string _tag = "";
        private int _left;
        private SceneObject? _switchOff;

        public static Countdown Of(List<string>? log, string tag, int steps, SceneObject? switchOff = null)
        {
            // The object may have been used before, so all four fields are set here; a field left
            // out would keep the value of the last run.
            var r = Take();
            (r._log, r._tag, r._left, r._switchOff) = (log, tag, steps, switchOff);
            return r;
        }

        protected override bool Step()
        {
            // The end takes a call of its own: with 2 steps the calls log 2, then 1, and the third
            // returns false, two frames after the start.
            if (_left == 0)
            {
                // Done before returning false, so the object's deactivation reaches this routine
                // while its last step is still running.
                _switchOff?.SetActive(false);
                return false;
            }
            // Building the text allocates, so the measured run passes no log and only counts.
            if (_log != null) _log.Add($"{_tag} {_left} f{Time.FrameCount}");
            else Counted++;
            _left--;
            return true;
        }

        /// <summary>
        /// Drops the references so that an idle routine does not hold on to a log or a scene
        /// object. The tag and the count can stay, as Of overwrites them.
        /// </summary>
        protected override void Clear() => (_log, _switchOff) = (null, null);
    }

    [Fact]
    public void A_reused_routine_runs_as_a_started_one_and_starting_it_again_allocates_nothing()
    {
        // Room for the routines and two Countdowns are set up ahead of the measured part, which
        // must find everything it needs already there.
        _t.Scene.Routines.Reserve(4);
        Countdown.Prepare(2);
        var first = Countdown.Of(_log, "a", 2);
        _host.Object.RunRoutine(first);
        _t.Step(3);
        Assert.Equal(new[] { "a 2 f1", "a 1 f2" }, _log);
        Assert.Equal(0, _t.Scene.Routines.Count);

        // Over, it is the one taken next; the run and its frames make nothing new.
        int counted = Countdown.Counted;
        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = Countdown.Of(null, "b", 2);
        _host.Object.RunRoutine(again);
        _t.Step(3);
        // Read before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, again);
        Assert.Equal(2, Countdown.Counted - counted);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reused_routine_stopped_by_its_object_going_off_is_reused_once(bool asItEnds)
    {
        var o = _t.Scene.CreateRoot("Owner");
        var r = Countdown.Of(_log, "a", 2, asItEnds ? o : null);
        o.RunRoutine(r);
        // Stops the routine from outside after its first step, which RunRoutine has already run in
        // f1. In the other case the routine switches the object off itself in f3, as it ends.
        if (!asItEnds) o.SetActive(false);
        _t.Step(3);
        Assert.Equal(asItEnds ? new[] { "a 2 f1", "a 1 f2" } : new[] { "a 2 f1" }, _log);
        Assert.False(o.ActiveSelf);

        // Back once, whether stopped from outside or by its own last step: two new ones are two objects.
        var next = Countdown.Of(_log, "b", 1);
        var other = Countdown.Of(_log, "c", 1);
        Assert.Same(r, next);
        Assert.NotSame(next, other);
    }
}
