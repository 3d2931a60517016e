/*
 * Checks how the hero's state, speed and position answer its operations. The one-step speed rules
 * are tested by calling the mover's FixUpdate directly on a body whose velocity was set by hand.
 * The longer runs go through the hero's own operations and read the probe, whose lists have one
 * entry per physics step: the entry before step i is what the fixed updates set, and the entry
 * after step i - 1 is what they started from. Runs that fly the hero begin with OnAttemptStarted,
 * because the body is not simulated while the hero sits.
 */
using System.Numerics;
using Updrift.Engine;
using static Updrift.Game.WorldHero;

namespace Updrift.Game.Tests;

public class WorldHeroTests
{
    [Fact]
    public void The_hero_waits_on_its_crate_with_its_body_off_until_an_attempt_starts()
    {
        var k = new WorldKit();
        Assert.Equal(EHeroState.Sit, k.Hero.State);
        var start = k.Hero.Pos;
        Assert.Equal(new Vector3(k.Data.Hero.SpawnPosX, k.Data.Hero.SpawnPosY, 0), start);
        k.StepSeconds(1);
        // Exact equality is right here: with the body out of the simulation, not even a tiny drift
        // from gravity is allowed.
        Assert.Equal(start, k.Hero.Pos);
        Assert.False(k.HeroBody.Simulated);
        Assert.Equal("Sit", k.HeroAnimator.CurrentState!.Name);
    }

    [Fact]
    public void At_attempt_start_the_body_is_at_rest_and_the_first_step_in_fall_gives_it_the_normal_speed()
    {
        var k = new WorldKit();
        k.Hero.OnAttemptStarted();
        Assert.Equal(EHeroState.Fall, k.Hero.State);
        Assert.True(k.HeroBody.Simulated);
        Assert.Equal(Vector2.Zero, k.HeroBody.Velocity);
        k.Step(2);
        // The probe is put in after the boot frames, so entry 0 is the first step of this attempt.
        // It already has the normal speed although the start left the body at rest.
        Assert.Equal(k.Data.Hero.Mover.MovingVelX, k.Probe.VelocityBeforeStep[0].X);
    }

    /// <summary>The horizontal speed rule of one fixed step, read right after the mover has set it.</summary>
    [Theory]
    [InlineData(EHeroState.Fall, 0f, 2.5f)]
    [InlineData(EHeroState.Fall, 2.5f, 2.5f)]
    [InlineData(EHeroState.Fall, 2.55f, 2.5f)]
    [InlineData(EHeroState.Fall, 2.65f, 2.55f)]
    [InlineData(EHeroState.Fall, 7f, 6.9f)]
    [InlineData(EHeroState.Fall, -3.5f, 2.5f)]
    [InlineData(EHeroState.Lift, 1f, 2.5f)]
    [InlineData(EHeroState.Lift, 5f, 4.9f)]
    public void Falling_or_lifting_never_goes_slower_than_normal_and_sheds_a_step_when_faster(EHeroState state, float vx, float expected)
    {
        // Normal speed 2.5 and a shed of 0.1 give the expected values: 7 becomes 6.9 and 2.65
        // becomes 2.55, while 2.55 would drop to 2.45 and is stopped at 2.5. Anything below
        // normal, even -3.5, jumps to 2.5 in a single step.
        var k = new WorldKit(w => { w.Hero.Mover.MovingVelX = 2.5f; w.Hero.Mover.MovingStopStepVelX = 0.1f; });
        var mover = k.Find<WorldHeroMover>();
        mover.TurnPhysics(true);
        k.HeroBody.Velocity = new Vector2(vx, -1.25f);
        mover.FixUpdate(state);
        Assert.Equal(expected, k.HeroBody.Velocity.X, 5);
        // The vertical speed must come through unchanged in Lift as well, because lifting acts as
        // a force that shows only once physics steps.
        Assert.Equal(-1.25f, k.HeroBody.Velocity.Y, 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 8f)]
    [InlineData(12f, -9f)]
    public void Shifting_flies_level_at_the_shift_speed_whatever_the_velocity_was(float vx, float vy)
    {
        var k = new WorldKit();
        var mover = k.Find<WorldHeroMover>();
        mover.TurnPhysics(true);
        k.HeroBody.Velocity = new Vector2(vx, vy);
        mover.FixUpdate(EHeroState.Shift);
        // The velocity is replaced, not adjusted, so a climb of 8 and a fall of 9 both end at
        // exactly zero vertical speed.
        Assert.Equal(new Vector2(k.Data.Hero.Mover.ShiftVelX, 0), k.HeroBody.Velocity);
    }

