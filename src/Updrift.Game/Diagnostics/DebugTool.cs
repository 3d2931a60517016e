using System.Collections;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Developer actions: start at a chosen stage, play a chosen stage's story, re-fit the camera, wipe
/// the saved models, take screenshots. Only the start stage acts on its own (at boot); the actions are
/// offered as developer keys in debug builds by <see cref="DebugKeys"/>.
/// </summary>
public sealed class DebugTool : Behaviour
{
    /// <summary>The screenshot file both screenshot actions write (a relative name: into the data folder).</summary>
    public const string ScreenshotFile = "screen.png";
    public const float ScreenshotDelaySecs = 3f;

    private static DebugTool? _instance;

    private int _startStoryStage;
    private int _storyStageToTest;

    public static DebugTool Instance => _instance!;

    public int StartStoryStage => _startStoryStage;
    public int StoryStageToTest => _storyStageToTest;

    /// <summary>Sets the fields from the scene data.</summary>
    public void Configure(DebugData data)
    {
        _startStoryStage = data.StartStoryStage;
        _storyStageToTest = data.StoryStageToTest;
    }

    /// <summary>Called by the boot once the models are loaded: a start stage overrides the saved one.</summary>
    public void Init()
    {
        _instance = this;
        if (_startStoryStage != 0) Modeler.Game.Stage = _startStoryStage;
    }

    /// <summary>Forgets the registered tool (a fresh process, for tests).</summary>
    internal static void Reset() => _instance = null;

    /// <summary>Plays the story of the stage to test as if that stage had just been won.</summary>
    public void TestStory()
    {
        Modeler.Game.Stage = _storyStageToTest;
        EcsUtil.Create<StoryStartCmd>();
    }

    /// <summary>Re-fits the camera to the screen; nothing without a camera fitter in the scene.</summary>
    public void AutoScaleScreen()
    {
        Object.Scene?.FindObjectOfType<AutoResolutionCamera>()?.Scale();
    }

    public void WipeModels()
    {
        Modeler.Wipe();
        Log.Info("Models have been wiped");
    }

    public void TakeScreenshot()
    {
        Screenshots.Capture(ScreenshotFile);
        Log.Info("Screenshot has been taken");
    }

    /// <summary>The same screenshot, 3 s of game time later, on the long-lived routine host.</summary>
    public void TakeScreenshotDelayed()
    {
        Consts.CoursHolder.StartRoutine(CrTakeScreenshotDelayed());
    }

    private static IEnumerator CrTakeScreenshotDelayed()
    {
        yield return Wait.Seconds(ScreenshotDelaySecs);
        Screenshots.Capture(ScreenshotFile);
        Log.Info("Screenshot has been taken");
    }
}
