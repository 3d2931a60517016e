using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// The autopilot plays the real game from a fresh install, as a player who has practised a little:
/// through the tutorial, the start screen's hold, window after window, the fail screen. A light check
/// that the tuning stays playable in every difficulty mode.
/// </summary>
public class BotPlayTests
{
    private const float Dt = 1f / 60f;

    private static (GameHost Host, BotSession Session, List<string> Errors) NewInstall(int mode)
    {
        var pilot = new AutoPilot(seed: 3, skill: 0.6f);
        var session = new BotSession(pilot, seed: 4);
        var host = new GameHost(new GameHostOptions
        {
            Pointer = pilot,
            DataFolder = TempDir.Make(),
            IsDebugBuild = true,
            Tune = d =>
            {
                var s = d.Startup;
                d.Startup = new StartupData
                {
                    IsAnalyticsOn = s.IsAnalyticsOn,
                    IsAdsOn = false,
                    IsStoryOn = false,
                    DiffMode = mode,
                    FixedDeltaTime = s.FixedDeltaTime,
                };
            },
        });
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        return (host, session, errors);
    }

    [Theory]
    [InlineData(0, DiffStandardSystem.NAME)]
    [InlineData(1, DiffDynamicSystem.NAME)]
    [InlineData(2, DiffTrickySystem.NAME)]
    public void A_new_player_gets_through_the_tutorial_and_scores_in_every_mode(int mode, string system)
    {
        var (host, session, errors) = NewInstall(mode);
        bool sawTutorial = false;
        // Three attempts played to their end (a recover included), ten minutes of play at most.
        for (int i = 0; i < 36_000 && session.Scores.Count < 3; i++)
        {
            session.BeforeFrame();
            host.Step(1, Dt);
            sawTutorial |= ScreensManager.ActiveScreen == UI.TutorialScreen;
        }

        Assert.True(sawTutorial, "the tutorial never showed");
        Assert.True(Modeler.Game.IsTutorialShown);
        Assert.Equal(mode, Modeler.AB.DiffMode);
        Assert.True(EcsStartup.Systems!.IsRunSystemActive(EcsStartup.Systems.FindRunSystem(system)), $"{system} is not the one running");
        Assert.Equal(3, session.Scores.Count);
        // Windows were flown through: the first wall is wide, and the next few are easy at the start.
        Assert.True(session.Scores.Max() >= 3, $"scores {string.Join(", ", session.Scores)}");
        Assert.Empty(errors);
        host.Quit();
    }
}
