using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// A player in front of the headless game: a scripted pointer, a fixed 1/60 s clock, and helpers
/// that read like the player's story ("hold 0.6 s", "the fail screen shows").
/// </summary>
public sealed class Player
{
    public const float Dt = 1f / 60f;

    public Player(string? dataFolder = null, Action<GameSceneData>? tune = null, int seed = 12345)
    {
        DataFolder = dataFolder ?? TempDir.Make();
        Pointer = new ScriptedPointer();
        Host = new GameHost(new GameHostOptions
        {
            Pointer = Pointer,
            Keys = Pointer,
            DataFolder = DataFolder,
            Seed = seed,
            Tune = d =>
            {
                d.Startup = new StartupData
                {
                    IsAnalyticsOn = d.Startup.IsAnalyticsOn,
                    IsAdsOn = false,
                    IsStoryOn = false,
                    DiffMode = d.Startup.DiffMode,
                    FixedDeltaTime = d.Startup.FixedDeltaTime,
                };
                tune?.Invoke(d);
            },
        });
    }

    public string DataFolder { get; }
    public ScriptedPointer Pointer { get; }
    public GameHost Host { get; }

    public void Frames(int n = 1) => Host.Step(n, Dt);

    /// <summary>Waits (in real time, frames held) until the analytics service has started in the background, so that reports are sent.</summary>
    public void WaitForAnalytics()
    {
        if (!SpinWait.SpinUntil(() => FBEventer.IsInited, TimeSpan.FromSeconds(30)))
            throw new Xunit.Sdk.XunitException("the analytics service did not start within 30 s");
    }
    public void Seconds(float s) => Host.StepSeconds(s, Dt);

    public void Down(Vector2? at = null) => Pointer.Down(at ?? new Vector2(540, 1300));
    public void Up() => Pointer.Up();

    /// <summary>Holds the pointer for the given time, then releases it (one more frame).</summary>
    public void Hold(float seconds, Vector2? at = null)
    {
        Down(at);
        Seconds(seconds);
        Up();
        Frames(1);
    }

    /// <summary>A press and release in two consecutive frames (a button tap).</summary>
    public void Tap(Vector2 at)
    {
        Down(at);
        Frames(1);
        Up();
        Frames(1);
    }

    public bool WaitFor(Func<bool> condition, float maxSeconds = 10f) =>
        Host.StepUntil(condition, (int)(maxSeconds / Dt), Dt);

    public AScreen? Active => ScreensManager.ActiveScreen;

    /// <summary>Runs until the screen is the active one and has finished its show animation.</summary>
    public void WaitForScreen(AScreen screen, float maxSeconds = 10f)
    {
        Assert.True(WaitFor(() => ScreensManager.ActiveScreen == screen && !screen.IsShowing, maxSeconds),
            $"expected {screen.GetType().Name}, active is {ScreensManager.ActiveScreen?.GetType().Name ?? "none"}");
    }

    /// <summary>Saves, quits, and starts a new game on the same data folder (a restart).</summary>
    public Player Restart(Action<GameSceneData>? tune = null)
    {
        Host.Quit();
        return new Player(DataFolder, tune);
    }
}