    [Fact]
    public void Lifting_pushes_up_against_gravity_with_the_lift_force()
    {
        var k = new WorldKit();
        k.Hero.OnAttemptStarted();
        k.Hero.ToLifting();
        k.StepSeconds(0.5f);
        var h = k.Data.Hero;
        float g = k.Data.Physics.Gravity.Y;
        // Each step: v' = (v + (F/m + g) dt) (1 - drag dt), the library's damping; from rest.
        float v = 0, dt = Time.FixedDeltaTime;
        // Loops over the steps the probe counted instead of dividing the time by dt, so the
        // prediction covers exactly the steps the body went through. Nothing is stepped between
        // the start and ToLifting, so the run really begins at rest.
        for (int i = 0; i < k.Probe.Steps; i++) v = (v + (h.Mover.LiftForceY / h.Mass + g) * dt) * (1 - h.LinearDrag * dt);
        // Makes sure the scene data lets the lift force beat gravity; otherwise the comparison
        // could agree on a hero that sinks.
        Assert.True(v > 0);
        Assert.Equal(v, k.HeroBody.Velocity.Y, 3);
        Assert.True(k.Hero.Pos.Y > h.SpawnPosY);
    }

    [Fact]
    public void After_a_shift_falling_sheds_speed_each_step_down_to_normal_and_no_further()
    {
        var k = new WorldKit();
        k.Hero.OnAttemptStarted();
        k.Hero.ToLifting();
        k.StepSeconds(0.3f);
        k.Hero.ToShifting();
        k.StepSeconds(0.3f);
        k.Hero.ToFalling();
        // Index of the first step taken in Fall. Reading entry i - 1 is valid from here on because
        // the lift and the shift have already added steps.
        int from = k.Probe.Steps;
        k.StepSeconds(1.5f);
        var m = k.Data.Hero.Mover;
        for (int i = from; i < k.Probe.Steps; i++)
        {
            float before = k.Probe.VelocityAfterStep[i - 1].X;
            // Each step starts from the speed the last one left, damping included, and takes off
            // one shed without going under normal. With 2.5 and 0.1, a speed of 2.55 goes to 2.5,
            // not 2.45.
            float expected = before > m.MovingVelX ? MathF.Max(m.MovingVelX, before - m.MovingStopStepVelX) : m.MovingVelX;
            Assert.Equal(expected, k.Probe.VelocityBeforeStep[i].X, 4);
        }
        // The first step must still be faster than normal and the last one exactly normal, so the
        // loop above has covered both the shedding and the levelling off.
        Assert.True(k.Probe.VelocityBeforeStep[from].X > m.MovingVelX);
        Assert.Equal(m.MovingVelX, k.Probe.VelocityBeforeStep[^1].X, 4);
    }

    [Fact]
    public void A_failure_replaces_the_velocity_with_the_fail_velocity_and_mirrors_the_hero()
    {
        var k = new WorldKit();
        k.Hero.OnAttemptStarted();
        k.Hero.ToLifting();
        k.StepSeconds(0.4f);
        k.Hero.OnAttemptFailed();
        Assert.Equal(EHeroState.Fail, k.Hero.State);
        // Read with no step in between, so the fail velocity has to be set inside OnAttemptFailed
        // itself and owe nothing to the climb before it.
        Assert.Equal(k.Data.Hero.Mover.FailForce.ToVector2(), k.HeroBody.Velocity);
        Assert.True(k.HeroSprite.FlipX);
        Assert.False(k.Find<WorldHeroCollider>().IsSendingAttemptEvents);
    }

