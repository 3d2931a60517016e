/*
 * Exercises the desktop program from outside, as a child process with its own data folder wherever
 * one matters. The music test writes settings.json before the start, records the sound through
 * Record and judges the loudest window. The other tests read the console output, or the icon the
 * program writes. Those that play the game need a display; the tests of the information flags and
 * the icon are plain facts and run without one.
 */
using Xunit.Abstractions;

namespace Updrift.Desktop.Tests;

/// <summary>The desktop program with the player's settings file, its information flags, and its console without a sound card.</summary>
public class PlayerSettingsDesktopTests(ITestOutputHelper output)
{
    /// <summary>
    /// The random name keeps runs apart, so no settings, saves or cached sounds carry over from one
    /// to the next.
    /// </summary>
    private static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updrift-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs the program for 3 s of game time with OpenAL writing what it plays into a WAV file.</summary>
    private AudioWav Record(string dir)
    {
        var wavPath = Path.Combine(dir, "out.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        // Selects OpenAL's wave writer in 16-bit samples, the only depth AudioWav.Read accepts.
        File.WriteAllText(conf, $"[general]\ndrivers=wave\nfrequency=44100\nchannels=stereo\nsample-type=int16\n[wave]\nfile={wavPath}\n");
        // The run is paced to the wall clock, so that the sound device has time to write what the
        // game plays. The WAV file is read only after the program has ended.
        var run = DesktopRun.Run(
            ["--frames", "180", "--fixed-dt", "--realtime", "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf },
            TimeSpan.FromMinutes(2));
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        return AudioWav.Read(wavPath);
    }

    [DisplayTheory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_music_setting_decides_whether_the_start_of_the_game_is_heard(bool musicOn, bool soundsOn)
    {
        var dir = NewDir();
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // The settings must be in the data folder before the program starts. Each case turns one
        // switch on and the other off, so music that followed the sounds switch by mistake would
        // fail both.
        File.WriteAllText(Path.Combine(dir, "data", "settings.json"),
            $"{{ \"IsMusicOn\": {(musicOn ? "true" : "false")}, \"IsSoundsOn\": {(soundsOn ? "true" : "false")} }}");

        var wav = Record(dir);
        // The peak of the 10 ms levels catches even a short sound that an average over the
        // recording would hide. The limits below are far apart: -40 dB is a level of 0.01 and -80
        // dB one of 0.0001.
        float loudest = wav.Levels(0.01f).Max();
        output.WriteLine($"music {(musicOn ? "on" : "off")}: loudest {AudioWav.Db(loudest):0.0} dB over {wav.Seconds:0.00} s");

        // The first seconds hold only music (the transition and the menu track): no wall is passed or hit.
        if (musicOn) Assert.True(AudioWav.Db(loudest) > -40f, $"the music is missing ({AudioWav.Db(loudest):0.0} dB)");
        else Assert.True(AudioWav.Db(loudest) < -80f, $"music was heard with the music off ({AudioWav.Db(loudest):0.0} dB)");
    }

    [DisplayFact]
    public void With_no_sound_card_the_console_has_one_line_of_the_games_and_none_of_the_sound_libraries()
    {
        var dir = NewDir();
        // OpenAL's ALSA output, told to open a card that no machine has.
        var run = DesktopRun.Run(
            ["--frames", "60", "--fixed-dt", "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "alsa", ["ALSA_CARD"] = "updrift-no-such-card" },
            TimeSpan.FromMinutes(2));
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        // Trimming removes carriage returns and indentation, so the checks on how a line starts
        // also catch indented messages.
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.StartsWith("[ALSOFT]", StringComparison.Ordinal));
        // Exactly one line must say so: none would hide the missing sound from the player, and
        // more would be noise.
        Assert.Single(lines, l => l.Contains("the game is silent"));
    }

    [Fact]
    public void Version_prints_the_version_code_and_build_settings_and_help_lists_every_flag()
    {
        var version = DesktopRun.Run(["--version"], new Dictionary<string, string?>(), TimeSpan.FromMinutes(1));
        Assert.Equal(0, version.ExitCode);
        Assert.Contains("version code 1", version.Output);
        Assert.Contains("http://127.0.0.1:5077/", version.Output);
        // Whether an ad key is set, never the key.
        Assert.Contains("ad app key", version.Output);
        // A sample of key-like text that must not show up in the output.
        Assert.DoesNotContain("0123456789abcdef", version.Output);

        var help = DesktopRun.Run(["--help"], new Dictionary<string, string?>(), TimeSpan.FromMinutes(1));
        Assert.Equal(0, help.ExitCode);
        // A flag added to the program has to be added to this list by hand to be checked.
        foreach (var flag in new[] { "--frames", "--fixed-dt", "--script", "--shot", "--data-dir", "--size", "--fullscreen",
                                     "--no-audio", "--realtime", "--version", "--write-icon", "--help" })
            Assert.Contains(flag, help.Output);
    }

    [Fact]
    public void Write_icon_writes_the_heros_icon_as_a_png()
    {
        // Only the folder exists beforehand; the program creates the file.
        var path = Path.Combine(NewDir(), "icon.png");
        var run = DesktopRun.Run(["--write-icon", path], new Dictionary<string, string?>(), TimeSpan.FromMinutes(1));
        Assert.Equal(0, run.ExitCode);
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }));
        // 256 x 256, from the header's width and height.
        Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4)));
        // A PNG has an 8-byte signature, then the first chunk's 4-byte length and 4-byte type, so
        // the width is at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4)));
    }
}
