/*
 * Checks the Animator, which plays the states of an AnimatorController and moves between them by
 * parameters, triggers and exit times. The constructor builds one small controller, attaches it to
 * an object and loads the scene, so each test starts in Idle. Setting a parameter only records it;
 * the next update, run through Frames, takes the transition and plays that frame's time in the new
 * state. Expected times therefore count the frame that entered the state.
 */
namespace Updrift.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Game time per frame in seconds. The expected times below are multiples of it, so changing it
    /// means recalculating them.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly TestScene _t = new(fixedDeltaTime: 0.05f);
    private readonly Animator _anim;
    private readonly AnimatorState _idle, _show, _hide, _pulse, _loop;
    /// <summary>
    /// Filled by the clip of the Show state with the time it was sampled at, one entry per update.
    /// </summary>
    private readonly List<float> _clipTimes = new();

    public AnimatorTests()
    {
        var c = new AnimatorController()
            .Bool("IsShown")
            .Trigger("Pulse")
            .Int("Mode")
            .Float("Level");
        // The first state added is the one the animator starts in and returns to on a reset.
        _idle = c.AddState("Idle", 1f, loop: true);
        _show = c.AddState("Show", 0.5f, clip: new AnimationClip(0.5f, new ActionTrack(_clipTimes.Add)));
        _hide = c.AddState("Hide", 0.5f);
        _pulse = c.AddState("Pulse", 0.2f);
        _loop = c.AddState("Loop", 0.4f, loop: true);
        _idle.To(_show, Cond.True("IsShown"));
        _show.To(_hide, Cond.False("IsShown"));
        _hide.ToAfter(_idle, 1f);                              // leaves once played through
        _idle.To(_pulse, Cond.Trig("Pulse"));
        _pulse.ToAfter(_idle, 1f);
        // Mode needs two separate conditions, 2 to enter Loop and 0 to leave it; any other value
        // leaves the current state alone.
        _idle.To(_loop, Cond.IntEq("Mode", 2));
        _loop.To(_idle, Cond.IntEq("Mode", 0));
        var o = _t.Scene.CreateRoot("Animated");
        _anim = o.Add<Animator>();
        // The controller is set before Load, so the animator has its states and parameters when
        // the scene starts.
        _anim.Controller = c;
        _t.Load();
    }

    /// <summary>
    /// Fetched again on each use, so an assertion after Frames reads the present state and not an
    /// earlier snapshot.
    /// </summary>
    private AnimatorStateInfo Info => _anim.GetCurrentAnimatorStateInfo(0);

    private void Frames(int n = 1) => _t.Step(n, Dt);

    [Fact]
    public void A_bool_moves_the_controller_on_its_next_update_and_back()
    {
        Assert.True(Info.IsName("Idle"));
        _anim.SetBool("IsShown", true);
        Assert.True(Info.IsName("Idle"));   // only the next update changes state
        Frames();
        Assert.Same(_show, _anim.CurrentState);
        Assert.True(_anim.GetBool("IsShown"));

        _anim.SetBool("IsShown", false);
        Frames();
        Assert.Same(_hide, _anim.CurrentState);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_fires()
    {
        _anim.SetTrigger("Pulse");
        Assert.True(_anim.IsTriggerSet("Pulse"));
        Frames();
        Assert.Same(_pulse, _anim.CurrentState);
        Assert.False(_anim.IsTriggerSet("Pulse"));
        // The entering frame played 0.1 s of 0.2 s. The first of these reaches the end, the second
        // leaves for Idle and the third stays there.
        Frames(3);                                  // 0.2 s played: exit time back to Idle
        Assert.Same(_idle, _anim.CurrentState);
        Frames(3);
        Assert.Same(_idle, _anim.CurrentState);     // not fired again
    }

    [Fact]
    public void A_reset_trigger_fires_nothing()
    {
        _anim.SetTrigger("Pulse");
        // Both calls fall before an update, so the trigger is cleared before any transition could
        // look at it.
        _anim.ResetTrigger("Pulse");
        Frames(2);
        Assert.Same(_idle, _anim.CurrentState);
    }

    [Fact]
    public void An_int_condition_picks_its_state()
    {
        // 1 matches neither condition on Mode, which shows that the comparison is for equality and
        // not just for a changed or non-zero value.
        _anim.SetInteger("Mode", 1);
        Frames();
        Assert.Same(_idle, _anim.CurrentState);
        _anim.SetInteger("Mode", 2);
        Frames();
        Assert.Same(_loop, _anim.CurrentState);
        Assert.Equal(2, _anim.GetInteger("Mode"));
        _anim.SetInteger("Mode", 0);
        Frames();
        Assert.Same(_idle, _anim.CurrentState);
    }

    [Fact]
    public void Exit_time_waits_until_the_state_has_played_through()
    {
        _anim.SetBool("IsShown", true);
        Frames();
        _anim.SetBool("IsShown", false);
        Frames();                       // into Hide (0.5 s), 0.1 s played
        Assert.Same(_hide, _anim.CurrentState);
        Frames(3);
        Assert.Same(_hide, _anim.CurrentState);
        // Entry frame plus three more is 0.4 s of 0.5 s, or 0.8. The range allows for float
        // rounding.
        Assert.InRange(Info.NormalizedTime, 0.79f, 0.81f);
        Frames(2);                      // reaches 1.0, then leaves on the next update
        Assert.Same(_idle, _anim.CurrentState);
    }

    [Fact]
    public void Normalised_time_is_the_time_in_the_state_over_its_length_and_grows_past_one()
    {
        _anim.SetInteger("Mode", 2);
        Frames();                                        // entered Loop (0.4 s) and played 0.1 s
        // 0.1 / 0.4 = 0.25. Three more frames give 0.4 / 0.4 = 1 and four more 0.8 / 0.4 = 2, so
        // the value counts rounds and does not wrap.
        Assert.InRange(Info.NormalizedTime, 0.249f, 0.251f);
        Frames(3);
        Assert.InRange(Info.NormalizedTime, 0.999f, 1.001f);  // a loop passes 1 at the end of its first round
        Frames(4);
        Assert.InRange(Info.NormalizedTime, 1.999f, 2.001f);
        Assert.True(Info.Loop);
        Assert.Equal(0.4f, Info.Length);
    }

    [Fact]
    public void The_state_clip_is_sampled_at_the_state_time_and_held_at_its_end()
    {
        _anim.SetBool("IsShown", true);
        // Eight frames make 0.8 s in a state whose clip lasts 0.5 s. The clip is still sampled on
        // each update, but from the fifth on its time stays at the end, hence the exact 0.5 in the
        // last entry.
        Frames(8);
        Assert.Equal(8, _clipTimes.Count);
        Assert.InRange(_clipTimes[0], 0.099f, 0.101f);
        Assert.InRange(_clipTimes[3], 0.399f, 0.401f);
        Assert.Equal(0.5f, _clipTimes[^1]);
    }

    /// <summary>
    /// No frame has run, so the state is Idle. Matching is case-sensitive and accepts either the
    /// bare state name or the layer name, a dot and the state name; a partial layer, another
    /// separator or an empty name fails.
    /// </summary>
    [Theory]
    [InlineData("Idle", true)]
    [InlineData("Base Layer.Idle", true)]
    [InlineData("idle", false)]
    [InlineData("Base Layer.Show", false)]
    [InlineData("Other Layer.Idle", false)]
    [InlineData("Base LayerXIdle", false)]
    [InlineData("Layer.Idle", false)]
    [InlineData("Base Layer.", false)]
    [InlineData("", false)]
    public void IsName_answers_to_the_short_name_and_the_full_path(string name, bool expected)
    {
        Assert.Equal(expected, Info.IsName(name));
    }

    [Fact]
    public void Re_enabling_starts_over_from_the_default_state_with_default_parameters()
    {
        _anim.SetBool("IsShown", true);
        _anim.SetInteger("Mode", 5);
        Frames();
        Assert.Same(_show, _anim.CurrentState);

        _anim.Object.SetActive(false);
        Frames(3);
        Assert.Same(_show, _anim.CurrentState);   // an inactive animator does not advance
        _anim.Object.SetActive(true);

        // No frame has run since the object was activated, so the reset belongs to the activation
        // itself, not to the next update.
        Assert.Same(_idle, _anim.CurrentState);
        Assert.False(_anim.GetBool("IsShown"));
        Assert.Equal(0, _anim.GetInteger("Mode"));
        Assert.Equal(0f, Info.NormalizedTime);
    }

    [Fact]
    public void With_KeepStateOnDisable_the_state_survives_a_deactivation()
    {
        // Changes the reset on activation: the state and its parameters both carry over.
        _anim.KeepStateOnDisable = true;
        _anim.SetBool("IsShown", true);
        Frames();
        _anim.Object.SetActive(false);
        _anim.Object.SetActive(true);
        Assert.Same(_show, _anim.CurrentState);
        Assert.True(_anim.GetBool("IsShown"));
    }

    [Fact]
    public void Any_state_transitions_are_taken_from_every_state()
    {
        var c = _anim.Controller!;
        var fail = c.AddState("Fail", 1f);
        c.Trigger("Die");
        c.AnyState(fail, Cond.Trig("Die"));
        // The state, trigger and transition were added after the scene loaded with this
        // controller, so the reset comes before any parameter is set.
        _anim.ResetToDefault();
        // Moves to Loop first, a state with no transition of its own to Fail, so only the
        // any-state one can lead there.
        _anim.SetInteger("Mode", 2);
        Frames();
        _anim.SetTrigger("Die");
        Frames();
        Assert.Same(fail, _anim.CurrentState);
        Frames(2);
        Assert.Same(fail, _anim.CurrentState);   // not re-entered: time goes on
        // Three frames in a state of 1 s give 0.3. Entering Fail again from itself would have
        // restarted the time.
        Assert.InRange(Info.NormalizedTime, 0.29f, 0.31f);
    }

    [Fact]
    public void Unknown_parameters_and_wrong_types_are_clear_errors()
    {
        Assert.Contains("'Missing'", Assert.Throws<ArgumentException>(() => _anim.SetBool("Missing", true)).Message);
        // Pulse does exist, so the error is about its kind, and the message names the kind it was
        // declared as.
        Assert.Contains("Trigger", Assert.Throws<ArgumentException>(() => _anim.SetBool("Pulse", true)).Message);
        Assert.Throws<ArgumentException>(() => _anim.SetInteger("IsShown", 1));
        Assert.Throws<ArgumentException>(() => _anim.GetBool("Missing"));
        // The controller has a single layer, so 0 is the only valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => _anim.GetCurrentAnimatorStateInfo(1));
    }

    [Fact]
    public void Speed_scales_the_time_in_the_state()
    {
        _anim.Speed = 0.5f;
        Frames(2);
        // Two frames of 0.1 s at half speed are 0.1 s of Idle's 1 s. At speed 0 the time stands
        // still, so the same range holds again.
        Assert.InRange(Info.NormalizedTime, 0.099f, 0.101f);
        _anim.Speed = 0f;
        Frames(2);
        Assert.InRange(Info.NormalizedTime, 0.099f, 0.101f);
    }
}