    [Fact]
    public void A_recover_holds_the_hero_at_the_missed_window_then_dashes_it_level_through_it()
    {
        var k = new WorldKit();
        k.StartAttempt();
        k.Step();
        // Read only after a step, because StartAttempt merely orders the wall and the window gets
        // its place when the systems next run.
        var win = World.WallsHolder.CurrWallWinPos;
        k.Hero.ToLifting();
        k.StepSeconds(0.3f);
        k.Hero.OnAttemptFailed();
        k.StepSeconds(2);

        k.Hero.OnAttemptRecovering(win);
        // Recovering moves and holds the hero but leaves it in Fail; it is OnAttemptRecovered that
        // turns it to Shift.
        Assert.Equal(EHeroState.Fail, k.Hero.State);
        Assert.False(k.HeroSprite.FlipX);
        var held = new Vector3(win.X + k.Data.Hero.Mover.RecoverOffsetX, win.Y, 0);
        Assert.Equal(held, k.Hero.Pos);
        k.StepSeconds(1);
        Assert.Equal(held, k.Hero.Pos);

        // Counts from here, so the check below sees only what the recovery dash adds: one pass and
        // no collision.
        int passed = k.Probe.Passed;
        k.Hero.OnAttemptRecovered();
        Assert.Equal(EHeroState.Shift, k.Hero.State);
        k.StepUntil(() => k.Hero.Pos.X >= win.X, 2, "the dash to the window's centre");
        // Level but for the sag of one step's gravity each step, well inside any window.
        Assert.InRange(k.Hero.Pos.Y, win.Y - 0.08f, win.Y);
        k.StepUntil(() => k.Hero.Pos.X > win.X + 1, 2, "the dash through the window");
        Assert.Equal(passed + 1, k.Probe.Passed);
        Assert.Equal(0, k.Probe.Collided);
    }

    [Fact]
    public void Ready_for_a_new_attempt_the_hero_sits_at_the_new_spawn_point_on_its_crate_and_stays_there()
    {
        var k = new WorldKit();
        k.Hero.OnAttemptStarted();
        k.StepSeconds(0.3f);
        k.Hero.OnAttemptFailed();
        k.StepSeconds(2);

        // Only the x is given. The height comes from the scene data, and the crate has to move
        // along to the same x.
        k.Hero.SetReadyToNewAttempt(42);
        Assert.Equal(EHeroState.Sit, k.Hero.State);
        Assert.False(k.HeroSprite.FlipX);
        Assert.False(k.HeroBody.Simulated);
        var at = new Vector3(42, k.Data.Hero.SpawnPosY, 0);
        Assert.Equal(at, k.Hero.Pos);
        Assert.Equal(42f, k.Scene.Find("Crate")!.Transform.Position.X);
        k.StepSeconds(1);
        Assert.Equal(at, k.Hero.Pos);
        Assert.Equal("Sit", k.HeroAnimator.CurrentState!.Name);
    }

    [Fact]
    public void The_state_follows_the_operations_the_systems_call()
    {
        var k = new WorldKit();
        var seen = new List<EHeroState>();
        // Records the state straight after the call, with no step, so each operation has to change
        // the state itself and not leave it to a later update.
        void Do(Action a) { a(); seen.Add(k.Hero.State); }
        Do(k.Hero.OnAttemptStarted);
        Do(k.Hero.ToLifting);
        Do(k.Hero.ToShifting);
        Do(k.Hero.ToFalling);
        Do(k.Hero.OnAttemptFailed);
        // The position here and the spawn x below are arbitrary, as only the states are compared.
        Do(() => k.Hero.OnAttemptRecovering(new Vector2(5, 5)));
        Do(k.Hero.OnAttemptRecovered);
        Do(k.Hero.OnAttemptFailed);
        Do(() => k.Hero.SetReadyToNewAttempt(30));
        Assert.Equal(new[]
        {
            EHeroState.Fall, EHeroState.Lift, EHeroState.Shift, EHeroState.Fall, EHeroState.Fail,
            EHeroState.Fail, EHeroState.Shift, EHeroState.Fail, EHeroState.Sit,
        }, seen);
    }

    [Fact]
    public void Lift_puffs_while_lifting_streaks_while_shifting_and_neither_while_falling()
    {
        var k = new WorldKit();
        var lift = k.Scene.Find("LiftFx")!.Get<ParticleSystem>()!;
        var shift = k.Scene.Find("ShiftFx")!.Get<ParticleSystem>()!;
        k.Hero.OnAttemptStarted();
        Assert.False(lift.IsEmitting || shift.IsEmitting);
        k.Hero.ToLifting();
        k.StepSeconds(0.3f);
        Assert.True(lift.IsEmitting && lift.AliveCount > 0);
        Assert.False(shift.IsEmitting);
        k.Hero.ToShifting();
        k.StepSeconds(0.3f);
        Assert.False(lift.IsEmitting);
        Assert.True(shift.IsEmitting && shift.AliveCount > 0);
        k.Hero.ToFalling();
        // Emission has to stop within the call, while particles already in the air may live on;
        // the alive count is therefore checked only after another second.
        Assert.False(lift.IsEmitting || shift.IsEmitting);
        k.StepSeconds(1);
        Assert.Equal(0, lift.AliveCount + shift.AliveCount);
    }
}
