/*
 * Checks which animator trigger and which integer variant the hero's flight and failure animers
 * send for a given vertical speed. The band tests set the body's velocity by hand, enter the mode
 * with PlayFall or PlayFail, clear the triggers, call FixUpdate and read the result, with no
 * stepping in between. The later tests step the whole scene instead, so physics supplies the speed
 * and the floor contact. In both kinds the order counts: triggers have to be cleared just before
 * the call being judged, or one left from entering the mode would pass for a new one.
 */
using System.Numerics;
using Updrift.Engine;
using static Updrift.Game.WorldHero;

namespace Updrift.Game.Tests;

public class WorldHeroAnimTests
{
    /// <summary>
    /// Kit gives both animers this step, so the test data can name band edges relative to it. For
    /// flight, 1.5 and up is lift, 0 to just under 1.5 is fall 0, -1.5 to just under 0 is fall 1,
    /// and anything lower is fall 2.
    /// </summary>
    private const float Step = 1.5f;

    /// <summary>
    /// Sets the step through the tuning callback, which runs while the scene is being built, so the
    /// expected bands do not depend on the values in the scene data.
    /// </summary>
    private static WorldKit Kit() => new(w =>
    {
        w.Hero.MoveAnimer.VelToAnimStep = Step;
        w.Hero.FailAnimer.VelToAnimStep = Step;
    });

    /// <summary>
    /// Clears the triggers only. The integer variants keep their last value, so a variant check
    /// means something only next to a check that the trigger fired.
    /// </summary>
    private static void ResetTriggers(Animator a, WorldData d)
    {
        foreach (var t in new[] { d.Hero.MoveAnimer.AnimLiftTrig, d.Hero.MoveAnimer.AnimFallTrig, d.Hero.MoveAnimer.AnimShiftTrig, d.Hero.MoveAnimer.AnimSitTrig, d.Hero.FailAnimer.AnimFailTrig })
            a.ResetTrigger(t);
    }

    /// <summary>The flight type table at its boundaries: which trigger fires and the variant sent.</summary>
    [Theory]
    [InlineData(20f, "lift", 1)]
    [InlineData(Step, "lift", 1)]
    [InlineData(Step - 0.001f, "fall", 0)]
    [InlineData(0f, "fall", 0)]
    [InlineData(-0.001f, "fall", 1)]
    [InlineData(-Step, "fall", 1)]
    [InlineData(-Step - 0.001f, "fall", 2)]
    [InlineData(-40f, "fall", 2)]
    public void The_vertical_speed_picks_the_flight_animation(float vy, string trigger, int variant)
    {
        var k = Kit();
        var d = k.Data.Hero.MoveAnimer;
        var animer = k.Find<WorldHeroMoveAnimer>();
        k.HeroBody.Velocity = new Vector2(2, vy);
        // PlayFall forgets the last band, so the next FixUpdate has to fire whatever band the
        // speed is in. The reset comes after it, to leave only what FixUpdate sets.
        animer.PlayFall();
        ResetTriggers(k.HeroAnimator, k.Data);
        animer.FixUpdate(EHeroState.Fall);
        Assert.Equal(trigger == "lift", k.HeroAnimator.IsTriggerSet(d.AnimLiftTrig));
        Assert.Equal(trigger == "fall", k.HeroAnimator.IsTriggerSet(d.AnimFallTrig));
        // The lift rows read the fall integer too: lifting at 1.5 or more is expected to send 1
        // there.
        Assert.Equal(variant, k.HeroAnimator.GetInteger(d.AnimFallTypeInt));
    }

    /// <summary>
    /// The failure has one edge, and it belongs to the lower band: -1.499 gives 0 and -1.5 gives 1.
    /// In flight the same -1.5 still counts with the band above it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(5f, 0)]
    [InlineData(-Step + 0.001f, 0)]
    [InlineData(-Step, 1)]
    [InlineData(-30f, 1)]
    public void The_vertical_speed_picks_the_failure_variant(float vy, int variant)
    {
        var k = Kit();
        var d = k.Data.Hero.FailAnimer;
        var animer = k.Find<WorldHeroFailAnimer>();
        animer.PlayFail();
        // Set after PlayFail, so the variant has to come from the speed at the time of FixUpdate,
        // not from the speed on entering the failure.
        k.HeroBody.Velocity = new Vector2(-2, vy);
        ResetTriggers(k.HeroAnimator, k.Data);
        animer.FixUpdate();
        Assert.True(k.HeroAnimator.IsTriggerSet(d.AnimFailTrig));
        Assert.Equal(variant, k.HeroAnimator.GetInteger(d.AnimFailTypeInt));
    }

