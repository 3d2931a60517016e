using System.Numerics;

namespace Updrift.Engine.Tests;

public class PressLatchTests
{
    /// <summary>A device read as a state once a frame, as the desktop's mouse is; its taps are too quick to show in it.</summary>
    private sealed class StateDevice(PressLatch? latch) : IPointerSource
    {
        public Vector2 Pos = new(900, 900);
        public PointerSample Sample()
        {
            var s = new PointerSample(false, Pos);
            return latch?.Apply(s) ?? s;
        }
    }

    private static (EngineHost host, List<string> clicks) ButtonScene(IPointerSource source)
    {
        CanvasSize.Reset();
        var host = new EngineHost();
        var scene = new Scene("ui");
        var root = scene.CreateRoot("UI");
        root.Add<RectTransform>().Stretch();
        root.Add<UiCanvas>();
        var o = root.AddChild("Btn");
        var rt = o.Add<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new(100, 100);
        rt.SizeDelta = new(300, 150);
        o.Add<UiImage>();
        var clicks = new List<string>();
        o.Add<UiButton>().OnClick.AddListener(() => clicks.Add("click"));
        Pointer.Source = source;
        host.LoadScene(scene);
        return (host, clicks);
    }

    [Theory]
    [InlineData(true, 1)]   // the press noted from the device's events
    [InlineData(false, 0)]  // the state alone: the tap went down and up between two frames
    public void A_tap_released_before_the_frame_still_clicks_the_button_under_it(bool latched, int clicks)
    {
        var latch = latched ? new PressLatch() : null;
        var device = new StateDevice(latch);
        var (host, seen) = ButtonScene(device);
        host.RunFrame(1f / 60);

        // Down and up on the button between two frames (a touchpad's tap-to-click); the state shows neither.
        device.Pos = new(200, 150);
        latch?.Note(device.Pos);
        for (int i = 0; i < 3; i++) host.RunFrame(1f / 60);

        Assert.Equal(clicks, seen.Count);
        Assert.False(Pointer.Held);
    }

    [Fact]
    public void A_press_the_state_shows_is_passed_through_once_and_a_dropped_one_is_forgotten()
    {
        var latch = new PressLatch();
        var at = new Vector2(10, 20);
        latch.Note(at);
        // The state shows the press: nothing is added, and it is not reported again after the release.
        Assert.Equal(new PointerSample(true, at), latch.Apply(new PointerSample(true, at)));
        Assert.Equal(new PointerSample(false, at), latch.Apply(new PointerSample(false, at)));
        Assert.Equal(new PointerSample(false, at), latch.Apply(new PointerSample(false, at)));

        // A tap between frames: held for one frame where it went down, then the state again.
        latch.Note(at);
        Assert.Equal(new PointerSample(true, at), latch.Apply(new PointerSample(false, new(50, 60))));
        Assert.Equal(new PointerSample(false, new(50, 60)), latch.Apply(new PointerSample(false, new(50, 60))));

        // Noted while the window was not the player's: forgotten.
        latch.Note(at);
        latch.Drop();
        Assert.False(latch.Apply(new PointerSample(false, at)).Held);
    }
}
