/*
 * Follows the villain through a failed attempt: hidden at the failure, brought in beside the hero
 * by its floor contact, then played by a timeline that holds at the ready-to-shoot point. From
 * there a recover lets the timeline run on, and a new attempt ends the scene and puts the villain
 * at its waiting place. Fail and Land bring most tests to the point they need, and Rig gives them
 * the parts to read. A held timeline shows as a RootSpeed of 0, separately from IsPlaying, so the
 * two are checked on their own.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class WorldVillainTests
{
    /// <summary>
    /// The villain's parts, looked up once for a test. Active and V are read afresh at each use,
    /// since the villain is hidden and shown while a test runs.
    /// </summary>
    private sealed class Rig
    {
        /// <summary>
        /// Takes the villain from the static World, which belongs to the scene the kit has just
        /// built, so a rig goes only with the kit it was made from.
        /// </summary>
        public Rig(WorldKit k)
        {
            Kit = k;
            Villain = World.Villain;
            Director = k.Find<TimelineDirector>();
            Animator = Villain.Object.Get<Animator>()!;
            Sprite = Villain.Object.Find("Sprite")!.Transform;
        }

        public WorldKit Kit { get; }
        public WorldVillain Villain { get; }
        public TimelineDirector Director { get; }
        public Animator Animator { get; }
        public Transform Sprite { get; }
        public bool Active => Villain.Object.ActiveSelf;
        public WorldData.VillainGroup V => Kit.Data.Villain;
    }

    /// <summary>
    /// Leaves the hero failed in mid-air and the villain hidden, waiting for the landing. The kit
    /// runs no game-flow systems, so the villain has to be told of the failure separately from the
    /// hero.
    /// </summary>
    private static Rig Fail(out WorldKit k)
    {
        k = new WorldKit();
        var r = new Rig(k);
        k.StartAttempt();
        k.Hero.ToLifting();
        k.StepSeconds(0.4f);
        k.Hero.OnAttemptFailed();
        r.Villain.OnAttemptFailed();
        return r;
    }

    /// <summary>
    /// Waits for the villain to become active, not for the floor contact, so it returns once the
    /// entrance has begun.
    /// </summary>
    private static void Land(WorldKit k, Rig r) =>
        k.StepUntil(() => r.Active, 5, "the villain's entrance on the hero's landing");

    [Fact]
    public void A_failure_hides_the_villain_until_the_hero_lands_then_it_steps_in_beside_it()
    {
        var r = Fail(out var k);
        Assert.False(r.Active);
        float y = r.Villain.Transform.Position.Y;
        Land(k, r);
        Assert.Equal(k.Hero.Pos.X + r.V.FailPosDeltaX, r.Villain.Transform.Position.X, 3);
        // The entrance moves the villain only along x; its height must stay exactly as it was.
        Assert.Equal(y, r.Villain.Transform.Position.Y);
        Assert.True(r.Director.IsPlaying);
        Assert.Equal(1, r.Director.RootSpeed);
        Assert.True(r.Villain.IsFailPlaying);
        // It walks in from aside.
        k.Step();
        Assert.True(r.Sprite.LocalPosition.X < 0);
    }

    [Fact]
    public void The_failure_timeline_holds_at_its_ready_to_shoot_point()
    {
        var r = Fail(out var k);
        Land(k, r);
        k.StepSeconds(r.V.ReadyToShootTime + 0.5f);
        Assert.Equal(0, r.Director.RootSpeed);
        // Half a second past the point the time may be over it by at most 0.05 s, which is three
        // frames of 1/60.
        Assert.InRange(r.Director.Time, r.V.ReadyToShootTime, r.V.ReadyToShootTime + 0.05);
        double held = r.Director.Time;
        k.StepSeconds(2);
        Assert.Equal(held, r.Director.Time);
        // By the hold the walk-in is over and the sprite is back at no offset from the villain.
        Assert.Equal(Vector3.Zero, r.Sprite.LocalPosition);
    }

    [Fact]
    public void A_recover_plays_the_held_timeline_on_to_its_end_and_drops_the_floor_subscription()
    {
        var r = Fail(out var k);
        Land(k, r);
        k.StepSeconds(r.V.ReadyToShootTime + 0.5f);
        float x = r.Villain.Transform.Position.X;
        r.Villain.OnAttemptRecover();
        // The recover sets the held timeline going again from where it stopped.
        Assert.Equal(1, r.Director.RootSpeed);
        var shot = r.Villain.Object.Find("Shot")!.Get<SpriteRenderer>()!;
        k.StepUntil(() => shot.Enabled, 2, "the shot");
        k.StepUntil(() => !r.Director.IsPlaying, 5, "the end of the timeline");
        Assert.False(shot.Enabled);
        Assert.True(r.Active);
        Assert.Equal(x, r.Villain.Transform.Position.X);

        // Another landing of the hero no longer brings the villain over.
        k.Hero.Object.Transform.Position = new Vector3(k.Hero.Pos.X + 5, 6, 0);
        int floor = 0;
        k.Hero.Collider.EvFloorCollided += () => floor++;
        k.StepUntil(() => floor > 0, 5, "a second landing");
        Assert.Equal(x, r.Villain.Transform.Position.X);
        Assert.False(r.Director.IsPlaying);
    }

    [Fact]
    public void A_recover_before_the_landing_keeps_the_villain_away_for_the_rest_of_the_attempt()
    {
        var r = Fail(out var k);
        // Comes while the hero is in the air, so it must cancel the wait for the floor; the
        // landing below then goes unanswered.
        r.Villain.OnAttemptRecover();
        int floor = 0;
        k.Hero.Collider.EvFloorCollided += () => floor++;
        k.StepUntil(() => floor > 0, 5, "the landing");
        k.Step(3);
        Assert.False(r.Active);
        Assert.False(r.Director.IsPlaying);
        Assert.False(r.Villain.IsFailPlaying);
    }

    [Fact]
    public void A_second_landing_while_waiting_restarts_the_scene_beside_the_hero()
    {
        var r = Fail(out var k);
        Land(k, r);
        k.StepSeconds(0.5f);
        // Shows the scene is well under way, so a time under 0.05 after the second landing can
        // only mean a restart.
        Assert.True(r.Director.Time > 0.3);
        // The hero bounces off somewhere else and lands again.
        k.Hero.Object.Transform.Position = new Vector3(k.Hero.Pos.X + 4, 3, 0);
        int floor = 0;
        k.Hero.Collider.EvFloorCollided += () => floor++;
        k.StepUntil(() => floor > 0, 5, "the second landing");
        Assert.True(r.Director.Time < 0.05);
        Assert.Equal(k.Hero.Pos.X + r.V.FailPosDeltaX, r.Villain.Transform.Position.X, 3);
    }

    [Fact]
    public void Ready_to_shoot_before_any_failure_scene_does_nothing()
    {
        var k = new WorldKit();
        var r = new Rig(k);
        r.Villain.OnReadyToShoot();
        // With no failure scene playing the speed stays at 1; had the hold taken effect, it would
        // be 0.
        Assert.Equal(1, r.Director.RootSpeed);
    }

    [Fact]
    public void Ready_for_a_new_attempt_the_villain_stops_its_scene_and_waits_at_the_spawn_point()
    {
        var r = Fail(out var k);
        Land(k, r);
        k.StepSeconds(0.4f);
        float y = r.Villain.Transform.Position.Y;
        r.Villain.SetReadyToNewAttempt(80);
        Assert.False(r.Director.IsPlaying);
        Assert.Equal(1, r.Director.RootSpeed);
        Assert.Equal(new Vector3(80 + r.V.ReadyPosDeltaX, y, 0), r.Villain.Transform.Position);
        // After 0.4 s the walk-in may have left the sprite aside, so ending the scene has to put
        // it back at no offset as well.
        Assert.Equal(Vector3.Zero, r.Sprite.LocalPosition);
        Assert.True(r.Active);
        k.Step(2);
        Assert.Equal("Idle", r.Animator.CurrentState!.Name);
    }

    [Fact]
    public void Ready_for_a_new_attempt_after_a_failure_without_landing_leaves_the_director_alone()
    {
        var r = Fail(out var k);
        // Pretend the timeline was still running from an earlier failure.
        r.Director.Time = 0.7;
        r.Director.Play();
        // Half speed is neither the hold nor normal play, so any reset of the director would show.
        // With no landing there was no scene to stop, and the director must be left as it is.
        r.Director.RootSpeed = 0.5;
        r.Villain.SetReadyToNewAttempt(50);
        Assert.True(r.Director.IsPlaying);
        Assert.Equal(0.5, r.Director.RootSpeed);
        // The villain was hidden by the failure, so the new attempt has to show it again even
        // though it never made its entrance.
        Assert.True(r.Active);
        Assert.Equal(50 + r.V.ReadyPosDeltaX, r.Villain.Transform.Position.X);
        // And the floor no longer calls the villain over.
        int floor = 0;
        k.Hero.Collider.EvFloorCollided += () => floor++;
        k.StepUntil(() => floor > 0, 5, "the landing");
        Assert.Equal(50 + r.V.ReadyPosDeltaX, r.Villain.Transform.Position.X);
    }

    [Fact]
    public void The_villain_aims_while_a_hold_lasts_and_goes_back_to_idle()
    {
        var k = new WorldKit();
        var r = new Rig(k);
        Assert.Equal("Idle", r.Animator.CurrentState!.Name);
        r.Villain.SetAimState();
        k.Step();
        Assert.Equal("Aim", r.Animator.CurrentState!.Name);
        r.Villain.SetIdleState();
        k.Step();
        Assert.Equal("Idle", r.Animator.CurrentState!.Name);
    }
}
