using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>A screenshot service that remembers what it was asked for, and when.</summary>
public sealed class FakeScreenshots : IScreenshotService
{
    public List<(string Path, long Frame, double GameTime)> Taken { get; } = new();

    public void Capture(string fullPath) => Taken.Add((fullPath, Time.FrameCount, Time.GameTimeD));
}

/// <summary>The game scene on a headless host, with a scripted pointer and keys, and a log recorder.</summary>
public sealed class DiagnosticsFixture
{
    public DiagnosticsFixture(bool debugBuild = true, bool withScreenshots = true, Action<GameSceneData>? tune = null, string? dataFolder = null,
        bool withStory = false)
    {
        Pointer = new ScriptedPointer();
        Shots = new FakeScreenshots();
        DataFolder = dataFolder ?? TempDir.Make();
        Host = new GameHost(new GameHostOptions
        {
            Pointer = Pointer,
            Keys = Pointer,
            DataFolder = DataFolder,
            IsDebugBuild = debugBuild,
            RegisterServices = withScreenshots ? () => Platform.Services.Set<IScreenshotService>(Shots) : null,
            Tune = withStory ? tune : StoryOff.Then(tune),
        });
        Log.MessageReceived += (m, _, t) => Messages.Add((m, t));
        // The boot runs in the first frame.
        Host.Step();
    }

    public GameHost Host { get; }
    public ScriptedPointer Pointer { get; }
    public FakeScreenshots Shots { get; }
    public string DataFolder { get; }
    public List<(string Message, LogType Type)> Messages { get; } = new();

    public ExceptionCatcher Catcher => Host.Scene.FindObjectOfType<ExceptionCatcher>(includeInactive: true)!;
    public DebugTool Tool => Host.Scene.FindObjectOfType<DebugTool>()!;
    public DebugKeys Keys => Host.Scene.FindObjectOfType<DebugKeys>()!;

    /// <summary>Presses a developer key in the next frame and runs that frame.</summary>
    public void Press(string key)
    {
        Pointer.PressKey(key);
        Host.Step();
    }

    /// <summary>Taps (down, then up a frame later) at a canvas point.</summary>
    public void Tap(float x, float y)
    {
        Pointer.Down(new System.Numerics.Vector2(x, y));
        Host.Step();
        Pointer.Up();
        Host.Step();
    }

    public int Count(string message, LogType type = LogType.Log) =>
        Messages.Count(m => m.Message == message && m.Type == type);
}
