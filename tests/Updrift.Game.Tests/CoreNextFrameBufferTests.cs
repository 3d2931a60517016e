/*
 * Checks the buffer behind EcsUtil.OnNextFrame: when its callbacks run, in what order, and what
 * happens to nested, null and failing ones. Callbacks write a label and the frame number to a
 * shared log, which is compared exactly, and the buffer's count must be back at zero afterwards.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class CoreNextFrameBufferTests
{
    /// <summary>
    /// Starts empty for each test, since xUnit creates a new instance of the class per test.
    /// </summary>
    private readonly List<string> _log = new();

    private void Rec(string what) => _log.Add($"{what} f{Time.FrameCount}");

    [Fact]
    public void A_callback_deferred_during_a_run_runs_after_the_run_in_the_same_frame_and_its_command_reaches_the_next_run()
    {
        var f = CoreFixture.Custom(s => s
            .Add(new Sees<ProbeCmd>("consumer", _log))          // runs before the one that defers
            .Add(new RunStep(() =>
            {
                if (Time.FrameCount != 3) return;
                EcsUtil.OnNextFrame(() => { Rec("callback"); EcsUtil.Create<ProbeCmd>(); });
            }))
            .Add(new RunStep(() => { if (Time.FrameCount is 3 or 4) Rec("run end"); }))
            .OneFrame<ProbeCmd>());
        f.Step(6);
        // The callback waits for the whole run of frame 3, including the step after the one that
        // deferred it. Its command has then missed that run and reaches the consumer in frame 4.
        Assert.Equal(new[] { "run end f3", "callback f3", "consumer f4 x1", "run end f4" }, _log);
        Assert.Equal(0, EcsUtil.NextFrameBufferCount);
    }

    /// <summary>
    /// Added callbacks go to the end of the buffer, so "second" comes before "added", and all four
    /// run in frame 1.
    /// </summary>
    [Fact]
    public void A_callback_added_while_the_buffer_runs_runs_in_the_same_pass()
    {
        var f = CoreFixture.Custom(s => { });
        EcsUtil.OnNextFrame(() =>
        {
            Rec("first");
            EcsUtil.OnNextFrame(() => { Rec("added"); EcsUtil.OnNextFrame(() => Rec("added again")); });
        });
        EcsUtil.OnNextFrame(() => Rec("second"));
        f.Step(3);
        Assert.Equal(new[] { "first f1", "second f1", "added f1", "added again f1" }, _log);
        Assert.Equal(0, EcsUtil.NextFrameBufferCount);
    }

    [Fact]
    public void An_empty_buffer_does_nothing_and_a_null_callback_is_skipped()
    {
        var f = CoreFixture.Custom(s => { });
        EcsUtil.ProcessNextFrameBuffer();
        Assert.Equal(0, EcsUtil.NextFrameBufferCount);

        // Only the outcome is fixed here: a null neither logs an error nor stops the callback
        // behind it.
        EcsUtil.OnNextFrame(null);
        EcsUtil.OnNextFrame(() => Rec("after the null"));
        f.Step();
        Assert.Equal(new[] { "after the null f1" }, _log);
        Assert.Equal(0, EcsUtil.NextFrameBufferCount);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_failing_callback_is_logged_the_others_still_run_and_none_runs_twice()
    {
        var f = CoreFixture.Custom(s => { });
        EcsUtil.OnNextFrame(() => Rec("before"));
        EcsUtil.OnNextFrame(() => throw new InvalidOperationException("callback broke"));
        EcsUtil.OnNextFrame(() => Rec("after"));
        // Frames 2 and 3 would expose a callback left in the buffer by the failure, as a second
        // log line or error.
        f.Step(3);
        Assert.Equal(new[] { "before f1", "after f1" }, _log);
        Assert.Equal(new[] { "InvalidOperationException: callback broke" }, f.Errors);
        Assert.Equal(0, EcsUtil.NextFrameBufferCount);
    }
}
