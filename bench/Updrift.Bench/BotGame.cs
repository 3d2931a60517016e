using Updrift.Engine;
using Updrift.Game;
using Updrift.Game.Tests;

namespace Updrift.Bench;

/// <summary>
/// The real game on the headless host from a fresh install, played by the autopilot through the
/// screens: a debug build with the difficulty mode forced, ads off (a video pays at once), the
/// story off. Scene data files given on the command line replace the built-in ones, so that a
/// tuning can be tried without a rebuild.
/// </summary>
public sealed class BotGame : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly string _data;
    private readonly bool _collector;

    public BotGame(int mode, int seed, AutoPilot pilot, BotSession session, SceneOverrides? overrides = null, string? collectorUrl = null)
    {
        _collector = collectorUrl != null;
        _data = BenchHarness.NewDataFolder();
        Pilot = pilot;
        Session = session;
        Host = new GameHost(new GameHostOptions
        {
            Pointer = pilot,
            DataFolder = _data,
            Seed = seed,
            IsDebugBuild = true,
            // The simulated player's analytics events go to a running collector when one is given.
            RegisterServices = collectorUrl == null ? null : () => Platform.Services.Set(new AppEventsSettings { CollectorBaseUrl = collectorUrl, BatchDelay = TimeSpan.FromMilliseconds(20) }),
            Tune = d =>
            {
                var s = d.Startup;
                d.Startup = new StartupData
                {
                    IsAnalyticsOn = s.IsAnalyticsOn,
                    IsAnalyticsDebug = false,
                    IsAdsOn = false,
                    IsStoryOn = false,
                    DiffMode = mode,
                    DeviceProfile = s.DeviceProfile,
                    PhoneApiLevel = s.PhoneApiLevel,
                    FixedDeltaTime = s.FixedDeltaTime,
                };
                overrides?.Apply(d);
            },
        });
        Log.SetSinks();
        Log.MessageReceived += (_, _, t) => { if (t is LogType.Error or LogType.Exception) Errors++; };
    }

    public GameHost Host { get; }
    public AutoPilot Pilot { get; }
    public BotSession Session { get; }
    public int Errors { get; private set; }

    /// <summary>One frame as a player plays it: the session looks at the screens, then the frame runs.</summary>
    public void Frame()
    {
        Session.BeforeFrame();
        Host.Engine.RunFrame(FrameTime);
    }

    /// <summary>Events that did not reach the collector before the player left (0 without one).</summary>
    public int Undelivered { get; private set; }

    public void Dispose()
    {
        Host.Quit();
        // The player's data folder goes away with it: its events must be delivered first.
        if (_collector && FBEventer.Sdk is { } sdk && !sdk.WaitDelivered(TimeSpan.FromSeconds(60))) Undelivered = sdk.Pending;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}

/// <summary>Scene data files that replace the built-in consts.json and world.json.</summary>
public sealed class SceneOverrides
{
    private readonly string? _constsText;
    private readonly string? _worldText;

    public SceneOverrides(string? constsPath, string? worldPath)
    {
        _constsText = constsPath != null ? File.ReadAllText(constsPath) : null;
        _worldText = worldPath != null ? File.ReadAllText(worldPath) : null;
        // Bind once now so that a bad file is reported before anything runs.
        if (_constsText != null) ContentAssets.Bind<ConstsData>(constsPath!, _constsText);
        if (_worldText != null) ContentAssets.Bind<WorldData>(worldPath!, _worldText);
        ConstsPath = constsPath;
        WorldPath = worldPath;
    }

    public string? ConstsPath { get; }
    public string? WorldPath { get; }
    public bool Any => _constsText != null || _worldText != null;

    public void Apply(GameSceneData d)
    {
        if (_constsText != null) d.Consts = ContentAssets.Bind<ConstsData>(ConstsPath!, _constsText);
        if (_worldText != null) d.World = ContentAssets.Bind<WorldData>(WorldPath!, _worldText);
    }
}
