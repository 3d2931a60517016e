/*
 * Checks the bridge that answers Android-style class and method calls without a phone.
 * Platform.Device picks the behaviour: the desktop profile refuses calls, while the emulated phone
 * hands out an activity and its vibrator. The bridge, the platform and the log are static, so
 * tests reset the bridge first, and those that pick the phone restore the desktop in a finally
 * block. The last test follows a buzz from a button click to the button's visible pulse.
 */
using Updrift.Engine;

namespace Updrift.Engine.Tests;

public class UiDeviceBridgeTests
{
    [Fact]
    public void The_desktop_profile_refuses_every_call()
    {
        DeviceBridge.Reset();
        Platform.Device = DeviceProfile.Desktop;
        Assert.Throws<DeviceBridgeException>(() => DeviceBridge.GetStaticInt(DeviceBridge.BuildVersionClass, "SDK_INT"));
        Assert.Throws<DeviceBridgeException>(() => DeviceBridge.GetStaticObject(DeviceBridge.PlayerClass, "currentActivity"));
    }

    [Fact]
    public void The_emulated_phone_answers_its_classes_and_buzzes()
    {
        DeviceBridge.Reset();
        Platform.Device = DeviceProfile.EmulatedPhone(28);
        try
        {
            // The number given to EmulatedPhone comes back as the SDK level.
            Assert.Equal(28, DeviceBridge.GetStaticInt(DeviceBridge.BuildVersionClass, "SDK_INT"));
            var activity = DeviceBridge.GetStaticObject(DeviceBridge.PlayerClass, "currentActivity");
            var vibrator = activity.CallObject("getSystemService", "vibrator");
            // Asking twice must give the same object, so callers may keep the vibrator or look it
            // up again.
            Assert.Same(vibrator, activity.CallObject("getSystemService", "vibrator"));
            var buzzes = new List<long>();
            var lines = new List<string>();
            // Each buzz is reported twice, as a duration through this event and as a readable line
            // in the log.
            DeviceBridge.Vibrated += buzzes.Add;
            Log.MessageReceived += (m, _, _) => lines.Add(m);
            vibrator.Call("vibrate", 30L);
            Assert.Equal(new[] { 30L }, buzzes);
            Assert.Contains("Vibrator: buzz 30 ms", lines);
            Assert.Throws<DeviceBridgeException>(() => vibrator.Call("vibrate", 30));   // an int is not a long
            Assert.Throws<DeviceBridgeException>(() => activity.CallObject("getSystemService", "camera"));
            Assert.Throws<DeviceBridgeException>(() => DeviceBridge.GetStaticInt("android.os.Nothing", "X"));
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the phone profile and the listeners
            // above would leak into later tests.
            Log.ResetSubscribers();
            DeviceBridge.Reset();
            Platform.Device = DeviceProfile.Desktop;
        }
    }

    [Fact]
    public void A_buzz_during_a_tap_pulses_the_tapped_element()
    {
        DeviceBridge.Reset();
        Platform.Device = DeviceProfile.EmulatedPhone(30);
        try
        {
            var host = new EngineHost();
            var scene = new Scene("ui");
            var root = scene.CreateRoot("UI");
            root.Add<RectTransform>().Stretch();
            root.Add<UiCanvas>();
            var btnObj = root.AddChild("Btn");
            var rt = btnObj.Add<RectTransform>();
            rt.SizeDelta = new(300, 200);
            btnObj.Add<UiImage>();
            var vibrator = (DeviceBridgeObject?)null;
            btnObj.Add<UiButton>().OnClick.AddListener(() =>
            {
                // Looked up on the first click and kept. The call is made inside the click
                // handler, so the buzz falls within the tap on this button.
                vibrator ??= DeviceBridge.GetStaticObject(DeviceBridge.PlayerClass, "currentActivity").CallObject("getSystemService", "vibrator");
                vibrator.Call("vibrate", 25L);
            });
            var pointer = new ScriptedPointer();
            Pointer.Source = pointer;
            host.LoadScene(scene);
            // Both actions are queued by script frame before any frame runs: press in frame 0,
            // release in frame 1, which completes the click.
            pointer.At(0, p => p.Down(new(540, 960)));
            pointer.At(1, p => p.Up());
            host.RunFrame(1f / 60);
            host.RunFrame(1f / 60);
            host.RunFrame(1f / 60);
            // Three frames cover the press, the release and one more, by which time the pulse must
            // have enlarged the button.
            Assert.True(rt.PulseScale > 1f);
            // Twenty more frames, about a third of a second, must bring the scale back to exactly
            // 1, not merely close to it.
            for (int i = 0; i < 20; i++) host.RunFrame(1f / 60);
            Assert.Equal(1f, rt.PulseScale);
        }
        finally
        {
            DeviceBridge.Reset();
            Platform.Device = DeviceProfile.Desktop;
        }
    }
}