    [Fact]
    public void Two_steps_in_the_same_band_fire_one_trigger_and_a_new_band_fires_again()
    {
        var k = Kit();
        var d = k.Data.Hero.MoveAnimer;
        var animer = k.Find<WorldHeroMoveAnimer>();
        animer.PlayFall();
        k.HeroBody.Velocity = new Vector2(2, -0.5f);
        animer.FixUpdate(EHeroState.Fall);
        Assert.True(k.HeroAnimator.IsTriggerSet(d.AnimFallTrig));
        ResetTriggers(k.HeroAnimator, k.Data);
        // With a step of 1.5, -0.5 and -1.2 are both in band 1, so nothing new fires; -3 is below
        // -1.5 and moves to band 2.
        k.HeroBody.Velocity = new Vector2(2, -1.2f);
        animer.FixUpdate(EHeroState.Fall);
        Assert.False(k.HeroAnimator.IsTriggerSet(d.AnimFallTrig));
        k.HeroBody.Velocity = new Vector2(2, -3f);
        animer.FixUpdate(EHeroState.Fall);
        Assert.True(k.HeroAnimator.IsTriggerSet(d.AnimFallTrig));
        Assert.Equal(2, k.HeroAnimator.GetInteger(d.AnimFallTypeInt));
    }

    /// <summary>
    /// The remembered band survives the change from Fall to Lift, and PlayFall is what clears it.
    /// Without that clearing, a fall entered at an unchanged speed would keep the pose shown before
    /// it.
    /// </summary>
    [Fact]
    public void Entering_fall_always_fires_again_but_entering_lift_does_not()
    {
        var k = Kit();
        var d = k.Data.Hero.MoveAnimer;
        var animer = k.Find<WorldHeroMoveAnimer>();
        k.HeroBody.Velocity = new Vector2(2, -0.5f);
        animer.PlayFall();
        animer.FixUpdate(EHeroState.Fall);
        ResetTriggers(k.HeroAnimator, k.Data);

        // Lifting in the same band: no trigger.
        animer.FixUpdate(EHeroState.Lift);
        Assert.False(k.HeroAnimator.IsTriggerSet(d.AnimFallTrig));
        // Falling again resets the band, so the same speed fires.
        animer.PlayFall();
        // PlayFall fires no fall trigger itself; it only makes the next FixUpdate fire.
        Assert.False(k.HeroAnimator.IsTriggerSet(d.AnimFallTrig));
        animer.FixUpdate(EHeroState.Fall);
        Assert.True(k.HeroAnimator.IsTriggerSet(d.AnimFallTrig));
    }

    [Theory]
    [InlineData(EHeroState.Shift)]
    [InlineData(EHeroState.Sit)]
    [InlineData(EHeroState.Fail)]
    public void Outside_fall_and_lift_the_flight_animation_is_left_alone(EHeroState state)
    {
        var k = Kit();
        var animer = k.Find<WorldHeroMoveAnimer>();
        // A speed of 10 is well inside the lift band, so the silence checked below can only come
        // from the state passed in.
        k.HeroBody.Velocity = new Vector2(2, 10);
        animer.PlayFall();
        ResetTriggers(k.HeroAnimator, k.Data);
        animer.FixUpdate(state);
        Assert.False(k.HeroAnimator.IsTriggerSet(k.Data.Hero.MoveAnimer.AnimLiftTrig));
        Assert.False(k.HeroAnimator.IsTriggerSet(k.Data.Hero.MoveAnimer.AnimFallTrig));
    }

