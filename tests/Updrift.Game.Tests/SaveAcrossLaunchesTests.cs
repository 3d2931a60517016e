/*
 * Plays the game in two launches on one temporary folder and checks what the second reads back
 * from the .dat files the first left. Launch builds a host, MakeProgress sets values in the models
 * behind the static Modeler, and Pause or Quit writes them to disk before the next Launch. Modeler
 * shows the models of the latest launch, so a value to compare across launches is copied into a
 * local first.
 */
namespace Updrift.Game.Tests;

/// <summary>The models through the real game scene: pause or quit, then a new launch on the same folder.</summary>
public sealed class SaveAcrossLaunchesTests
{
    private readonly string _dir = TempDir.Make();

    private GameHost Launch()
    {
        var host = new GameHost(new GameHostOptions { DataFolder = _dir });
        // The frames run before the check, so a scene that fails to start is reported here and not
        // as a wrong value later.
        host.Step(2);
        Assert.NotNull(EcsStartup.Systems);
        return host;
    }

    /// <summary>
    /// Stage, best score, recovers and attempts all differ from the 0 that a fresh start gives, so
    /// a reset cannot pass for a successful load.
    /// </summary>
    private static void MakeProgress()
    {
        Modeler.Game.Stage = 2;
        Modeler.Game.GoalScore = 25;
        Modeler.Game.BestScore = 9;
        Modeler.Game.IsTutorialShown = true;
        Modeler.Game.IsFirstRecoverMade = true;
        Modeler.Game.RecoversLeft = 1;
        Modeler.Analytics.AttemptsTotalCount = 17;
        Modeler.Analytics.AdsWatchedCountMap[EAdType.RECOVERY] = 1;
        Modeler.Analytics.AdsWatchedCountMap[EAdType.AD_FREE] = 1;
    }

    private static void AssertProgressBack()
    {
        Assert.Equal(2, Modeler.Game.Stage);
        Assert.Equal(25, Modeler.Game.GoalScore);
        Assert.Equal(9, Modeler.Game.BestScore);
        Assert.True(Modeler.Game.IsTutorialShown);
        Assert.True(Modeler.Game.IsFirstRecoverMade);
        Assert.Equal(1, Modeler.Game.RecoversLeft);
        Assert.Equal(17, Modeler.Analytics.AttemptsTotalCount);
        Assert.Equal(1, Modeler.Analytics.AdsWatchedCountMap[EAdType.RECOVERY]);
        Assert.Equal(1, Modeler.Analytics.AdsWatchedCountMap[EAdType.AD_FREE]);
        // MakeProgress never sets the version, so it has to come from the launch itself.
        Assert.Equal(BuildSettings.VersionCode, Modeler.Meta.VersionCode);
    }

    /// <summary>
    /// Sorted because the file system promises no order, and the pause test compares the whole
    /// list.
    /// </summary>
    private string[] DatFiles() =>
        Directory.GetFiles(_dir, "*.dat").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    private static string OverlayText(GameHost host) =>
        host.Scene.FindObjectOfType<ExceptionCatcher>(includeInactive: true)!.Text;

    [Fact]
    public void A_pause_saves_the_models_and_the_next_launch_brings_the_progress_back()
    {
        var first = Launch();
        MakeProgress();
        int mode = Modeler.AB.DiffMode;
        first.Pause();
        Assert.Equal(["AB.dat", "ANALYTICS.dat", "GAME.dat", "META.dat"], DatFiles());

        var second = Launch();

        AssertProgressBack();
        Assert.Equal(mode, Modeler.AB.DiffMode);
        Assert.Equal("", OverlayText(second));
        second.Quit();
    }

    [Fact]
    public void Quitting_saves_the_models_too()
    {
        var first = Launch();
        MakeProgress();
        first.Quit();

        var second = Launch();

        AssertProgressBack();
        second.Quit();
    }

    [Fact]
    public void Progress_made_after_the_last_pause_is_lost_when_the_process_just_ends()
    {
        var first = Launch();
        MakeProgress();
        first.Pause();
        first.Resume();
        // This 10 exists only in memory; the file still holds the 9 written by the pause.
        Modeler.Game.BestScore = 10;
        // No pause and no quit: the process is gone.

        Launch();

        Assert.Equal(9, Modeler.Game.BestScore);
    }

    [Fact]
    public void A_game_file_cut_to_zero_bytes_starts_cleanly_keeps_the_mode_and_is_written_anew()
    {
        var first = Launch();
        MakeProgress();
        // Not what the seeded draw of a fresh start gives, so a lost A/B file would show.
        int mode = (Modeler.AB.DiffMode + 1) % 3;
        Modeler.AB.DiffMode = mode;
        first.Quit();
        File.WriteAllBytes(Path.Combine(_dir, "GAME.dat"), []);

        var second = Launch();

        Assert.NotNull(EcsStartup.World);
        Assert.Equal("", OverlayText(second));
        Assert.Equal(0, Modeler.Game.Stage);
        Assert.Equal(0, Modeler.Game.BestScore);
        Assert.False(Modeler.Game.IsTutorialShown);
        Assert.Equal(0, Modeler.Game.RecoversLeft);
        // Only GAME.dat was cut, yet the analytics count is back at 0 too: an unreadable game file
        // also drops the progress in ANALYTICS.dat, while the A/B mode is carried over.
        Assert.Equal(0, Modeler.Analytics.AttemptsTotalCount);
        Assert.Equal(BuildSettings.VersionCode, Modeler.Meta.VersionCode);
        Assert.Equal(mode, Modeler.AB.DiffMode);

        second.Pause();
        Assert.True(new FileInfo(Path.Combine(_dir, "GAME.dat")).Length > 0);
        // A length above 0 says nothing about the contents, so the file is loaded again and
        // compared with the live model.
        ModelAssert.FieldsEqual(Modeler.Game, SaveLoadUtil.Load<ModelGame>("GAME"));
        second.Quit();
    }
}
