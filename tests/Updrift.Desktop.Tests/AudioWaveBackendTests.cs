using System.Text;
using Updrift.Synth;
using Xunit.Abstractions;

namespace Updrift.Desktop.Tests;

/// <summary>
/// The real program with OpenAL's wave writer as its sound card: what the game plays lands in a
/// WAV file, and its level over time shows when each sound came in.
/// </summary>
public class AudioWaveBackendTests(ITestOutputHelper output)
{
    private const float Window = 0.01f;
    /// <summary>The transition sound has nothing below 450 Hz; the menu track's bass lives below this.</summary>
    private const float LowBandHz = 150f;

    /// <summary>A first start makes the sounds; a later one plays the music from the data folder's cache as it goes.</summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_track_comes_in_at_70_percent_of_the_transition_sound(bool soundsInTheCache)
    {
        var dir = Path.Combine(Path.GetTempPath(), "updrift-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wavPath = Path.Combine(dir, "out.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\nfrequency=44100\nchannels=stereo\nsample-type=int16\n[wave]\nfile={wavPath}\n");
        // Consent given on an earlier launch: the ad network's form would pause the game over the music.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "demo-ads-consent.json"), "{\"Status\":\"Personalized\",\"HasConsent\":true}");
        if (soundsInTheCache)
        {
            // Earlier starts, long enough for the sounds made in the background to reach the cache.
            var menu = Path.Combine(dir, "data", "cache", "sound", "menu-44100.bin");
            for (int i = 0; i < 4 && !File.Exists(menu); i++)
                Assert.Equal(0, DesktopRun.Run(["--frames", "1500", "--fixed-dt", "--data-dir", Path.Combine(dir, "data")],
                    new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" }, TimeSpan.FromMinutes(2)).ExitCode);
            Assert.True(File.Exists(menu), "the menu track never reached the cache");
        }

        // 4 s of game time at 60 frames a second of wall clock, so the sound keeps pace with the game.
        var run = DesktopRun.Run(
            ["--frames", "240", "--fixed-dt", "--realtime", "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf },
            TimeSpan.FromMinutes(2));
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("No sound device", run.Output);

        var wav = AudioWav.Read(wavPath);
        var all = wav.Levels(Window);
        var low = wav.Levels(Window, LowBandHz);

        // The first sound of the game is the transition's ping: a sharp start.
        int t0 = Array.FindIndex(all, v => AudioWav.Db(v) > -45f);
        Assert.True(t0 >= 0, "the recording is silent");

        // The menu track alone, once the transition is over: its low band sets the scale.
        int transition = (int)MathF.Round(SoundEffects.TransitionSeconds / Window);
        var steady = low.Skip(t0 + transition + 20).Take(100).Order().ToArray();
        Assert.True(steady.Length > 50, $"the recording ends {wav.Seconds:0.00} s in, too soon after the transition");
        float menuLow = steady[steady.Length / 2];
        Assert.True(AudioWav.Db(menuLow) > -40f, $"the menu track's bass is missing ({AudioWav.Db(menuLow):0.0} dB)");

        // Before the menu comes in the low band holds only the transition's leftovers: far below the menu.
        int t1 = Array.FindIndex(low, t0, v => v > menuLow * 0.3f);
        float quietBefore = low.Skip(t0).Take(Math.Max(1, t1 - t0 - 2)).Max();

        float delay = (t1 - t0) * Window;
        float share = delay / SoundEffects.TransitionSeconds;
        output.WriteLine(Profile(all, low, t0));
        output.WriteLine($"transition starts {t0 * Window:0.00} s into the recording; the menu's bass comes in {delay:0.000} s later, " +
                         $"at {share * 100:0.0} % of the {SoundEffects.TransitionSeconds} s transition; low band before it at most " +
                         $"{AudioWav.Db(quietBefore):0.0} dB, the menu's {AudioWav.Db(menuLow):0.0} dB");

        Assert.True(AudioWav.Db(quietBefore) < AudioWav.Db(menuLow) - 20f, "the low band was not quiet before the menu came in");
        // 70 %, give or take a frame, a fixed step and the device's mixing period, and the slip of frames
        // paced to the wall clock on a busy machine; far from the start (0) and the end (1) of the transition.
        Assert.InRange(share, 0.62f, 0.80f);
    }

    [DisplayFact]
    public void Without_a_sound_device_the_game_runs_silent_and_says_so_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updrift-desktop-tests", Guid.NewGuid().ToString("N"));
        var run = DesktopRun.Run(
            ["--frames", "120", "--fixed-dt", "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "no-such-driver" },
            TimeSpan.FromMinutes(2));
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        var lines = run.Output.Split('\n').Where(l => l.Contains("No sound device")).ToList();
        Assert.Single(lines);
        Assert.DoesNotContain("[exception]", run.Output);
    }

    private static string Profile(float[] all, float[] low, int t0)
    {
        var sb = new StringBuilder("time from the transition's start: level of everything / of the band below 150 Hz\n");
        for (int i = Math.Max(0, t0 - 5); i < Math.Min(all.Length, t0 + 260); i += 5)
            sb.AppendLine($"{(i - t0) * Window,6:0.00} s  {AudioWav.Db(all[i]),6:0.0} dB  {AudioWav.Db(low[i]),6:0.0} dB");
        return sb.ToString();
    }
}
