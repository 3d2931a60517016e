using Updrift.Engine;

namespace Updrift.Game;

/// <summary>One developer key and what it does, as the help overlay and the README list it.</summary>
public readonly record struct DebugKey(string Key, string Action);

/// <summary>
/// The developer keys of debug builds (the desktop keyboard, or <c>FRAME key NAME</c> lines of a
/// script): the DebugTool's actions, the help overlay, the frame-time overlay and a test exception.
/// Sits on the DebugTool object; release builds ignore every key.
/// </summary>
public sealed class DebugKeys : Behaviour
{
    public const string HelpKey = "F1";
    public const string StatsKey = "F3";
    public const string TestExceptionKey = "F4";
    public const string TestStoryKey = "F5";
    public const string AutoScaleScreenKey = "F6";
    public const string WipeModelsKey = "F7";
    public const string TakeScreenshotKey = "F8";
    public const string TakeScreenshotDelayedKey = "F9";

    /// <summary>Every developer key, in the order the help overlay lists them.</summary>
    public static readonly DebugKey[] All =
    [
        new(HelpKey, "show or hide this help"),
        new($"{ExceptionCatcher.DismissKey} / Esc", "dismiss the exception overlay"),
        new(StatsKey, "show or hide frames per second and frame time"),
        new(TestExceptionKey, "throw a test exception"),
        new(TestStoryKey, "play the story of the stage to test"),
        new(AutoScaleScreenKey, "re-fit the camera to the screen"),
        new(WipeModelsKey, "wipe the saved models"),
        new(TakeScreenshotKey, $"screenshot to {DebugTool.ScreenshotFile}"),
        new(TakeScreenshotDelayedKey, $"screenshot to {DebugTool.ScreenshotFile} in {DebugTool.ScreenshotDelaySecs:0} s"),
    ];

    private DebugTool? _tool;

    /// <summary>The help overlay with the list of keys is shown.</summary>
    public bool IsHelpShown { get; private set; }

    /// <summary>The frames-per-second and frame-time overlay is shown.</summary>
    public bool IsStatsShown { get; private set; }

    protected override void OnCreate() => _tool = Object.Get<DebugTool>();

    protected override void OnUpdate()
    {
        if (!Platform.IsDebugBuild) return;
        var keys = Pointer.PressedKeys;
        for (int i = 0; i < keys.Count; i++) OnKey(keys[i]);
    }

    private void OnKey(string key)
    {
        switch (key)
        {
            case HelpKey: IsHelpShown = !IsHelpShown; break;
            case ExceptionCatcher.DismissKeyAlt: IsHelpShown = false; break;
            case StatsKey: IsStatsShown = !IsStatsShown; break;
            case TestExceptionKey:
                // Goes through the engine's handling of a failing callback, like any real fault.
                throw new InvalidOperationException($"Test exception from the {TestExceptionKey} developer key");
            case TestStoryKey: _tool?.TestStory(); break;
            case AutoScaleScreenKey: _tool?.AutoScaleScreen(); break;
            case WipeModelsKey: _tool?.WipeModels(); break;
            case TakeScreenshotKey: _tool?.TakeScreenshot(); break;
            case TakeScreenshotDelayedKey: _tool?.TakeScreenshotDelayed(); break;
        }
    }
}