    [Fact]
    public void Landing_during_the_failure_shows_the_landed_pose_and_ends_the_evaluation()
    {
        var k = new WorldKit();
        var d = k.Data.Hero.FailAnimer;
        k.Hero.OnAttemptStarted();
        k.Hero.OnAttemptFailed();
        var animer = k.Find<WorldHeroFailAnimer>();
        Assert.True(animer.IsFailPlaying);
        k.StepUntil(() => !animer.IsFailPlaying, 5, "the landing");
        // Variant 2 comes from the landing, since speed alone gives 0 or 1 during a failure.
        Assert.Equal(2, k.HeroAnimator.GetInteger(d.AnimFailTypeInt));
        k.Step(2);
        Assert.Equal("Fail2", k.HeroAnimator.CurrentState!.Name);
        // Landing does not undo the mirroring; stopping the failure does.
        Assert.True(k.HeroSprite.FlipX);

        // No further evaluation, whatever the speed.
        ResetTriggers(k.HeroAnimator, k.Data);
        k.HeroBody.Velocity = new Vector2(0, -20);
        animer.FixUpdate();
        Assert.False(k.HeroAnimator.IsTriggerSet(d.AnimFailTrig));
    }

    [Fact]
    public void A_floor_collision_while_the_failure_is_not_running_changes_nothing()
    {
        var k = new WorldKit();
        var d = k.Data.Hero.FailAnimer;
        var mover = k.Find<WorldHeroMover>();
        // Moves the hero clear of its crate so that it drops to the floor once its physics is on.
        // No failure has been started, so the landing must leave the animator alone.
        k.Hero.Object.Transform.Position += new Vector3(3, 0, 0);
        mover.TurnPhysics(true);
        int floor = 0;
        // Counts real floor contacts. Without it the checks below would also pass if the hero had
        // never landed.
        k.Hero.Collider.EvFloorCollided += () => floor++;
        ResetTriggers(k.HeroAnimator, k.Data);
        k.StepUntil(() => floor > 0, 5, "the drop on the floor");
        Assert.False(k.HeroAnimator.IsTriggerSet(d.AnimFailTrig));
        Assert.Equal(0, k.HeroAnimator.GetInteger(d.AnimFailTypeInt));
        Assert.False(k.HeroSprite.FlipX);
    }

    [Fact]
    public void Stopping_the_failure_unmirrors_the_hero_even_in_the_air_and_unsubscribes_it()
    {
        var k = new WorldKit();
        var d = k.Data.Hero.FailAnimer;
        var animer = k.Find<WorldHeroFailAnimer>();
        k.Hero.OnAttemptStarted();
        k.Hero.ToLifting();
        k.StepSeconds(0.5f);
        k.Hero.OnAttemptFailed();
        // Three frames after failing in mid-flight the hero is still in the air, so Stop comes
        // before the landing that would otherwise show the landed pose.
        k.Step(3);
        animer.Stop();
        Assert.False(k.HeroSprite.FlipX);
        Assert.False(animer.IsFailPlaying);
        // Land without the subscription: no landed pose.
        ResetTriggers(k.HeroAnimator, k.Data);
        int floor = 0;
        k.Hero.Collider.EvFloorCollided += () => floor++;
        k.StepUntil(() => floor > 0, 5, "the landing");
        Assert.False(k.HeroAnimator.IsTriggerSet(d.AnimFailTrig));
    }

    [Fact]
    public void The_animator_shows_each_pose_of_a_flight()
    {
        var k = new WorldKit();
        var seen = new List<string>();
        // Adds a name only when it differs from the last one, so a pose held for many steps
        // appears once and the list reads as the order of changes.
        void Note() { var n = k.HeroAnimator.CurrentState!.Name; if (seen.Count == 0 || seen[^1] != n) seen.Add(n); }
        k.Probe.AfterStep = Note;
        k.Hero.OnAttemptStarted();
        k.Hero.ToLifting();
        k.StepSeconds(0.8f);
        k.Hero.ToShifting();
        k.StepSeconds(0.4f);
        k.Hero.ToFalling();
        k.StepSeconds(0.6f);
        // Lifting from rest passes the level pose; the dash leaves the hero just starting to sink.
        Assert.Equal(new[] { "Sit", "Fall0", "Rise", "Shift", "Fall1", "Fall2" }, seen);
    }
}
