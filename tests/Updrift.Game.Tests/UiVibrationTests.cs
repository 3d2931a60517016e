/*
 * Checks when the game buzzes and for how long, judging by the log lines that start with
 * "Vibrator: buzz". A test first boots a UiTestHost, either with its default data or with startup
 * data for a phone at a chosen API level. It then calls the static VibroUtil directly or presses
 * elements through the scripted pointer, and compares the logged buzzes or the bridge's call
 * count.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class UiVibrationTests
{
    /// <summary>
    /// The startup data is swapped in the tune callback, so the API level is already set when the
    /// host runs its first frame.
    /// </summary>
    private static UiTestHost Phone(int api) =>
        new(d => d.Startup = new StartupData { DeviceProfile = "phone", PhoneApiLevel = api });

    private static List<string> Buzzes(UiTestHost t) =>
        t.Logs.Where(l => l.Message.StartsWith("Vibrator: buzz", StringComparison.Ordinal)).Select(l => l.Message).ToList();

    [Fact]
    public void The_desktop_is_silent_and_never_touches_the_bridge()
    {
        var t = new UiTestHost();
        VibroUtil.Light();
        VibroUtil.Heavy();
        Assert.Equal(0, DeviceBridge.CallCount);
        Assert.Equal(25, VibroUtil.LIGHT_MSECS);
        Assert.Empty(Buzzes(t));
    }

    [Theory]
    [InlineData(28, 30)]
    [InlineData(22, 30)]
    [InlineData(29, 25)]
    [InlineData(34, 25)]
    public void The_light_buzz_length_follows_the_api_level_from_the_first_call(int api, long ms)
    {
        // The cases put the limit between 28, which still gets 30 ms, and 29, which gets 25. The
        // heavy buzz is 50 ms on both sides of it.
        var t = Phone(api);
        VibroUtil.Light();
        Assert.Equal(new[] { $"Vibrator: buzz {ms} ms" }, Buzzes(t));
        VibroUtil.Heavy();
        Assert.Equal($"Vibrator: buzz 50 ms", Buzzes(t)[^1]);
    }

    [Theory]
    [InlineData(25, 45)]
    [InlineData(26, 40)]
    public void The_buzz_lengths_come_from_the_scene_data(int api, long light)
    {
        // OldApiLevelMax is inclusive: level 25 takes OldLightMsecs (45), level 26 takes
        // LightMsecs (40).
        var t = new UiTestHost(d => d.Startup = new StartupData
        {
            DeviceProfile = "phone",
            PhoneApiLevel = api,
            Vibration = new VibroData { LightMsecs = 40, HeavyMsecs = 90, OldApiLevelMax = 25, OldLightMsecs = 45 },
        });
        VibroUtil.Light();
        VibroUtil.Heavy();
        Assert.Equal(new[] { $"Vibrator: buzz {light} ms", "Vibrator: buzz 90 ms" }, Buzzes(t));
    }

    [Fact]
    public void The_vibrator_is_fetched_once()
    {
        _ = Phone(30);
        VibroUtil.Light();
        // This count already holds whatever the first buzz needed to get the vibrator. A repeat
        // may add exactly one call, so a second fetch would break the test.
        int first = DeviceBridge.CallCount;
        VibroUtil.Light();
        Assert.Equal(first + 1, DeviceBridge.CallCount);
    }

    [Fact]
    public void A_button_buzzes_on_click_and_the_hold_area_on_press()
    {
        var t = Phone(30);
        Modeler.Game.GoalScore = 10;
        t.Show(UI.StartScreen);
        var button = UI.StartScreen.Object.Find("TitlesButton")!;
        t.Press(button);
        Assert.Empty(Buzzes(t));
        t.Step(2);
        t.Release();
        Assert.Single(Buzzes(t));
        // The buzz shows as a short swell of the pressed element.
        Assert.True(button.GetRequired<RectTransform>().PulseScale > 1f);
        t.Show(UI.StartScreen);
        // Drops the button's buzz, so the checks below count the hold area alone; the last one
        // shows that its release adds none.
        t.Logs.Clear();
        t.Press(UI.StartScreen.Object.Find("HoldArea")!);
        Assert.Single(Buzzes(t));
        t.Release();
        Assert.Single(Buzzes(t));
    }

    [Fact]
    public void An_element_with_neither_a_button_nor_a_trigger_cannot_vibrate()
    {
        var t = new UiTestHost();
        var o = UI.RT.Object.AddChild("Plain");
        o.Add<RectTransform>();
        // The refusal is not thrown at the caller: Add returns, and the exception is looked for in
        // the host's log.
        o.Add<UIButtonVibration>();
        Assert.Contains(t.Logs, l => l.Type == LogType.Exception && l.Message.Contains("needs a button or a pointer event trigger"));
    }
}
