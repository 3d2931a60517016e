/*
 * Checks saving and loading against real files in a temporary folder: round trips, byte layout,
 * damaged input, replacement, deletion and paths that are not regular files. The constructor
 * points the static Platform.DataFolder, where SaveLoadUtil reads and writes, at a new folder, and
 * Dispose puts the previous one back. Tests fill that folder through SaveLoadUtil.Save or with
 * bytes of their own, often framed by TestSaveFile, then load and compare. As the folder setting
 * is shared by the whole process, no other test may change it while one of these runs.
 */
using System.Text;
using Updrift.Engine;

namespace Updrift.Game.Tests;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the old folder before the
    /// constructor replaces it.
    /// </summary>
    private readonly string _previousFolder = Platform.DataFolder;
    private readonly string _dir = TempDir.Make();

    public SaveFileTests() => Platform.DataFolder = _dir;

    public void Dispose() => Platform.DataFolder = _previousFolder;

    private string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Lists plain files at the top level only; folders are left out, and the ordinal sort makes
    /// the result comparable with a literal list.
    /// </summary>
    private string[] Names() => Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The numbers all differ from zero and from each other, so a number that is dropped or lands
    /// in another field shows. Values such as 0.37 and 0.1 have no exact binary form, which makes
    /// the float round trip a real check.
    /// </summary>
    private static ModelGame SampleGame() => new()
    {
        CurrScore = 12,
        FuelAmount = 0.37f,
        FuelSpendStep = 0.125f,
        Difficulty = 0.1f,
        WallsPrevWinPosK = 0.9f,
        BestScore = 31,
        Stage = 3,
        GoalScore = 40,
        IsFirstRecoverMade = true,
        RecoversLeft = 2,
        AdsInterAttemptCounter = 4,
        AdsFreeInterCounter = 5,
        AdsFreeAttemptsLeft = 6,
        IsTutorialShown = true,
    };

    /// <summary>
    /// INTER is left out of the map so that the round-trip test can check that a missing key stays
    /// missing and does not come back as 0.
    /// </summary>
    private static ModelAnalytics SampleAnalytics()
    {
        var a = new ModelAnalytics { AttemptsTotalCount = 120, AttemptsWithoutBestScore = 7, AttemptsWithoutRecover = 9 };
        a.AdsWatchedCountMap[EAdType.RECOVERY] = 3;
        a.AdsWatchedCountMap[EAdType.AD_FREE] = 1;
        return a;
    }

    /// <summary>
    /// Has a side effect: it saves the sample as GAME.dat, so a caller that wants other bytes there
    /// must write them after this call.
    /// </summary>
    private byte[] RealGameFile()
    {
        SaveLoadUtil.Save(SampleGame(), "GAME");
        return File.ReadAllBytes(PathOf("GAME.dat"));
    }

    // ---- round trips ----

    [Fact]
    public void Every_field_of_ModelGame_survives_a_save_and_a_load()
    {
        var saved = SampleGame();
        SaveLoadUtil.Save(saved, "GAME");
        ModelAssert.FieldsEqual(saved, SaveLoadUtil.Load<ModelGame>("GAME"));
    }

    [Fact]
    public void The_analytics_counters_and_the_map_with_RECOVERY_and_AD_FREE_survive_a_save_and_a_load()
    {
        var saved = SampleAnalytics();
        SaveLoadUtil.Save(saved, "ANALYTICS");
        var loaded = SaveLoadUtil.Load<ModelAnalytics>("ANALYTICS");
        ModelAssert.FieldsEqual(saved, loaded);
        Assert.Equal(3, loaded.AdsWatchedCountMap[EAdType.RECOVERY]);
        Assert.Equal(1, loaded.AdsWatchedCountMap[EAdType.AD_FREE]);
        Assert.False(loaded.AdsWatchedCountMap.ContainsKey(EAdType.INTER));
    }

    /// <summary>
    /// Null has to come back as null, not as an empty string, and letters outside ASCII must keep
    /// their value.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("2024.05-rc1 ßü")]
    [InlineData(null)]
    public void The_version_code_survives_a_save_and_a_load(string? code)
    {
        SaveLoadUtil.Save(new ModelMeta { VersionCode = code }, "META");
        Assert.Equal(code, SaveLoadUtil.Load<ModelMeta>("META").VersionCode);
    }

    /// <summary>
    /// -1 is what a new ModelAB holds, so a mode not chosen yet must survive the trip as well.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void The_AB_model_survives_a_save_and_a_load(int mode, bool reported)
    {
        SaveLoadUtil.Save(new ModelAB { DiffMode = mode, IsDiffModeReported = reported }, "AB");
        var loaded = SaveLoadUtil.Load<ModelAB>("AB");
        Assert.Equal(mode, loaded.DiffMode);
        Assert.Equal(reported, loaded.IsDiffModeReported);
    }

    [Fact]
    public void A_stray_NaN_in_a_model_does_not_stop_the_save_and_fails_the_next_load_like_damage()
    {
        // Two fields are bad at once because the load must name both in one message, not stop at
        // the first.
        SaveLoadUtil.Save(new ModelGame { FuelAmount = float.NaN, Difficulty = float.PositiveInfinity }, "GAME");
        Assert.True(File.Exists(SaveLoadUtil.PathOf("GAME")));
        var e = Assert.Throws<SaveLoadException>(() => SaveLoadUtil.Load<ModelGame>("GAME"));
        Assert.StartsWith("FAIL TO LOAD: GAME\n", e.Message);
        Assert.Contains("field 'FuelAmount' must be a finite number, got NaN", e.Message);
        Assert.Contains("field 'Difficulty' must be a finite number, got Infinity", e.Message);
    }

    /// <summary>
    /// No file means a first start and gives new models without an error, whereas a file that
    /// exists with zero length counts as damage.
    /// </summary>
    [Fact]
    public void A_save_name_never_written_loads_as_new_models()
    {
        Assert.Equal(-1, SaveLoadUtil.Load<ModelAB>("AB").DiffMode);
        Assert.False(SaveLoadUtil.Load<ModelAB>("AB").IsDiffModeReported);
        ModelAssert.FieldsEqual(new ModelGame(), SaveLoadUtil.Load<ModelGame>("GAME"));
        Assert.Null(SaveLoadUtil.Load<ModelMeta>("META").VersionCode);
        var a = SaveLoadUtil.Load<ModelAnalytics>("ANALYTICS");
        Assert.NotNull(a.AdsWatchedCountMap);
        Assert.Empty(a.AdsWatchedCountMap);
    }

    [Fact]
    public void A_missing_data_folder_loads_new_models_and_is_made_by_the_first_save()
    {
        // Two levels are missing, so the save has to create the parent folder too.
        Platform.DataFolder = Path.Combine(_dir, "not", "yet");
        Assert.Equal(-1, SaveLoadUtil.Load<ModelAB>("AB").DiffMode);
        SaveLoadUtil.Save(new ModelAB { DiffMode = 1 }, "AB");
        Assert.Equal(1, SaveLoadUtil.Load<ModelAB>("AB").DiffMode);
    }

    [Fact]
    public void A_save_over_an_existing_file_replaces_it_completely()
    {
        // The first file holds three map entries and the second none. If the old bytes were
        // overwritten in place, the tail of the longer file would remain behind the shorter one
        // and the load would fail on trailing data.
        var big = SampleAnalytics();
        big.AdsWatchedCountMap[EAdType.INTER] = 123456789;
        SaveLoadUtil.Save(big, "ANALYTICS");
        long bigLength = new FileInfo(PathOf("ANALYTICS.dat")).Length;

        SaveLoadUtil.Save(new ModelAnalytics(), "ANALYTICS");
        Assert.True(new FileInfo(PathOf("ANALYTICS.dat")).Length < bigLength);
        var loaded = SaveLoadUtil.Load<ModelAnalytics>("ANALYTICS");
        Assert.Empty(loaded.AdsWatchedCountMap);
        Assert.Equal(0, loaded.AttemptsTotalCount);
    }

    // ---- the file layout ----

    [Fact]
    public void A_saved_file_has_the_documented_layout()
    {
        SaveLoadUtil.Save(new ModelAB { DiffMode = 2, IsDiffModeReported = true }, "AB");
        var file = File.ReadAllBytes(PathOf("AB.dat"));
        // The payload is taken from the file and framed again by the test's own builder, so this
        // compares everything around the payload; the next check pins the payload, including field
        // order and the lack of spaces.
        Assert.Equal(TestSaveFile.Build("ModelAB", TestSaveFile.PayloadOf(file)), file);
        Assert.Equal("{\"DiffMode\":2,\"IsDiffModeReported\":true}", Encoding.UTF8.GetString(TestSaveFile.PayloadOf(file)));
    }

    // Files written by earlier builds, kept byte for byte: the A/B file must stay readable after updates.
    [Theory]
    [InlineData("VURTVgEAB01vZGVsQUIoAAAAeyJEaWZmTW9kZSI6MiwiSXNEaWZmTW9kZVJlcG9ydGVkIjp0cnVlfVztpAXXufyJ", 2, true)]
    [InlineData("VURTVgEAB01vZGVsQUIOAAAAeyJEaWZmTW9kZSI6MX1ELUmpefJ1pA==", 1, false)]
    public void An_AB_file_of_format_version_1_stays_readable(string base64, int mode, bool reported)
    {
        // The stored bytes bypass Save, so a change made to writer and reader alike still fails
        // here, though every round trip would pass.
        File.WriteAllBytes(PathOf("AB.dat"), Convert.FromBase64String(base64));
        var ab = SaveLoadUtil.Load<ModelAB>("AB");
        Assert.Equal(mode, ab.DiffMode);
        Assert.Equal(reported, ab.IsDiffModeReported);
    }

    [Fact]
    public void A_field_a_later_build_added_is_skipped_and_the_rest_is_read()
    {
        // The unknown field stands between two known ones: the reader must step over its value and
        // still pick up the field after it.
        File.WriteAllBytes(PathOf("AB.dat"), TestSaveFile.Build("ModelAB", "{\"DiffMode\":1,\"Cohort\":\"b\",\"IsDiffModeReported\":true}"));
        var ab = SaveLoadUtil.Load<ModelAB>("AB");
        Assert.Equal(1, ab.DiffMode);
        Assert.True(ab.IsDiffModeReported);
    }

    // ---- damaged files ----

    public static TheoryData<string> DamageKinds => new()
    {
        "zero length", "every truncation point", "every bit flip", "wrong type tag", "not a save file",
        "huge length", "negative length", "zero payload length", "length past the end", "newer format version",
        "format version 0", "trailing garbage", "invalid UTF-8", "invalid JSON", "nesting too deep", "null contents",
        "wrong field type", "duplicate field", "file larger than any save",
    };

    /// <summary>The damaged files of one kind, with a fragment the cause must hold (null: any cause).</summary>
    private (List<byte[]> files, string? cause) Damaged(string kind)
    {
        var real = RealGameFile();
        int lenAt = TestSaveFile.LengthOffset(real);
        // Patches a copy and leaves all other bytes as they were, so the expected cause must be
        // found from the length itself, before any check over the contents. BitConverter writes in
        // the byte order of the machine.
        byte[] WithInt(int offset, int value)
        {
            var f = (byte[])real.Clone();
            BitConverter.TryWriteBytes(f.AsSpan(offset, 4), value);
            return f;
        }
        // The version takes two bytes at offset 4.
        byte[] WithVersion(ushort v)
        {
            var f = (byte[])real.Clone();
            BitConverter.TryWriteBytes(f.AsSpan(4, 2), v);
            return f;
        }
        // Takes raw bytes because a C# string could not carry invalid UTF-8 through encoding. The
        // frame is built anew around them, leaving the text as the only thing wrong.
        static byte[] Utf8Game(params byte[][] parts) => TestSaveFile.Build("ModelGame", parts.SelectMany(p => p).ToArray());

        switch (kind)
        {
            case "zero length":
                return ([Array.Empty<byte>()], "the file is empty");
            case "every truncation point":
                // Gives the prefixes of 1 to Length - 1 bytes, so a 10-byte file would give 9. The
                // empty prefix is a kind of its own, and the full length is no damage.
                return (Enumerable.Range(1, real.Length - 1).Select(n => real[..n]).ToList(), "cut short");
            case "every bit flip":
                // No cause is expected, since the check that trips depends on where the bit lies.
                // A flip inside a digit leaves valid JSON, so only a check over the contents can
                // catch it.
                var flips = new List<byte[]>();
                for (int i = 0; i < real.Length; i++)
                    for (int bit = 0; bit < 8; bit++)
                    {
                        var f = (byte[])real.Clone();
                        // With bit 3 the mask is 8, which turns the character '1' (0x31) into '9'
                        // (0x39): a score of 12 would read as 92.
                        f[i] ^= (byte)(1 << bit);
                        flips.Add(f);
                    }
                return (flips, null);
            case "wrong type tag":
                // Saving the analytics model under the name GAME gives a whole, valid file whose
                // only fault is the type it holds.
                SaveLoadUtil.Save(SampleAnalytics(), "GAME");
                return ([File.ReadAllBytes(PathOf("GAME.dat")), TestSaveFile.Build("ModelAB", "{\"DiffMode\":1}")], "holds a Model");
            case "not a save file":
                return ([Encoding.ASCII.GetBytes("hello, world"), [0, 0, 0, 0, 0, 0, 0, 0], Encoding.UTF8.GetBytes("{\"CurrScore\":5}")], "not a save file");
            case "huge length":
                // Covers the far end, where adding an offset would overflow an int, and the first
                // value past the limit.
                return ([WithInt(lenAt, int.MaxValue), WithInt(lenAt, SaveFileFormat.MaxPayloadBytes + 1)], "out of range");
            case "negative length":
                return ([WithInt(lenAt, -1), WithInt(lenAt, int.MinValue)], "out of range");
            case "zero payload length":
                // Even the shortest payload needs some bytes, so 0 is refused as a length and not
                // read as an empty model.
                return ([WithInt(lenAt, 0)], "out of range");
            case "length past the end":
                // Both lengths are within the allowed range but exceed what follows: the second
                // declares 200 bytes for a payload of 15.
                return ([WithInt(lenAt, real.Length), TestSaveFile.Build("ModelGame", "{\"CurrScore\":5}", declaredLength: 200)], "cut short");
            case "newer format version":
                // The message must speak of a newer build, so the version has to be judged before
                // the rest of the file is.
                return ([WithVersion(2), WithVersion(ushort.MaxValue), TestSaveFile.Build("ModelGame", "{\"CurrScore\":5}", version: 2)], "newer than this build");
            case "format version 0":
                return ([WithVersion(0)], "format version 0");
            case "trailing garbage":
                // Even a second complete copy after the first is refused: the file must end
                // exactly where its frame does.
                return ([[.. real, 0], [.. real, .. "junk"u8], [.. real, .. real]], "trailing data");
            case "invalid UTF-8":
                // The bad bytes stand in a field name and in the value of a field the model lacks,
                // so the text must be checked as a whole, not just where it is used.
                return ([
                    Utf8Game("{\"CurrScore\":1,\""u8.ToArray(), [0xFF], "\":2}"u8.ToArray()),
                    Utf8Game("{\"CurrScore\":1,\"X\":\""u8.ToArray(), [0xC0, 0xAF], "\"}"u8.ToArray()),
                    Utf8Game("{\"CurrScore\":1,\"X\":\""u8.ToArray(), [0xED, 0xA0, 0x80], "\"}"u8.ToArray()),
                ], "not valid UTF-8");
            case "invalid JSON":
                return ([
                    TestSaveFile.Build("ModelGame", "{\"CurrScore\":"),
                    TestSaveFile.Build("ModelGame", "{\"CurrScore\":1}}"),
                    TestSaveFile.Build("ModelGame", "CurrScore=1"),
                    TestSaveFile.Build("ModelGame", "[1,2]"),
                ], "not a ModelGame");
            case "nesting too deep":
                // 64 arrays inside the outer object make 65 levels. The brackets balance, so depth
                // is the only fault, and it counts even in a field that would be skipped.
                return ([TestSaveFile.Build("ModelGame", "{\"X\":" + new string('[', 64) + new string(']', 64) + "}")], "depth");
            case "null contents":
                // This is valid JSON but yields no object, so without a check the caller would
                // receive null as its model.
                return ([TestSaveFile.Build("ModelGame", "null")], "null");
            case "wrong field type":
                // Nothing is converted: a quoted number, a fraction for an int, a 1 for a bool and
                // a number above int.MaxValue (2147483647) each fail the load.
                return ([
                    TestSaveFile.Build("ModelGame", "{\"CurrScore\":\"7\"}"),
                    TestSaveFile.Build("ModelGame", "{\"CurrScore\":1.5}"),
                    TestSaveFile.Build("ModelGame", "{\"IsTutorialShown\":1}"),
                    TestSaveFile.Build("ModelGame", "{\"CurrScore\":99999999999}"),
                ], "not a ModelGame");
            case "duplicate field":
                // Without this rule one of the two scores would win silently.
                return ([TestSaveFile.Build("ModelGame", "{\"BestScore\":1,\"BestScore\":900}")], "Duplicate");
            case "file larger than any save":
                // One byte over the limit and filled with zeros; the cause must be the size, so
                // that is checked before the contents.
                return ([new byte[SaveFileFormat.MaxFileBytes + 1]], "more than any save file");
            default:
                // A name added to DamageKinds without a case here fails its test instead of
                // passing with nothing tried.
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void A_damaged_file_fails_to_load_with_the_save_name_and_the_cause(string kind)
    {
        var (files, cause) = Damaged(kind);
        Assert.NotEmpty(files);
        foreach (var bytes in files)
        {
            // Replaces the valid file that Damaged left behind, then each damaged one in turn.
            File.WriteAllBytes(PathOf("GAME.dat"), bytes);
            var e = Assert.Throws<SaveLoadException>(() => SaveLoadUtil.Load<ModelGame>("GAME"));
            Assert.NotNull(e.InnerException);
            Assert.False(string.IsNullOrEmpty(e.InnerException!.Message));
            Assert.Equal("FAIL TO LOAD: GAME\n" + e.InnerException.Message, e.Message);
            if (cause != null) Assert.Contains(cause, e.InnerException.Message);
        }
    }

    [Fact]
    public void A_map_stored_as_null_fails_to_load()
    {
        // The JSON is valid and null is a legal value for a reference, so this needs a rule of its
        // own; code that indexes the map relies on it never being null after a load.
        File.WriteAllBytes(PathOf("ANALYTICS.dat"), TestSaveFile.Build("ModelAnalytics", "{\"AttemptsTotalCount\":3,\"AdsWatchedCountMap\":null}"));
        var e = Assert.Throws<SaveLoadException>(() => SaveLoadUtil.Load<ModelAnalytics>("ANALYTICS"));
        Assert.StartsWith("FAIL TO LOAD: ANALYTICS\n", e.Message);
    }

    // ---- atomic replacement ----

    [Fact]
    public void A_save_leaves_no_temporary_file_behind()
    {
        // The first save creates the file and the second replaces it; neither may leave its
        // temporary file.
        SaveLoadUtil.Save(SampleGame(), "GAME");
        SaveLoadUtil.Save(SampleGame(), "GAME");
        Assert.Equal(["GAME.dat"], Names());
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_at_load_and_swept_by_the_next_save_of_that_name()
    {
        SaveLoadUtil.Save(SampleGame(), "GAME");
        // The argument is evaluated first, so the save inside RealGameFile is over before the
        // leftover is written and cannot sweep it away.
        File.WriteAllBytes(PathOf("GAME.dat.0badf00d.tmp"), RealGameFile()[..40]);
        File.WriteAllText(PathOf("META.dat.12345678.tmp"), "half");

        ModelAssert.FieldsEqual(SampleGame(), SaveLoadUtil.Load<ModelGame>("GAME"));

        SaveLoadUtil.Save(new ModelGame { Stage = 9, GoalScore = 60 }, "GAME");
        Assert.False(File.Exists(PathOf("GAME.dat.0badf00d.tmp")));
        // The sweep goes by save name: a save of GAME must not touch the leftover of META.
        Assert.True(File.Exists(PathOf("META.dat.12345678.tmp")));
        Assert.Equal(9, SaveLoadUtil.Load<ModelGame>("GAME").Stage);
    }

    private sealed class Loop { public Loop? Next; }

    [Fact]
    public void A_model_that_cannot_be_written_fails_to_save_and_the_old_file_stays_whole()
    {
        SaveLoadUtil.Save(SampleGame(), "GAME");
        var before = File.ReadAllBytes(PathOf("GAME.dat"));
        var loop = new Loop();
        // An object that refers to itself has no finite JSON form, so the save fails while writing
        // the model.
        loop.Next = loop;

        var e = Assert.Throws<SaveLoadException>(() => SaveLoadUtil.Save(loop, "GAME"));
        Assert.Equal("FAIL TO SAVE: GAME\n" + e.InnerException!.Message, e.Message);
        Assert.Equal(before, File.ReadAllBytes(PathOf("GAME.dat")));
        Assert.Equal(["GAME.dat"], Names());
    }

    [Fact]
    public void A_target_that_cannot_be_replaced_fails_to_save_and_removes_its_temporary_file()
    {
        // A folder in the target's place lets the temporary file be written but makes the final
        // replacement fail, which is the moment the clean-up has to cover.
        Directory.CreateDirectory(PathOf("GAME.dat"));
        var e = Assert.Throws<SaveLoadException>(() => SaveLoadUtil.Save(SampleGame(), "GAME"));
        Assert.Equal("FAIL TO SAVE: GAME\n" + e.InnerException!.Message, e.Message);
        // GetFiles does not list folders, so GAME.dat itself is not counted and an empty result
        // means that the temporary file is gone.
        Assert.Empty(Directory.GetFiles(_dir));
    }

    // ---- DeleteAll ----

    [Fact]
    public void DeleteAll_deletes_exactly_the_files_whose_names_end_in_dat()
    {
        // The near misses set the limits of the match: "X.DAT" has the wrong case, "dat" has no
        // dot, and the others have .dat in the middle or not at all.
        foreach (var n in new[] { "GAME.dat", "AB.dat", "old.dat", "GAME.dat.0badf00d.tmp", "notes.txt", "x.dat.bak", "X.DAT", "dat" })
            File.WriteAllText(PathOf(n), "x");
        Directory.CreateDirectory(PathOf("folder.dat"));
        Directory.CreateDirectory(PathOf("sub"));
        // Placed one level down to show that the deletion does not enter subfolders.
        File.WriteAllText(Path.Combine(_dir, "sub", "inner.dat"), "x");

        SaveLoadUtil.DeleteAll();

        // Ordinal order puts capitals before small letters, hence X.DAT ahead of dat.
        Assert.Equal(
            ["GAME.dat.0badf00d.tmp", "X.DAT", "dat", "notes.txt", "x.dat.bak"],
            Names());
        // An empty folder where a save file belongs goes; one with something in it stays, and so does what is in it.
        Assert.False(Directory.Exists(PathOf("folder.dat")));
        Assert.True(File.Exists(Path.Combine(_dir, "sub", "inner.dat")));
    }

    [Fact]
    public void DeleteAll_leaves_a_folder_with_files_in_it_and_removes_a_named_pipe()
    {
        Directory.CreateDirectory(PathOf("META.dat"));
        File.WriteAllText(Path.Combine(_dir, "META.dat", "keep.txt"), "x");
        // mkfifo returns 0 on success. Windows gets no pipe, so there the test is about the folder
        // alone.
        if (!OperatingSystem.IsWindows()) Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(PathOf("GAME.dat"), Mono.Unix.Native.FilePermissions.DEFFILEMODE));

        SaveLoadUtil.DeleteAll();

        Assert.True(File.Exists(Path.Combine(_dir, "META.dat", "keep.txt")));
        Assert.False(File.Exists(PathOf("GAME.dat")));
    }

    // ---- what stands where a save file belongs ----

    /// <summary>Puts something that is not a regular file at the path; false where the system cannot.</summary>
    internal static bool MakeOther(string path, string kind)
    {
        // Folders can be made on every system; the pipes and the device need Unix, and on false
        // the caller skips its checks.
        if (OperatingSystem.IsWindows() && kind != "directory" && kind != "folder with files") return false;
        switch (kind)
        {
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "folder with files":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "x");
                break;
            case "named pipe":
                Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(path, Mono.Unix.Native.FilePermissions.DEFFILEMODE));
                break;
            case "link to a named pipe":
                // The pipe lies beside the path and only the link stands on it, so a loader has to
                // look at the link's target to see what it would open.
                Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(path + ".pipe", Mono.Unix.Native.FilePermissions.DEFFILEMODE));
                File.CreateSymbolicLink(path, path + ".pipe");
                break;
            case "link to a device":
                // This device never reports an end, so reading it to the end would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                throw new ArgumentException(kind);
        }
        return true;
    }

    [Theory]
    [InlineData("directory", "is a directory, not a file")]
    [InlineData("named pipe", "is a named pipe, not a file")]
    [InlineData("link to a named pipe", "is a named pipe, not a file")]
    [InlineData("link to a device", "is a character device, not a file")]
    public async Task Only_a_regular_file_is_read_anything_else_fails_as_a_damaged_file(string kind, string cause)
    {
        if (!MakeOther(PathOf("GAME.dat"), kind)) return;
        // A named pipe opened for reading would wait for a writer for ever: the load must not.
        var e = await Task.Run(() => Assert.Throws<SaveLoadException>(() => SaveLoadUtil.Load<ModelGame>("GAME")))
            .WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("FAIL TO LOAD: GAME\n" + e.InnerException!.Message, e.Message);
        // For the two links the cause names the kind of the target, not the link.
        Assert.Contains(cause, e.Message);
    }

    [Fact]
    public void A_link_to_a_save_file_is_read()
    {
        // Saved under another name on purpose: the load under GAME succeeds because the file is
        // matched by the type it holds, not by the name it was saved under.
        SaveLoadUtil.Save(SampleGame(), "OTHER");
        File.CreateSymbolicLink(PathOf("GAME.dat"), PathOf("OTHER.dat"));
        ModelAssert.FieldsEqual(SampleGame(), SaveLoadUtil.Load<ModelGame>("GAME"));
        // A link to nothing is no file at all.
        File.CreateSymbolicLink(PathOf("META.dat"), PathOf("nowhere.dat"));
        // A null version is that of a new ModelMeta, so the dangling link is treated like a
        // missing file and raises no error.
        Assert.Null(SaveLoadUtil.Load<ModelMeta>("META").VersionCode);
    }
}
