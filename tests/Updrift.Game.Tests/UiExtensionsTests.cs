using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>The animation wait helper against a real animator in the running game, and the stage lookup.</summary>
public class UiExtensionsTests
{
    private const float ShowLength = 0.49f; // 24.5 frames of 0.02 s: never on a frame boundary
    private readonly CoreFixture _f;
    private readonly Animator _anim;
    private readonly List<string> _calls = new();

    public UiExtensionsTests()
    {
        _f = CoreFixture.Game();
        _f.Step(); // the boot: Consts and its routine host are up

        var c = new AnimatorController().Bool("IsShown");
        var idle = c.AddState("Idle", 1f, loop: true);
        var show = c.AddState("Show", ShowLength);
        idle.To(show, Cond.True("IsShown"));
        show.To(idle, Cond.False("IsShown"));
        _anim = _f.Host.Scene.CreateRoot("Panel").Add<Animator>();
        _anim.Controller = c;
    }

    private AnimatorStateInfo Info => _anim.GetCurrentAnimatorStateInfo(0);

    private void Done() => _calls.Add($"{_anim.CurrentState!.Name} {Info.NormalizedTime:0.00}");

    /// <summary>Frames until the callback came (or -1 within the limit).</summary>
    private int FramesUntilCalled(int limit = 200)
    {
        for (int i = 1; i <= limit; i++)
        {
            _f.Step();
            if (_calls.Count > 0) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData("Show")]
    [InlineData("Base Layer.Show")]
    public void The_callback_comes_once_the_state_has_been_entered_and_played_once(string name)
    {
        _anim.SetBool("IsShown", true);
        _anim.CallbackOnStateEnd(name, Done);
        Assert.Empty(_calls);                     // still Idle: the controller moves on its next update

        // Entered in the first frame; checked from the next one; 0.5 s played in the 26th.
        Assert.Equal(26, FramesUntilCalled());
        Assert.Equal(new[] { "Show 1.02" }, _calls);
        _f.Step(30);
        Assert.Single(_calls);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Already_played_through_before_the_call_ends_at_the_first_check()
    {
        _anim.SetBool("IsShown", true);
        _f.Step(40);
        Assert.True(Info.NormalizedTime > 1);

        _anim.CallbackOnStateEnd("Show", Done);
        Assert.Single(_calls);                    // the first check is made by the call itself
    }

    [Fact]
    public void Already_in_the_state_before_the_call_ends_when_its_normalised_time_reaches_one()
    {
        _anim.SetBool("IsShown", true);
        _f.Step(11);                              // 0.2 s into Show
        _anim.CallbackOnStateEnd("Show", Done);
        Assert.Empty(_calls);
        Assert.Equal(15, FramesUntilCalled());    // 0.5 s played after 15 more frames
        Assert.Equal(new[] { "Show 1.02" }, _calls);
    }

    [Fact]
    public void The_bool_flipped_back_before_the_state_was_left_ends_the_wait_when_the_controller_moves_on()
    {
        _anim.SetBool("IsShown", true);
        _anim.CallbackOnStateEnd("Show", Done);
        _f.Step(5);
        Assert.Same("Show", _anim.CurrentState!.Name);

        _anim.SetBool("IsShown", false);
        // The controller leaves Show in this frame's animation step; the wait sees it in the next frame.
        Assert.Equal(2, FramesUntilCalled());
        Assert.StartsWith("Idle", _calls[0]);
    }

    [Fact]
    public void A_null_callback_waits_and_then_does_nothing()
    {
        _anim.SetBool("IsShown", true);
        _anim.CallbackOnStateEnd("Show", null);
        _anim.CallbackOnStateEnd("Show", Done);   // a second wait on the same controller, for the timing
        Assert.Equal(26, FramesUntilCalled());
        _f.Step(5);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_state_that_is_never_entered_keeps_the_wait_going_without_a_call()
    {
        _anim.SetBool("IsShown", true);
        _anim.CallbackOnStateEnd("Hide", Done);
        Assert.Equal(-1, FramesUntilCalled(100));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_wait_lives_on_the_routine_host_and_outlives_a_deactivation_of_the_watched_object()
    {
        _anim.SetBool("IsShown", true);
        _anim.CallbackOnStateEnd("Show", Done);
        _f.Step(5);
        _anim.Object.SetActive(false);
        _f.Step(40);                              // frozen in Show: no call, but the wait goes on
        Assert.Empty(_calls);

        _anim.Object.SetActive(true);             // back to the default state: Show was left
        Assert.Equal(1, FramesUntilCalled());
        Assert.StartsWith("Idle", _calls[0]);
    }

    [Theory]
    [InlineData(new[] { 10, 20, 30 }, 0, 10)]
    [InlineData(new[] { 10, 20, 30 }, 1, 20)]
    [InlineData(new[] { 10, 20, 30 }, 2, 30)]
    [InlineData(new[] { 10, 20, 30 }, 3, 30)]
    [InlineData(new[] { 10, 20, 30 }, 7, 30)]
    [InlineData(new[] { 5 }, 0, 5)]
    [InlineData(new[] { 5 }, 1, 5)]
    [InlineData(new[] { 5 }, 100, 5)]
    public void ByIndexOrLast_gives_the_entry_or_the_last_one_past_the_end(int[] arr, int i, int expected)
    {
        Assert.Equal(expected, arr.ByIndexOrLast(i));
    }

    [Fact]
    public void ByIndexOrLast_works_for_the_float_steps_of_the_tuning()
    {
        float[] steps = { 0.5f, 0.4f };
        Assert.Equal(0.5f, steps.ByIndexOrLast(0));
        Assert.Equal(0.4f, steps.ByIndexOrLast(9));
    }
}
