/*
 * Checks that the scrolling backdrop keeps the view covered and moves at the right rate as the
 * camera travels. Each test builds a WorldKit, sends the static World.Camera somewhere with
 * FollowCustom and steps until it has arrived. It then compares the layers, their tiles, the sky
 * and the floor with the camera and with the kit's scene data. A camera speed of 1000 makes the
 * camera arrive in a single fixed step, so its easing does not blur the results.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class WorldBackdropTests
{
    private static IEnumerable<WorldBackParallax> Layers(WorldKit k) => k.Scene.FindObjectsOfType<WorldBackParallax>();

    private static void AssertCovered(WorldKit k, WorldBackParallax layer, float width, float safe)
    {
        var cam = World.Camera;
        var tiles = layer.Tiles;
        // A tile's position is its centre, so half a width is added to reach the row's outer
        // edges. Both edges must lie beyond the camera's borders by more than the safe margin.
        float left = tiles[layer.FirstIndex].Position.X - width * 0.5f;
        float right = tiles[layer.LastIndex].Position.X + width * 0.5f;
        Assert.True(left < cam.BorderLeftX - safe, $"{layer.Name}: left edge {left} does not cover {cam.BorderLeftX - safe}");
        Assert.True(right > cam.BorderRightX + safe, $"{layer.Name}: right edge {right} does not cover {cam.BorderRightX + safe}");
        // Tiles stand edge to edge in their circular order from the first to the last.
        for (int i = 0; i < tiles.Count - 1; i++)
        {
            // Tiles are reused in a ring, so the leftmost may sit anywhere in the list. With three
            // tiles and FirstIndex 2 the order from left to right is 2, 0, 1.
            var a = tiles[(layer.FirstIndex + i) % tiles.Count].Position.X;
            var b = tiles[(layer.FirstIndex + i + 1) % tiles.Count].Position.X;
            Assert.Equal(width, b - a, 3);
        }
    }

    [Fact]
    public void Every_layer_covers_the_view_with_its_margins_from_the_start()
    {
        var k = new WorldKit();
        foreach (var l in k.Data.Backdrop)
            AssertCovered(k, Layers(k).Single(p => p.Name == l.Name), l.Width, l.SafeOffsetX);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_jump_of_several_tiles_is_caught_up_one_tile_per_side_per_frame(float direction)
    {
        var k = new WorldKit(w => w.Camera.Speed = 1000);
        var l = k.Data.Backdrop.Single(b => b.Art == "ground");
        var layer = Layers(k).Single(p => p.Name == l.Name);
        World.Camera.FollowCustom(direction * 5 * l.Width);
        k.StepUntil(() => MathF.Abs(World.Camera.PosX - direction * 5 * l.Width) < 1e-3f, 1, "the jump");

        var tiles = layer.Tiles;
        // Local positions leave out the scrolling of the layer itself, so a tile counts as moved
        // only when it was shifted within its row.
        var before = tiles.Select(t => t.LocalPosition).ToArray();
        int frames = 0;
        while (true)
        {
            k.Step();
            frames++;
            var now = tiles.Select(t => t.LocalPosition).ToArray();
            int moved = now.Where((p, i) => p != before[i]).Count();
            Assert.True(moved <= 1, $"frame {frames}: {moved} tiles moved");
            before = now;
            // The first frame without a move means the row has caught up; the limit of 20 frames
            // below keeps a row that never settles from looping forever.
            if (moved == 0) break;
            Assert.True(frames < 20, "the row never caught up");
        }
        // Five tiles of way at one tile per frame, less what the row already covered.
        Assert.InRange(frames, 3, 7);
        AssertCovered(k, layer, l.Width, l.SafeOffsetX);
    }

    [Fact]
    public void Far_layers_scroll_slower_than_near_ones_and_the_ground_moves_with_the_world()
    {
        var k = new WorldKit(w => w.Camera.Speed = 1000);
        World.Camera.FollowCustom(10);
        k.StepSeconds(0.1f);
        foreach (var l in k.Data.Backdrop)
        {
            var layer = Layers(k).Single(p => p.Name == l.Name);
            // The layer travels SpeedK times the camera's way. With a SpeedK of 0.8 it would go 8
            // while the camera goes 10, and so slide by only 2 in the view: the larger the factor,
            // the farther the layer seems.
            Assert.Equal(10 * l.SpeedK, layer.Transform.Position.X, 4);
            Assert.Equal(0f, layer.Transform.Position.Y);
        }
    }

    [Fact]
    public void The_fixed_layer_and_the_floor_stay_under_the_camera()
    {
        var k = new WorldKit(w => w.Camera.Speed = 1000);
        World.Camera.FollowCustom(123);
        k.StepSeconds(0.1f);
        var sky = k.Scene.Find("Sky")!;
        var floor = k.Scene.Find("Floor")!;
        Assert.Equal(123f, sky.Transform.Position.X, 3);
        Assert.Equal(123f, floor.Transform.Position.X, 3);
        // The floor's position is the centre of its collider, so it lies half the collider's
        // height below the surface at TopY.
        Assert.Equal(k.Data.Floor.TopY - k.Data.Floor.ColliderHeight * 0.5f, floor.Transform.Position.Y);
    }
}
