/*
 * Checks that a failure in one place is logged and leaves the rest of the frame, and the other log
 * subscribers, running. The failures come from a behaviour, a physics stepper, a ticker and a log
 * subscriber that throw on purpose. TestScene records the callbacks that still ran, and CaptureLog
 * collects the message, stack and type of what is logged after it is called.
 */
namespace Updrift.Engine.Tests;

public class ErrorTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => Explode();

        /// <summary>
        /// A method of its own puts a known name into the stack trace, which the test looks for.
        /// </summary>
        private static void Explode() => throw new InvalidOperationException("update broke");
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_with_its_stack_and_the_others_keep_running()
    {
        var t = new TestScene();
        t.Add("Before");
        t.Scene.CreateRoot("Bad").Add<Thrower>();
        t.Add("After");
        t.Load();
        var log = t.CaptureLog();

        t.Step(2);

        // Take(2) looks at the first frame only: "Bad" was created between the two, and its throw
        // must not keep "After" from its update.
        Assert.Equal(new[] { "Before.Update", "After.Update" }, t.Events.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).Take(2));
        Assert.Equal(2, t.Events.Count(e => e == "After.Update"));
        Assert.Equal(2, t.Events.Count(e => e == "After.Late"));
        // One entry a frame: the behaviour is not switched off after it throws.
        Assert.Equal(2, log.Count);
        var (message, stack, type) = log[0];
        Assert.Equal(LogType.Exception, type);
        Assert.Equal("InvalidOperationException: update broke", message);
        Assert.Contains("Explode", stack);
    }

    [Fact]
    public void Errors_carry_a_stack_trace_and_plain_messages_do_not()
    {
        var t = new TestScene();
        var log = t.CaptureLog();
        Log.Error("something failed");
        Log.Info("hello");
        Log.Warning("careful");

        Assert.Equal(3, log.Count);
        Assert.Equal(LogType.Error, log[0].Type);
        // No exception is passed here, so the stack has to be that of the caller, which includes
        // this test.
        Assert.Contains(nameof(Errors_carry_a_stack_trace_and_plain_messages_do_not), log[0].Stack);
        Assert.Equal(("hello", "", LogType.Log), log[1]);
        Assert.Equal(LogType.Warning, log[2].Type);
    }

    [Fact]
    public void A_failing_log_subscriber_does_not_stop_the_others_nor_loop()
    {
        var t = new TestScene();
        int calls = 0;
        // Subscribed ahead of the capture: an exception that escaped from here would keep the
        // later subscriber from being called.
        Log.MessageReceived += (_, _, _) => { calls++; throw new InvalidOperationException("subscriber broke"); };
        var log = t.CaptureLog();
        var sink = new StringWriter();
        Log.AddSink(sink);
        try
        {
            Log.Info("one");
            Log.Exception(new InvalidOperationException("two"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        // One call for each message. The report of the failure goes to the sink and not back to
        // the subscribers, where it would throw again without end.
        Assert.Equal(2, calls);
        Assert.Equal(new[] { "one", "InvalidOperationException: two" }, log.Select(l => l.Message));
        Assert.Contains("log subscriber failed: InvalidOperationException: subscriber broke", sink.ToString());
    }

    [Fact]
    public void A_failing_physics_step_or_ticker_is_logged_and_the_frame_goes_on()
    {
        var t = new TestScene();
        t.Scene.Physics = new BrokenPhysics();
        t.Scene.Tickers.Add(new BrokenTicker());
        t.Add("A");
        t.Load();
        var log = t.CaptureLog();
        t.Step(1, 0.02f);
        // One entry from physics and one from the ticker; the late update, which comes after both,
        // still runs.
        Assert.Equal(2, log.Count);
        Assert.Contains("A.Late", t.Events);
    }

    private sealed class BrokenPhysics : IPhysicsStepper
    {
        public void Step(float dt) => throw new InvalidOperationException("physics broke");
    }

    private sealed class BrokenTicker : IFrameTicker
    {
        public void Tick(float dt) => throw new InvalidOperationException("ticker broke");
    }
}
