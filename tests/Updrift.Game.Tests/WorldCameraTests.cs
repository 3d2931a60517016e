/*
 * Checks how the world camera follows a target and how its size and height are fitted to the
 * screen. Each follow test builds a `WorldKit` first and only then takes `World.Camera`, picks a
 * follow mode and advances time, reading positions directly or through the probe's `AfterStep`
 * hook after each fixed step. The fitting tests set the canvas size and compare the orthographic
 * size and y with values interpolated from the kit's own data, so retuning that data does not
 * break them.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class WorldCameraTests
{
    private static WorldKit Kit(float speed) => new(w => w.Camera.Speed = speed);

    [Theory]
    [InlineData(0f, 10f, 1f, 10f)]
    [InlineData(0f, 10f, 3f, 10f)]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(4f, -6f, 0.25f, 1.5f)]
    [InlineData(4f, 9f, 0f, 4f)]
    [InlineData(4f, 9f, -1f, 4f)]
    public void Easing_covers_a_share_of_the_way_clamped_to_all_of_it(float from, float to, float t, float expected)
    {
        // The share t is clamped to 0..1 first: 4 to -6 at 0.25 gives 4 - 10 * 0.25 = 1.5, t = 3
        // lands on the target, and t = -1 stays at the start.
        Assert.Equal(expected, WorldCamera.Ease(from, to, t));
    }

    [Theory]
    // 60 x (1/60 s) is exactly 1; 500 is well past it.
    [InlineData(60f)]
    [InlineData(500f)]
    public void With_speed_times_step_at_least_1_the_camera_reaches_its_target_in_one_step(float speed)
    {
        var k = Kit(speed);
        var cam = World.Camera;
        float y = cam.Transform.Position.Y;
        cam.FollowCustom(37.5f);
        // Read before stepping, so the wait below ends as soon as one more fixed step has run.
        int steps = k.Probe.Steps;
        k.StepUntil(() => k.Probe.Steps > steps, 1, "a fixed step");
        Assert.Equal(37.5f, cam.PosX);
        Assert.Equal(y, cam.Transform.Position.Y);
        Assert.Equal(37.5f - k.Data.Camera.WidthHalf, cam.BorderLeftX);
        Assert.Equal(37.5f + k.Data.Camera.WidthHalf, cam.BorderRightX);
    }

    [Fact]
    public void Each_step_covers_the_same_share_of_the_remaining_way_and_never_overshoots()
    {
        var k = Kit(4);
        var cam = World.Camera;
        cam.FollowCustom(20);
        var xs = new List<float>();
        k.Probe.AfterStep = () => xs.Add(cam.PosX);
        k.StepSeconds(2);
        // With a 1/60 s step the share is 4/60, about 0.067, so from 0 towards 20 the expected x
        // runs 1.33, 2.58 and so on. The loop repeats this recurrence beside the recorded
        // positions.
        float share = 4 * Time.FixedDeltaTime;
        float x = 0;
        foreach (var seen in xs)
        {
            x = x * (1 - share) + 20 * share;
            Assert.Equal(x, seen, 3);
            Assert.True(seen <= 20);
        }
    }

    [Theory]
    // Near the start of the world, and far along it, where the floats run out of digits sooner.
    [InlineData(0f, 20f)]
    [InlineData(0f, -7.3f)]
    [InlineData(1000f, 1020f)]
    [InlineData(50000f, 50020f)]
    public void The_camera_comes_to_rest_exactly_on_its_target_and_stays(float start, float target)
    {
        var k = new WorldKit(w => { w.Camera.Speed = 4; w.Camera.StartPosX = start; });
        var cam = World.Camera;
        cam.FollowCustom(target);
        // At 4 a second the way left is under a hundredth of a pixel after about two and a half seconds.
        k.StepSeconds(4);
        // Compared without a tolerance, because easing alone would not arrive. Near 50020 floats
        // lie about 0.004 apart, so a step of 1/15 of the way rounds to nothing once roughly 0.03
        // is left.
        Assert.Equal(target, cam.PosX);
        var xs = new List<float>();
        k.Probe.AfterStep = () => xs.Add(cam.PosX);
        k.StepSeconds(0.5f);
        Assert.All(xs, x => Assert.Equal(target, x));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Following_the_hero_keeps_it_on_the_chosen_side(bool right)
    {
        // At speed 1000 the share is clamped to 1, so the camera takes its whole way each step and
        // only the one-step lag behind the hero remains. The range below allows for that lag.
        var k = Kit(1000);
        var cam = World.Camera;
        cam.FollowHero(right);
        Assert.Equal(right ? WorldCamera.EFollowMode.HeroRight : WorldCamera.EFollowMode.HeroLeft, cam.Mode);
        k.Hero.OnAttemptStarted();
        k.Hero.ToLifting();
        k.StepSeconds(0.5f);
        float offset = right ? k.Data.Camera.OffsetToRightX : k.Data.Camera.OffsetToLeftX;
        // The camera chases the hero's x of the step before.
        Assert.InRange(cam.PosX - k.Hero.Pos.X, offset - 0.1f, offset + 0.01f);
    }

    [Fact]
    public void Until_a_mode_is_set_the_camera_stays_put()
    {
        // The speed is not zero, so a camera that stands still does so because of its mode.
        var k = Kit(4);
        var cam = World.Camera;
        float x = cam.PosX;
        k.Hero.OnAttemptStarted();
        k.StepSeconds(0.5f);
        Assert.Equal(WorldCamera.EFollowMode.No, cam.Mode);
        Assert.Equal(x, cam.PosX);
    }

    // ---- fitting to the screen ------------------------------------------------------------

    private static (Camera Cam, AutoResolutionCamera Fit) Fit(WorldKit k) =>
        (k.Find<Camera>(), k.Find<AutoResolutionCamera>());

    [Theory]
    [InlineData(1080, 1920, 1920f)]
    [InlineData(1080, 2160, 2160f)]
    [InlineData(1080, 2400, 2400f)]
    [InlineData(1080, 3000, 2400f)]
    public void The_camera_fits_the_canvas_height_between_the_shortest_and_tallest_screens(int w, int h, float clamped)
    {
        var k = new WorldKit();
        var (cam, fit) = Fit(k);
        var a = k.Data.AutoResolution;
        // X and z get values of their own, to show below that fitting moves only y.
        cam.Transform.Position = new Vector3(12, 0, -10);
        CanvasSize.SetForView(w, h);
        fit.Scale();
        // The clamped height as a share of the range: with bounds of 1920 and 2400, a height of
        // 2160 gives 240 / 480 = 0.5, halfway between the minimum and maximum size and y.
        float u = (clamped - a.MinScreenHeight) / (a.MaxScreenHeight - a.MinScreenHeight);
        Assert.Equal(a.MinSize + (a.MaxSize - a.MinSize) * u, cam.OrthographicSize, 4);
        Assert.Equal(a.MinPosY + (a.MaxPosY - a.MinPosY) * u, cam.Transform.Position.Y, 4);
        Assert.Equal(12f, cam.Transform.Position.X);
        Assert.Equal(-10f, cam.Transform.Position.Z);
        Assert.False(fit.Enabled);
    }

    [Fact]
    public void A_canvas_shorter_than_the_shortest_screen_gives_exactly_the_minimum_values()
    {
        // Raising the minimum puts the current canvas below the range. The share is then exactly
        // 0, so the results are compared without rounding.
        var k = new WorldKit(w => w.AutoResolution.MinScreenHeight = 2000);
        var (cam, fit) = Fit(k);
        fit.Scale();
        Assert.Equal(k.Data.AutoResolution.MinSize, cam.OrthographicSize);
        Assert.Equal(k.Data.AutoResolution.MinPosY, cam.Transform.Position.Y);
    }

    [Fact]
    public void The_camera_is_fitted_at_the_end_of_the_first_frame_and_the_fitter_switched_off()
    {
        // The tall view is set from the kit's callback and `Scale` is not called here, so the fit
        // seen below comes from the kit's own start.
        var k = new WorldKit(registerServices: () => CanvasSize.SetForView(1080, 2400));
        var (cam, fit) = Fit(k);
        Assert.False(fit.Enabled);
        Assert.Equal(k.Data.AutoResolution.MaxSize, cam.OrthographicSize, 4);
        Assert.Equal(k.Data.AutoResolution.MaxPosY, cam.Transform.Position.Y, 4);
        Assert.Equal(k.Data.Camera.StartPosX, cam.Transform.Position.X);
    }

    [Fact]
    public void A_taller_window_fits_the_camera_again()
    {
        var k = new WorldKit();
        var (cam, _) = Fit(k);
        // No call to `Scale` follows: the size change itself must bring the new fit, although the
        // fitter switches itself off after its first one.
        CanvasSize.SetForView(1080, 2400);
        Assert.Equal(k.Data.AutoResolution.MaxSize, cam.OrthographicSize, 4);
        // The view is as wide in the world as before: the canvas is always 1080 wide.
        float width = 2 * cam.OrthographicSize * 1080f / 2400f;
        // Visible width is twice the orthographic size times the aspect, here 0.9 times the size,
        // and must match the `WidthHalf` that the camera's borders are computed from.
        Assert.Equal(2 * k.Data.Camera.WidthHalf, width, 2);
    }
}
