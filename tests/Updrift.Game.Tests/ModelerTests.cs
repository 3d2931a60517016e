/*
 * Exercises how the game's models are saved, loaded, reset and wiped, using real files in a
 * temporary folder. Modeler and Platform.DataFolder are static, so each test points the folder at
 * its own directory and clears the models before and after. Most tests save known progress with
 * PlayedAndPaused, alter a file or a model, then call Launch to act as a new process and look at
 * both the memory and the disk. Progress and counters are lost on a version change or a save that
 * will not load, while the A/B model follows rules of its own.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so the constructor and Dispose bracket every
/// case, each theory row included.
/// </summary>
public sealed class ModelerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder as it was
    /// before the switch to the temporary one.
    /// </summary>
    private readonly string _previousFolder = Platform.DataFolder;
    private readonly string _dir = TempDir.Make();

    public ModelerTests()
    {
        Platform.DataFolder = _dir;
        // Models left in the static Modeler by an earlier test would otherwise count as already
        // loaded, and SaveAll would write them into this test's folder.
        Modeler.Reset();
    }

    public void Dispose()
    {
        Modeler.Reset();
        Platform.DataFolder = _previousFolder;
    }

    private string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Lists files only, so a folder named like a save does not appear. The ordinal sort makes
    /// whole-list comparisons independent of the order in which the file system returns names:
    /// "AB.dat" comes before "ANALYTICS.dat" because 'B' sorts before 'N'.
    /// </summary>
    private string[] Names() => Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>A launch: the process starts with no models and loads them.</summary>
    private static void Launch(string versionCode)
    {
        // Without the reset an A/B model still in memory would outlive a damaged AB.dat, and the
        // launch would not behave like a new process.
        Modeler.Reset();
        Modeler.LoadWithVersionCheck(versionCode);
    }

    /// <summary>A first launch that made progress and was paused, so everything is on disk.</summary>
    private void PlayedAndPaused(string versionCode)
    {
        // The values set below differ from those of new models, so a test can tell kept progress
        // from a reset. The goal has to be at least 1 because the stage is past 0; otherwise the
        // GAME file would be refused on load.
        Launch(versionCode);
        Modeler.Game.Stage = 2;
        Modeler.Game.GoalScore = 25;
        Modeler.Game.BestScore = 14;
        Modeler.Game.IsTutorialShown = true;
        Modeler.Game.IsFirstRecoverMade = true;
        Modeler.Game.RecoversLeft = 3;
        Modeler.Analytics.AttemptsTotalCount = 40;
        Modeler.Analytics.AdsWatchedCountMap[EAdType.RECOVERY] = 2;
        Modeler.Analytics.AdsWatchedCountMap[EAdType.AD_FREE] = 1;
        Modeler.AB.DiffMode = 2;
        Modeler.AB.IsDiffModeReported = true;
        Modeler.SaveAll();
    }

    /// <summary>
    /// Covers progress and counters only. Meta and AB are left to each test, since after a reset
    /// Meta holds the launched version and AB usually keeps its mode.
    /// </summary>
    private static void AssertFreshProgress()
    {
        ModelAssert.FieldsEqual(new ModelGame(), Modeler.Game);
        ModelAssert.FieldsEqual(new ModelAnalytics(), Modeler.Analytics);
    }

    [Fact]
    public void First_start_writes_back_only_the_AB_model_and_starts_from_new_models()
    {
        Launch("7");

        Assert.Equal(0, Modeler.Game.Stage);
        Assert.Equal(0, Modeler.Game.GoalScore);
        Assert.Equal(0, Modeler.Game.BestScore);
        AssertFreshProgress();
        Assert.Equal("7", Modeler.Meta.VersionCode);
        // A mode of -1 means that none has been assigned yet; the assigned ones are 0, 1 and 2.
        Assert.Equal(-1, Modeler.AB.DiffMode);
        // The new version code lives in memory until the first SaveAll.
        Assert.Equal(["AB.dat"], Names());
        // With no META.dat on disk, Load gives a model without a version code instead of throwing.
        Assert.Null(SaveLoadUtil.Load<ModelMeta>("META").VersionCode);
    }

    [Fact]
    public void Same_version_loads_once_and_the_progress_continues()
    {
        PlayedAndPaused("7");
        // A wipe would delete this too.
        File.WriteAllText(PathOf("OTHER.dat"), "kept");

        Launch("7");

        Assert.Equal(2, Modeler.Game.Stage);
        Assert.Equal(25, Modeler.Game.GoalScore);
        Assert.Equal(14, Modeler.Game.BestScore);
        Assert.True(Modeler.Game.IsTutorialShown);
        Assert.Equal(3, Modeler.Game.RecoversLeft);
        Assert.Equal(40, Modeler.Analytics.AttemptsTotalCount);
        Assert.Equal(2, Modeler.Analytics.AdsWatchedCountMap[EAdType.RECOVERY]);
        Assert.Equal(1, Modeler.Analytics.AdsWatchedCountMap[EAdType.AD_FREE]);
        Assert.Equal("7", Modeler.Meta.VersionCode);
        Assert.True(File.Exists(PathOf("OTHER.dat")));
    }

    /// <summary>
    /// Any difference counts as a new version, not just a higher number: "7 " with its trailing
    /// space is not trimmed to "7".
    /// </summary>
    [Theory]
    [InlineData("8")]
    [InlineData("7 ")]
    [InlineData("")]
    public void A_changed_version_resets_progress_and_counters_but_keeps_the_AB_model(string newCode)
    {
        PlayedAndPaused("7");
        File.WriteAllText(PathOf("OTHER.dat"), "wiped");

        Launch(newCode);

        AssertFreshProgress();
        Assert.Equal(newCode, Modeler.Meta.VersionCode);
        Assert.Equal(2, Modeler.AB.DiffMode);
        Assert.True(Modeler.AB.IsDiffModeReported);
        // The wipe takes the three progress files and the foreign OTHER.dat. META.dat is not back
        // yet because the new code is only in memory.
        Assert.Equal(["AB.dat"], Names());
        // Reads the file again, since the check on Modeler.AB above proves only what is in memory.
        Assert.Equal(2, SaveLoadUtil.Load<ModelAB>("AB").DiffMode);
    }

    [Fact]
    public void The_version_comparison_is_exact_including_case()
    {
        PlayedAndPaused("v7");
        Launch("V7");
        AssertFreshProgress();
        Assert.Equal("V7", Modeler.Meta.VersionCode);
    }

    /// <summary>Launches the game and returns the warnings it logged on the way.</summary>
    private static List<string> LaunchCollectingWarnings(string version)
    {
        var warnings = new List<string>();
        // Keeps warnings only. A test that expects an error in the log has to subscribe a handler
        // of its own.
        LogMessageHandler h = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Log.MessageReceived += h;
        try { Launch(version); }
        finally { Log.MessageReceived -= h; }
        return warnings;
    }

    /// <summary>
    /// Pairs of save name and kind of damage. The kinds are matched by the switch in the test
    /// below, where any name other than "empty" and "cut" writes the garbage text.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "GAME", "empty" },
        { "GAME", "garbage" },
        { "META", "empty" },
        { "ANALYTICS", "cut" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_progress_file_resets_everything_as_a_version_change_does(string saveName, string damage)
    {
        PlayedAndPaused("7");
        var path = PathOf(saveName + ".dat");
        var bytes = File.ReadAllBytes(path);
        // A cut file keeps its first half, rounded down: 101 bytes would leave 50.
        File.WriteAllBytes(path, damage switch
        {
            "empty" => [],
            "cut" => bytes[..(bytes.Length / 2)],
            _ => "not a save at all"u8.ToArray(),
        });
        // The version is the one that was saved, so only the damage can cause the reset.
        var warnings = LaunchCollectingWarnings("7");

        AssertFreshProgress();
        Assert.Equal("7", Modeler.Meta.VersionCode);
        Assert.Equal(2, Modeler.AB.DiffMode);
        Assert.True(Modeler.AB.IsDiffModeReported);
        // The damaged file is gone with the wipe; the A/B file was written back.
        Assert.Equal(["AB.dat"], Names());
        Assert.Contains(warnings, w => w.Contains("FAIL TO LOAD: " + saveName + "\n"));

        // The saves written after a reset must load again under the same version, with the mode
        // carried through both launches.
        Modeler.SaveAll();
        Launch("7");
        Assert.Equal("7", Modeler.Meta.VersionCode);
        Assert.Equal(2, Modeler.AB.DiffMode);
    }

    /// <summary>
    /// Each row names a change applied by the switch in the test below and a part of the error it
    /// must cause. The stage 2 in the goal row comes from PlayedAndPaused.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { "stage -1", "field 'Stage' must not be negative, got -1" },
        { "best -5", "field 'BestScore' must not be negative, got -5" },
        { "fuel NaN", "field 'FuelAmount' must be a finite number, got NaN" },
        { "fuel 1.5", "field 'FuelAmount' must be within 0 to 1, got 1.5" },
        { "goal 0 at stage 2", "field 'GoalScore' must be at least 1 past stage 0, got 0 at stage 2" },
        { "recovers -1", "field 'RecoversLeft' must not be negative, got -1" },
        { "without best -3", "field 'AttemptsWithoutBestScore' must not be negative, got -3" },
        { "watched -2", "field 'AdsWatchedCountMap[RECOVERY]' must not be negative, got -2" },
        { "unknown ad type", "field 'AdsWatchedCountMap': key 9 is none of" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_whole_file_with_values_no_game_produces_fails_to_load_like_a_damaged_one(string change, string message)
    {
        PlayedAndPaused("7");
        var game = SaveLoadUtil.Load<ModelGame>("GAME");
        var analytics = SaveLoadUtil.Load<ModelAnalytics>("ANALYTICS");
        string saveName = "GAME";
        switch (change)
        {
            case "stage -1": game.Stage = -1; break;
            case "best -5": game.BestScore = -5; break;
            case "fuel NaN": game.FuelAmount = float.NaN; break;
            case "fuel 1.5": game.FuelAmount = 1.5f; break;
            case "goal 0 at stage 2": game.GoalScore = 0; break;
            case "recovers -1": game.RecoversLeft = -1; break;
            // Rows not matched above alter ANALYTICS, and the last else takes whatever remains. A
            // new row without a case of its own would therefore be tested as the unknown ad type.
            default:
                saveName = "ANALYTICS";
                if (change == "without best -3") analytics.AttemptsWithoutBestScore = -3;
                else if (change == "watched -2") analytics.AdsWatchedCountMap[EAdType.RECOVERY] = -2;
                else analytics.AdsWatchedCountMap[(EAdType)9] = 1;
                break;
        }
        // Written by the game's own save: the checksum holds, only the values are wrong.
        if (saveName == "GAME") SaveLoadUtil.Save(game, saveName);
        else SaveLoadUtil.Save(analytics, saveName);

        // A direct Load throws. The launch further down meets the same error, logs it as a warning
        // and starts with new progress.
        var e = Assert.Throws<SaveLoadException>(() => saveName == "GAME" ? SaveLoadUtil.Load<ModelGame>(saveName) : SaveLoadUtil.Load<ModelAnalytics>(saveName));
        Assert.StartsWith("FAIL TO LOAD: " + saveName + "\n", e.Message);
        Assert.Contains(message, e.Message);

        var warnings = LaunchCollectingWarnings("7");
        AssertFreshProgress();
        Assert.Equal(2, Modeler.AB.DiffMode);
        Assert.Contains(warnings, w => w.Contains("FAIL TO LOAD: " + saveName + "\n") && w.Contains(message));
    }

    /// <summary>
    /// An unknown mode in a readable file costs only the mode. A file that cannot be read costs the
    /// progress as well, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-4)]
    public void A_stored_mode_outside_the_three_is_assigned_anew_and_the_progress_stays(int mode)
    {
        PlayedAndPaused("7");
        SaveLoadUtil.Save(new ModelAB { DiffMode = mode, IsDiffModeReported = true }, "AB");
        var warnings = LaunchCollectingWarnings("7");

        Assert.Equal(-1, Modeler.AB.DiffMode);
        Assert.Equal(2, Modeler.Game.Stage);
        Assert.Equal(14, Modeler.Game.BestScore);
        Assert.Contains(warnings, w => w.Contains($"difficulty mode {mode} is none of 0, 1, 2"));
    }

    [Fact]
    public void A_damaged_AB_file_in_a_fresh_process_starts_the_mode_unassigned()
    {
        PlayedAndPaused("7");
        File.WriteAllBytes(PathOf("AB.dat"), []);

        Launch("7");

        AssertFreshProgress();
        Assert.Equal(-1, Modeler.AB.DiffMode);
        Assert.Equal("7", Modeler.Meta.VersionCode);
    }

    /// <summary>
    /// Calls LoadWithVersionCheck directly, because the reset in Launch would drop the A/B model
    /// that LoadAB has just put in memory. That model wins over the damaged file and is written
    /// back over it.
    /// </summary>
    [Fact]
    public void The_AB_model_loaded_by_the_start_up_scene_survives_a_damaged_AB_file()
    {
        SaveLoadUtil.Save(new ModelAB { DiffMode = 1 }, "AB");
        Modeler.LoadAB();
        File.WriteAllBytes(PathOf("AB.dat"), [1, 2, 3]);

        Modeler.LoadWithVersionCheck("7");

        Assert.Equal(1, Modeler.AB.DiffMode);
        Assert.Equal(1, SaveLoadUtil.Load<ModelAB>("AB").DiffMode);
    }

    /// <summary>
    /// Unlike LoadWithVersionCheck, LoadAB does not turn a load failure into a log entry, so its
    /// caller has to handle the exception.
    /// </summary>
    [Fact]
    public void LoadAB_raises_the_load_error_to_its_caller()
    {
        File.WriteAllBytes(PathOf("AB.dat"), []);
        var e = Assert.Throws<SaveLoadException>(Modeler.LoadAB);
        Assert.StartsWith("FAIL TO LOAD: AB\n", e.Message);
    }

    [Fact]
    public void SaveAll_before_any_load_writes_nothing()
    {
        Modeler.SaveAll();
        Assert.Empty(Names());
    }

    /// <summary>
    /// Having the A/B model alone is not enough for SaveAll, which writes only after a full load.
    /// SaveAB is the way to store the mode before that.
    /// </summary>
    [Fact]
    public void SaveAll_in_the_start_up_scene_writes_nothing_even_with_the_AB_model_loaded()
    {
        Modeler.LoadAB();
        Modeler.SaveAll();
        Assert.Empty(Names());
        Modeler.SaveAB();
        Assert.Equal(["AB.dat"], Names());
    }

    [Fact]
    public void Wipe_while_playing_deletes_the_files_keeps_the_models_and_the_next_SaveAll_writes_them_back()
    {
        PlayedAndPaused("7");
        // Changed in memory only; the file still holds 14. Reading 20 after the relaunch shows
        // that SaveAll wrote the live models.
        Modeler.Game.BestScore = 20;
        File.WriteAllText(PathOf("notes.txt"), "stays");

        Modeler.Wipe();

        // The .txt file stays, whereas the version-change test shows that a foreign .dat file
        // goes.
        Assert.Equal(["AB.dat", "notes.txt"], Names());
        Assert.Equal(20, Modeler.Game.BestScore);
        Assert.Equal(2, Modeler.Game.Stage);
        Assert.Equal("7", Modeler.Meta.VersionCode);
        Assert.Equal(40, Modeler.Analytics.AttemptsTotalCount);

        Modeler.SaveAll();
        Launch("7");
        Assert.Equal(20, Modeler.Game.BestScore);
        Assert.Equal(2, Modeler.Game.Stage);
        Assert.Equal(40, Modeler.Analytics.AttemptsTotalCount);
        Assert.Equal(2, Modeler.AB.DiffMode);
    }

    /// <summary>
    /// The last row must keep META before AB: the names are compared in sequence with the order in
    /// which SaveAll reports its failures.
    /// </summary>
    [Theory]
    [InlineData("GAME")]
    [InlineData("META")]
    [InlineData("ANALYTICS")]
    [InlineData("AB")]
    [InlineData("META", "AB")]
    public void A_model_that_fails_to_save_does_not_keep_the_others_from_saving(params string[] failing)
    {
        PlayedAndPaused("7");
        foreach (var name in failing)
        {
            File.Delete(PathOf(name + ".dat"));
            // A folder at the save's path makes writing that one file fail and leaves the others
            // writable.
            Directory.CreateDirectory(PathOf(name + ".dat"));
        }
        // The new values differ from those PlayedAndPaused stored, so finding them on disk proves
        // that this SaveAll wrote them.
        Modeler.Game.BestScore = 21;
        Modeler.Meta.VersionCode = "8";
        Modeler.Analytics.AttemptsTotalCount = 41;
        Modeler.AB.DiffMode = 0;

        var e = Assert.Throws<SaveLoadException>(Modeler.SaveAll);

        // The error names each save that failed, the cause on the line after it, and no other.
        var named = e.Message.Split('\n').Where(l => l.StartsWith("FAIL TO SAVE: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(failing.Select(n => "FAIL TO SAVE: " + n), named);
        if (!failing.Contains("GAME")) Assert.Equal(21, SaveLoadUtil.Load<ModelGame>("GAME").BestScore);
        if (!failing.Contains("META")) Assert.Equal("8", SaveLoadUtil.Load<ModelMeta>("META").VersionCode);
        if (!failing.Contains("ANALYTICS")) Assert.Equal(41, SaveLoadUtil.Load<ModelAnalytics>("ANALYTICS").AttemptsTotalCount);
        if (!failing.Contains("AB")) Assert.Equal(0, SaveLoadUtil.Load<ModelAB>("AB").DiffMode);
    }

    /// <summary>
    /// Two kinds for each of four saves give eight cases.
    /// </summary>
    public static TheoryData<string, string> OthersInPlace()
    {
        var d = new TheoryData<string, string>();
        foreach (var kind in new[] { "named pipe", "directory" })
            foreach (var name in new[] { "GAME", "META", "ANALYTICS", "AB" })
                d.Add(name, kind);
        return d;
    }

    [Theory]
    [MemberData(nameof(OthersInPlace))]
    public async Task A_named_pipe_or_a_folder_in_place_of_a_save_file_is_wiped_like_a_damaged_one(string saveName, string kind)
    {
        PlayedAndPaused("7");
        File.Delete(PathOf(saveName + ".dat"));
        // When MakeOther returns false the case ends here and passes without checking the launch.
        if (!SaveFileTests.MakeOther(PathOf(saveName + ".dat"), kind)) return;

        // A named pipe opened for reading would wait for a writer for ever: the launch must not.
        await Task.Run(() => Launch("7")).WaitAsync(TimeSpan.FromSeconds(60));

        AssertFreshProgress();
        Assert.Equal("7", Modeler.Meta.VersionCode);
        // Losing the AB save loses the mode, so it is unassigned again; with any other save the
        // mode 2 survives. The progress is new in either case.
        Assert.Equal(saveName == "AB" ? -1 : 2, Modeler.AB.DiffMode);
        Assert.False(Directory.Exists(PathOf(saveName + ".dat")));
        Modeler.SaveAll();
        Assert.Equal(["AB.dat", "ANALYTICS.dat", "GAME.dat", "META.dat"], Names());
    }

    /// <summary>
    /// A folder that holds files is not removed by the wipe. The launch logs an error for it and
    /// carries on, and later saves fail for that one model only.
    /// </summary>
    [Fact]
    public void A_folder_with_files_in_place_of_a_save_file_stays_the_game_starts_and_saves_the_rest()
    {
        PlayedAndPaused("7");
        File.Delete(PathOf("META.dat"));
        SaveFileTests.MakeOther(PathOf("META.dat"), "folder with files");
        var errors = new List<string>();
        LogMessageHandler h = (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        Log.MessageReceived += h;
        try { Launch("7"); }
        finally { Log.MessageReceived -= h; }

        AssertFreshProgress();
        Assert.Equal("7", Modeler.Meta.VersionCode);
        Assert.Equal(2, Modeler.AB.DiffMode);
        Assert.Contains(errors, m => m.StartsWith("FAIL TO LOAD: META\n", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_dir, "META.dat", "inside.txt")));

        Modeler.Game.BestScore = 3;
        var e = Assert.Throws<SaveLoadException>(Modeler.SaveAll);
        Assert.StartsWith("FAIL TO SAVE: META\n", e.Message);
        Assert.Equal(3, SaveLoadUtil.Load<ModelGame>("GAME").BestScore);
        // META.dat is still there as a folder, which Names does not list.
        Assert.Equal(["AB.dat", "ANALYTICS.dat", "GAME.dat"], Names());
    }

    [Fact]
    public void The_analytics_map_with_RECOVERY_and_AD_FREE_survives_a_pause_and_a_relaunch()
    {
        PlayedAndPaused("7");
        Modeler.Analytics.AdsWatchedCountMap[EAdType.RECOVERY] = 5;
        Modeler.SaveAll();

        Launch("7");

        // The count catches an entry lost or added on the way through the file, which looking up
        // the two keys alone would not fully show.
        Assert.Equal(2, Modeler.Analytics.AdsWatchedCountMap.Count);
        Assert.Equal(5, Modeler.Analytics.AdsWatchedCountMap[EAdType.RECOVERY]);
        Assert.Equal(1, Modeler.Analytics.AdsWatchedCountMap[EAdType.AD_FREE]);
    }
}
