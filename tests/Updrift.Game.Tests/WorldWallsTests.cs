/*
 * Checks where walls and their windows are placed, from the bare factor function up to complete
 * orders. An order is a WallGenCmd that the generator carries out at the next step: it moves the
 * stored position factor and has the holder place the window with it. The holder takes its two
 * walls in turn, so the current one changes with each order. The factor lives in Modeler.Game
 * between orders, and tests that need a known start set it before ordering. Window sizes and edges
 * are measured from the blocks, not taken from the request.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class WorldWallsTests
{
    /// <summary>
    /// Only queues the command. Nothing moves until a step runs the generator, and orders made
    /// before the same step are carried out in the order they were made.
    /// </summary>
    private static void Order(float diff, bool first) => EcsUtil.Create(new WallGenCmd { Diff = diff, IsFirst = first });

    /// <summary>
    /// Swaps in new wall constants and hands on the other groups. An equal minimum and maximum fix
    /// the size of the move at any difficulty, which leaves only its direction to the draw.
    /// </summary>
    private static Action<GameSceneData> Walls(float deltaMin, float deltaMax, float diffRange = 2) => d =>
    {
        var c = d.Consts;
        d.Consts = new ConstsData
        {
            Common = c.Common, Stages = c.Stages, DiffStandard = c.DiffStandard, DiffDynamic = c.DiffDynamic,
            DiffTricky = c.DiffTricky, Ads = c.Ads,
            Walls = new Consts.Walls { WIN_POS_K_DELTA_MIN = deltaMin, WIN_POS_K_DELTA_MAX = deltaMax, WIN_POS_DIFF_RANGE = diffRange },
        };
    };

    private static WorldWall Current(WorldKit k) => World.WallsHolder.Current;

    private static float GapSize(WorldKit k, WorldWall w)
    {
        var (bottom, top) = WorldKit.Gap(w, k.Data);
        return top - bottom;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_first_order_hides_both_walls_quietly_and_centres_a_first_size_window_ahead(float diff)
    {
        var k = new WorldKit();
        // Both walls out from an earlier attempt.
        World.WallsHolder.PrepareNextWall(true, 0, 0);
        World.WallsHolder.PrepareNextWall(false, 0.3f, 0.5f);
        // These play when a wall is hidden as passed. A first order clears away old walls that
        // nobody flew through, so none of them may emit.
        var bears = World.WallsHolder.Walls.Select(w => w.Object.Find("Collect")!.Get<ParticleSystem>()!).ToArray();

        k.Hero.OnAttemptStarted();
        Order(diff, true);
        k.Step();

        Assert.All(bears, b => Assert.False(b.IsEmitting));
        var cur = Current(k);
        var other = World.WallsHolder.Walls.Single(w => w != cur);
        Assert.False(other.IsShown);
        Assert.True(cur.IsShown);
        var d = k.Data.Walls;
        // A first window ignores both the difficulty and the drawn factor: it is centred in the
        // band and has its own size.
        Assert.Equal((d.WinPosYMin + d.WinPosYMax) * 0.5f, cur.WinPos.Y);
        Assert.Equal(k.Hero.Pos.X + d.FirstWallPosDeltaX, cur.WinPos.X, 4);
        Assert.Equal(d.FirstWinSizeY, GapSize(k, cur), 4);
        var (bottom, top) = WorldKit.Gap(cur, k.Data);
        Assert.Equal(cur.WinPos.Y, (bottom + top) * 0.5f, 4);
        Assert.Equal(new Vector2(cur.WinPos.X, cur.WinPos.Y), World.WallsHolder.CurrWallWinPos);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_window_is_largest_at_difficulty_0_and_smallest_at_1(float diff)
    {
        var k = new WorldKit();
        Order(0, true);
        k.Step();
        Order(diff, false);
        k.Step();
        var d = k.Data.Walls;
        var cur = Current(k);
        Assert.Equal(diff == 0 ? d.WinSizeYMax : d.WinSizeYMin, GapSize(k, cur), 4);
        var (bottom, top) = WorldKit.Gap(cur, k.Data);
        // The slack of 0.0001 is on the outer side only, for a window that rests right on an edge
        // of the band.
        Assert.InRange(bottom, d.WinPosYMin - 1e-4f, d.WinPosYMax);
        Assert.InRange(top, d.WinPosYMin, d.WinPosYMax + 1e-4f);
        Assert.Equal(k.Hero.Pos.X + d.WallPosDeltaX, cur.WinPos.X, 4);
    }

    [Theory]
    [InlineData(-0.5f, 2f, 0f, 1f)]
    [InlineData(1.5f, -1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    public void Factors_past_the_ends_are_clamped_so_the_window_stays_in_the_band(float posK, float sizeK, float posKUsed, float sizeKUsed)
    {
        var k = new WorldKit();
        World.WallsHolder.PrepareNextWall(false, posK, sizeK);
        var d = k.Data.Walls;
        var cur = Current(k);
        // The size factor runs opposite to difficulty: 1 is the largest window and 0 the smallest.
        // A factor of 2 is cut to 1 and so gives WinSizeYMax.
        float size = d.WinSizeYMin + (d.WinSizeYMax - d.WinSizeYMin) * sizeKUsed;
        // The centre may range over the band less half a window at each end. A position factor of
        // -0.5 is cut to 0, which puts the window's lower edge exactly on the bottom of the band.
        float low = d.WinPosYMin + size * 0.5f, high = d.WinPosYMax - size * 0.5f;
        Assert.Equal(size, GapSize(k, cur), 4);
        Assert.Equal(low + (high - low) * posKUsed, cur.WinPos.Y, 4);
    }

    [Fact]
    public void Two_orders_in_one_run_are_both_carried_out_in_order_each_storing_its_own_factor()
    {
        var k = new WorldKit(all: Walls(0.2f, 0.2f));
        var walls = World.WallsHolder.Walls;
        Modeler.Game.WallsPrevWinPosK = 0.5f;
        Order(0, true);
        Order(1, false);
        k.Step();

        // The first order took wall 1, the second flipped back to wall 0 and hid wall 1 as passed.
        Assert.Same(walls[0], Current(k));
        Assert.True(walls[0].IsShown);
        Assert.False(walls[1].IsShown);
        Assert.True(walls[1].Object.Find("Collect")!.Get<ParticleSystem>()!.IsPlaying);
        // The stored factor is the one the second wall was placed with: 0.5 moved by 0.2 twice.
        float k2 = Modeler.Game.WallsPrevWinPosK;
        // The direction of each move is random, so the result is one of a few: 0.5 goes to 0.3 or
        // 0.7, and from there to 0.1, 0.5 or 0.9. The comparer absorbs the float rounding of two
        // additions.
        Assert.Contains(k2, new[] { 0.1f, 0.5f, 0.9f }, new Near(1e-5f));
        var d = k.Data.Walls;
        float size = d.WinSizeYMin;
        float low = d.WinPosYMin + size * 0.5f, high = d.WinPosYMax - size * 0.5f;
        Assert.Equal(low + (high - low) * k2, walls[0].WinPos.Y, 4);
    }

    [Fact]
    public void The_factor_stored_after_a_first_wall_is_the_drawn_one_not_the_middle()
    {
        // The minimum and maximum differ here, so a stored 0.3 also shows that difficulty 0 uses
        // the minimum.
        var k = new WorldKit(all: Walls(0.3f, 0.8f));
        Modeler.Game.WallsPrevWinPosK = 0;
        Order(0, true);
        k.Step();
        // From 0 the window can only go up, and at difficulty 0 by exactly the smallest move.
        Assert.Equal(0.3f, Modeler.Game.WallsPrevWinPosK, 5);
        Assert.Equal((k.Data.Walls.WinPosYMin + k.Data.Walls.WinPosYMax) * 0.5f, Current(k).WinPos.Y);

        // The next wall moves from the drawn factor.
        Order(0, false);
        k.Step();
        float next = Modeler.Game.WallsPrevWinPosK;
        // From 0.3 a move of 0.3 gives 0.6 or 0. Had the middle been stored for the first wall,
        // the results would be 0.8 or 0.2.
        Assert.True(MathF.Abs(next - 0.6f) < 1e-5f || MathF.Abs(next - 0f) < 1e-5f, $"next factor {next}");
    }

    [Theory]
    [InlineData(0f, 0.1f, 0.5f, 0.1f)]
    [InlineData(0f, 0.1f, 1e-6f, 0.1f)]
    [InlineData(1f, 0.1f, 1f, 0.9f)]
    [InlineData(0.95f, 0.2f, 0.99f, 1f)]
    [InlineData(0.1f, 0.2f, 0.05f, 0f)]
    [InlineData(0.5f, 0.1f, 0.5f, 0.4f)]
    [InlineData(0.5f, 0.1f, 0.51f, 0.6f)]
    public void The_window_moves_up_when_the_draw_is_above_the_previous_factor_else_down_within_0_to_1(float prev, float delta, float u, float expected)
    {
        // A draw equal to the previous factor counts as down: 0.5 with a draw of 0.5 gives 0.4,
        // while 0.51 gives 0.6. Results past the ends are cut, so 0.95 + 0.2 gives 1 and 0.1 - 0.2
        // gives 0.
        Assert.Equal(expected, WallsGenSystem.NextWinPosK(prev, delta, u), 5);
    }

    [Fact]
    public void Many_orders_keep_every_window_inside_the_band_and_move_it_every_time()
    {
        var k = new WorldKit();
        var d = k.Data.Walls;
        Order(0, true);
        k.Step();
        float prevK = Modeler.Game.WallsPrevWinPosK;
        for (int i = 0; i < 60; i++)
        {
            // Goes evenly from difficulty 0 to 1, both included, so the window shrinks from
            // largest to smallest over the run.
            float diff = i / 59f;
            Order(diff, false);
            k.Step();
            var (bottom, top) = WorldKit.Gap(Current(k), k.Data);
            Assert.InRange(bottom, d.WinPosYMin - 1e-3f, d.WinPosYMax);
            Assert.InRange(top, d.WinPosYMin, d.WinPosYMax + 1e-3f);
            float kNow = Modeler.Game.WallsPrevWinPosK;
            // An unchanged factor is accepted only at 0 or 1, where cutting to the range can undo
            // the move: from 0, a downward move ends at 0 again.
            Assert.True(kNow != prevK || kNow == 0 || kNow == 1, $"order {i} did not move the window");
            prevK = kNow;
        }
    }

    [Fact]
    public void Hiding_disables_every_collider_of_a_wall_and_showing_enables_them()
    {
        var k = new WorldKit();
        var wall = World.WallsHolder.Walls[0];
        // The wall's direct children carry one trigger across the window and two solid blocks. All
        // three must switch together, or a hidden wall could still be hit or passed.
        var colliders = wall.Object.Children.SelectMany(c => c.Behaviours.OfType<Collider>()).ToArray();
        Assert.Equal(3, colliders.Length);
        Assert.All(colliders, c => Assert.False(c.IsInSimulation));
        wall.Set(20, 8, 4);
        Assert.All(colliders, c => Assert.True(c.IsInSimulation));
        Assert.Single(colliders, c => c.IsTrigger && c.Tag == k.Data.Tags.Window);
        Assert.Equal(2, colliders.Count(c => !c.IsTrigger && c.Tag == k.Data.Tags.Wall));
        wall.Hide(false);
        Assert.All(colliders, c => Assert.False(c.IsInSimulation));
        Assert.False(wall.IsShown);
        Assert.False(wall.Object.Find("Collect")!.Get<ParticleSystem>()!.IsPlaying);
        wall.Set(40, 8, 4);
        // The flag decides whether the collect effect plays: the hide with false above left it
        // still, this one starts it.
        wall.Hide(true);
        Assert.True(wall.Object.Find("Collect")!.Get<ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void A_shown_wall_appears_then_a_hidden_one_parts_and_vanishes()
    {
        var k = new WorldKit();
        var wall = World.WallsHolder.Walls[0];
        var anim = wall.Object.Get<Animator>()!;
        var art = wall.Object.Find("Top")!.Find("Art")!.Get<SpriteRenderer>()!;
        // The art starts out off, and the animation turns it on and off.
        Assert.False(art.Enabled);
        wall.Set(20, 8, 4);
        k.StepSeconds(0.1f);
        Assert.Equal("Appearing", anim.CurrentState!.Name);
        // The first 0.1 s falls inside the transition and the next 0.6 s carries past its end. The
        // same pair of waits is used for hiding.
        k.StepSeconds(0.6f);
        Assert.Equal("Shown", anim.CurrentState!.Name);
        Assert.True(art.Enabled);
        wall.Hide(true);
        k.StepSeconds(0.1f);
        Assert.Equal("Disappearing", anim.CurrentState!.Name);
        k.StepSeconds(0.6f);
        Assert.Equal("Hidden", anim.CurrentState!.Name);
        Assert.False(art.Enabled);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Floats that are close but not equal must not be told apart by their hashes, so all of
        /// them share one.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
