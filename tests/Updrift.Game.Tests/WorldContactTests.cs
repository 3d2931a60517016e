/*
 * Runs the real game scene without a screen and checks which wall events the hero's contacts
 * create, and when floor contact is reported. Most tests get a hero already dashing at the first
 * wall from DashAt, step the simulation, then compare the probe's running Passed and Collided
 * totals. Floor contact is watched separately, through listeners on the hero's collider. Hero and
 * wall are reached through the static World, so a kit must be built before World is read.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class WorldContactTests
{
    /// <summary>An attempt with its first wall standing ahead; the hero placed to dash at height y.</summary>
    private static WorldKit DashAt(Func<WorldKit, Vector2, float> heightFromWindow, bool started = true)
    {
        var k = new WorldKit();
        if (started) k.StartAttempt();
        else EcsUtil.Create(new WallGenCmd { Diff = 0, IsFirst = true });
        // The wall order is only a command until a step runs the generator, so CurrWallWinPos must
        // be read after this.
        k.Step();
        var win = World.WallsHolder.CurrWallWinPos;
        k.Find<WorldHeroMover>().TurnPhysics(true);
        k.Hero.Object.Transform.Position = new Vector3(win.X - 4, heightFromWindow(k, win), 0);
        k.Hero.ToShifting();
        return k;
    }

    [Fact]
    public void Entering_a_window_makes_one_passed_event_and_nothing_else()
    {
        var k = DashAt((_, w) => w.Y);
        float x = World.WallsHolder.CurrWallWinPos.X;
        // Going 2 units beyond the window's centre leaves room for a duplicate or late event to
        // show up in the counts.
        k.StepUntil(() => k.Hero.Pos.X > x + 2, 3, "the pass");
        Assert.Equal(1, k.Probe.Passed);
        Assert.Equal(0, k.Probe.Collided);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Touching_a_block_makes_one_collided_event(float side)
    {
        // Aims 2 units beyond the window's edge: with a window 4 high, the hero flies 4 above or
        // below its centre.
        var k = DashAt((kit, w) => w.Y + side * (kit.Data.Walls.FirstWinSizeY * 0.5f + 2f));
        // Runs a fixed time instead of stopping at the first hit, so a repeated event would break
        // the count of one.
        k.StepSeconds(2);
        Assert.Equal(1, k.Probe.Collided);
        Assert.Equal(0, k.Probe.Passed);
        Assert.True(k.Hero.Pos.X < World.WallsHolder.CurrWallWinPos.X);
    }

    [Fact]
    public void Touching_the_floor_in_an_attempt_makes_one_collided_event_and_raises_the_floor_event()
    {
        var k = new WorldKit();
        var floor = new List<float>();
        k.Hero.Collider.EvFloorCollided += () => floor.Add(k.Hero.Pos.Y);
        // Called directly instead of StartAttempt, which would also order a wall; here only the
        // floor matters.
        k.Hero.OnAttemptStarted();
        k.StepSeconds(2);
        Assert.Single(floor);
        Assert.Equal(1, k.Probe.Collided);
        Assert.Equal(0, k.Probe.Passed);
    }

    [Fact]
    public void Floor_listeners_are_told_in_the_order_they_joined_and_one_leaving_meanwhile_still_hears_that_landing()
    {
        var k = new WorldKit();
        var heard = new List<string>();
        var collider = k.Hero.Collider;
        Action second = () => heard.Add("second");
        Action first = () =>
        {
            heard.Add("first");
            // Leaves while the landing is still being delivered, so "second" is expected once
            // more, then no longer.
            collider.EvFloorCollided -= second;
        };
        Action twice = () => heard.Add("twice");
        collider.EvFloorCollided += first;
        collider.EvFloorCollided += second;
        collider.EvFloorCollided += twice;
        collider.EvFloorCollided += twice;
        // Two joins minus one leave must keep one subscription, hence a single "twice" per
        // landing.
        collider.EvFloorCollided -= twice;
        k.Hero.OnAttemptStarted();
        k.StepUntil(() => heard.Count > 0, 5, "the landing");
        Assert.Equal(new[] { "first", "second", "twice" }, heard);

        // Dropped again: the one that left hears nothing more.
        k.Hero.Object.Transform.Position = new Vector3(k.Hero.Pos.X, 4, 0);
        // The first landing left three entries, so a fourth means the second has begun.
        k.StepUntil(() => heard.Count > 3, 5, "the second landing");
        Assert.Equal(new[] { "first", "second", "twice", "first", "twice" }, heard);
    }

    [Fact]
    public void Before_an_attempt_no_contact_makes_an_event_but_the_floor_is_still_reported()
    {
        var k = DashAt((_, w) => w.Y, started: false);
        int floor = 0;
        k.Hero.Collider.EvFloorCollided += () => floor++;
        float x = World.WallsHolder.CurrWallWinPos.X;
        k.StepUntil(() => k.Hero.Pos.X > x + 2, 3, "the pass");
        // The dash is level, so the hero has to be switched to falling to reach the floor.
        k.Hero.ToFalling();
        k.StepUntil(() => floor > 0, 5, "the floor");
        Assert.Equal(0, k.Probe.Passed);
        Assert.Equal(0, k.Probe.Collided);
        Assert.Equal(1, floor);
    }

    [Fact]
    public void After_a_failure_blocks_and_floor_make_no_event_but_every_floor_touch_is_reported()
    {
        var k = DashAt((_, w) => w.Y + 6);
        k.StepUntil(() => k.Probe.Collided > 0, 3, "the crash");
        // The kit runs no game-flow systems, so the test itself must tell the hero that the
        // attempt failed.
        k.Hero.OnAttemptFailed();
        int floor = 0;
        k.Hero.Collider.EvFloorCollided += () => floor++;
        k.StepUntil(() => floor == 1, 5, "the landing");
        // Thrown up and dropped again: a second touch.
        k.Hero.Object.Transform.Position = new Vector3(k.Hero.Pos.X, 4, 0);
        k.StepUntil(() => floor == 2, 5, "the second landing");
        // And into the wall again.
        var win = World.WallsHolder.CurrWallWinPos;
        k.Hero.Object.Transform.Position = new Vector3(win.X - 3, win.Y + 6, 0);
        // At 8 units a second the 3 units to the window's X take about 0.4 s, well within the
        // second stepped below.
        k.HeroBody.Velocity = new Vector2(8, 0);
        k.StepSeconds(1);
        // The one collision is the crash before the failure; the second hit must not add to it.
        Assert.Equal(1, k.Probe.Collided);
        Assert.Equal(0, k.Probe.Passed);
        Assert.Equal(2, floor);
    }

    [Fact]
    public void A_hidden_wall_is_flown_through_without_any_event()
    {
        var k = DashAt((_, w) => w.Y + 6);
        // The height is the one that crashes in the tests above, so getting through depends on the
        // hiding.
        World.WallsHolder.HideCurrWallWithPassing();
        float x = World.WallsHolder.CurrWallWinPos.X;
        k.StepUntil(() => k.Hero.Pos.X > x + 2, 3, "the flight through the hidden wall");
        Assert.Equal(0, k.Probe.Collided);
        Assert.Equal(0, k.Probe.Passed);
    }

    [Fact]
    public void A_recovered_hero_sends_events_again()
    {
        var k = DashAt((_, w) => w.Y + 6);
        k.StepUntil(() => k.Probe.Collided > 0, 3, "the crash");
        k.Hero.OnAttemptFailed();
        k.StepSeconds(1.5f);
        k.Hero.OnAttemptRecovering(World.WallsHolder.CurrWallWinPos);
        k.Hero.OnAttemptRecovered();
        float x = World.WallsHolder.CurrWallWinPos.X;
        k.StepUntil(() => k.Hero.Pos.X > x + 2, 3, "the pass");
        Assert.Equal(1, k.Probe.Passed);
        // Still the crash from before the recovery; the probe's totals are not reset.
        Assert.Equal(1, k.Probe.Collided);
    }
}
