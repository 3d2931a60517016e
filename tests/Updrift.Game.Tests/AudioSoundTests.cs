/*
 * Measures the rendered sounds themselves: length, format, level, loop point, tempo and density of
 * attacks, and low-frequency content. The fixture reads the scene data and fills its clip table
 * once, and the tests then share those clips and only read them. Small helpers turn 16-bit stereo
 * samples into mono floats and decibels, on which the level, onset and bass checks are built. The
 * last tests turn to the generators behind the clips: a render must be repeatable, and the bank
 * must hand out one clip per sound.
 */
using System.Collections.Concurrent;
using Updrift.Engine;
using Updrift.Synth;

namespace Updrift.Game.Tests;

/// <summary>Every sound of the scene data, rendered once for the tests of this class.</summary>
public sealed class AudioSoundsFixture
{
    public AudioSoundsFixture()
    {
        Data = ContentAssets.Bind<AudioData>("scene/audio.json", ContentAssets.Instance.ReadText("scene/audio.json"));
        // Sources may share a clip, so each name is rendered once however many sources use it.
        var names = Data.Sources().Select(s => s.Source.Clip).Distinct().ToArray();
        var clips = new ConcurrentDictionary<string, AudioClip>();
        Parallel.ForEach(names, n =>
        {
            var c = SoundBank.Get(n, Data.SampleRate);
            // The result is dropped: the call is made so that the work of producing samples is
            // done here, in parallel, and not inside the first test that reads them.
            c.GetSamples();
            clips[n] = c;
        });
        Clips = new Dictionary<string, AudioClip>(clips);
    }

    public AudioData Data { get; }
    public Dictionary<string, AudioClip> Clips { get; }
    public IEnumerable<AudioClip> Music => Clips.Values.Where(c => c.Name == "menu" || c.Name.StartsWith("tension", StringComparison.Ordinal));
}

public class AudioSoundTests(AudioSoundsFixture f) : IClassFixture<AudioSoundsFixture>
{
    /// <summary>
    /// Averages the interleaved left and right samples and scales them to the range -1 to 1: two
    /// samples of 16384 give 32768 / 65536 = 0.5. The clip must be stereo.
    /// </summary>
    private static float[] Mono(AudioClip c)
    {
        var s = c.GetSamples();
        var m = new float[c.Frames];
        for (int i = 0; i < m.Length; i++) m[i] = (s[2 * i] + s[2 * i + 1]) / 65536f;
        return m;
    }

    /// <summary>
    /// The floor of 1e-9 makes pure silence -180 dB instead of minus infinity, so differences
    /// between levels stay finite.
    /// </summary>
    private static float Db(double rms) => 20f * (float)Math.Log10(Math.Max(rms, 1e-9));

    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    [Fact]
    public void Every_music_track_is_a_loop_of_20_s_or_more_and_every_sound_is_stereo_at_the_scene_rate()
    {
        Assert.Equal(5, f.Music.Count());
        foreach (var c in f.Music) Assert.True(c.Length >= 20f, $"{c.Name} lasts {c.Length} s");
        foreach (var c in f.Clips.Values)
        {
            Assert.Equal(2, c.Channels);
            Assert.Equal(f.Data.SampleRate, c.SampleRate);
            Assert.Equal(c.Frames * 2, c.GetSamples().Length);
        }
        Assert.InRange(f.Clips["transition"].Length, 1.4f, 1.6f);
        Assert.True(f.Clips["collect"].Length < 1f);
        Assert.True(f.Clips["fail"].Length < 1.5f);
    }

    [Fact]
    public void The_loop_point_sounds_like_any_other_bar_line()
    {
        foreach (var c in f.Music)
        {
            var track = c.Name == "menu" ? MusicTrack.Menu(c.SampleRate) : MusicTrack.Tension(int.Parse(c.Name["tension".Length..]), c.SampleRate);
            // A bar is 16 steps. The clip must be a whole number of bars long, or the loop point
            // would fall off the beat.
            int bar = track.FramesPerStep * 16;
            Assert.Equal(track.Bars * bar, c.Frames);
            var s = c.GetSamples();
            // Indices below are taken modulo n, so a window around frame 0 reads the end of the
            // clip and then its start, just as a looping voice does. Rough(0) begins with the step
            // from frame n - 45 to n - 44.
            int n = c.Frames;
            for (int ch = 0; ch < 2; ch++)
            {
                // The loop starts a four-bar phrase; so do these bar lines inside it.
                int[] phrases = Enumerable.Range(1, track.Bars - 1).Where(b => b % 4 == 0).ToArray();
                // How rough the signal is across a bar line: the RMS of its sample steps over 1 ms
                // each side. A click or a cut at the loop point would stand out against the others.
                double Rough(int i) => Math.Sqrt(Enumerable.Range(i - 44, 88)
                    .Average(k => Math.Pow(s[2 * ((k + n) % n) + ch] - s[2 * ((k - 1 + n) % n) + ch], 2)));
                // A track of 16 bars is compared at bars 4, 8 and 12. Max throws on an empty
                // sequence, so a track needs at least five bars to have a phrase line inside it.
                double roughest = phrases.Max(b => Rough(b * bar));
                // The level just after the loop point (the end's tails ring on into it), against the others.
                double After(int i) => Math.Sqrt(Enumerable.Range(i, 2205).Average(k => (double)s[2 * (k % n) + ch] * s[2 * (k % n) + ch]));
                double[] atBars = phrases.Select(b => After(b * bar)).ToArray();
                // Only an upper limit: a loop point smoother than the other bar lines is no fault.
                Assert.True(Rough(0) <= roughest * 1.5,
                    $"{c.Name} channel {ch}: {Rough(0):0} across the loop point, at most {roughest:0} across the other phrases");
                // Limited on both sides: tails cut off at the end would leave the start too quiet,
                // and tails added twice would make it too loud. The window of 2205 frames is 50 ms
                // at 44100 Hz.
                Assert.InRange(After(0), atBars.Min() * 0.7, atBars.Max() * 1.3);
            }
        }
    }

    [Fact]
    public void The_music_tracks_sit_at_one_level_and_nothing_clips()
    {
        var levels = f.Music.Select(c => (c.Name, Db: Db(Rms(Mono(c))))).ToList();
        float spread = levels.Max(l => l.Db) - levels.Min(l => l.Db);
        Assert.True(spread < 1.5f, "levels: " + string.Join(", ", levels.Select(l => $"{l.Name} {l.Db:0.0} dB")));
        foreach (var c in f.Clips.Values)
        {
            // The cast to int comes before Abs because the absolute value of -32768 does not fit
            // in a short and Math.Abs would throw.
            int peak = c.GetSamples().Max(v => Math.Abs((int)v));
            Assert.True(peak < 32767, $"{c.Name} reaches full scale");
            Assert.True(peak > 8000, $"{c.Name} is nearly silent (peak {peak})");
        }
    }

    [Fact]
    public void The_levels_rise_in_tempo_and_in_density()
    {
        int levels = f.Data.Tensions.Length;
        var tracks = Enumerable.Range(0, levels).Select(i => MusicTrack.Tension(i, f.Data.SampleRate)).ToArray();
        for (int i = 1; i < levels; i++) Assert.True(tracks[i].Bpm > tracks[i - 1].Bpm, $"tension{i} is no faster than tension{i - 1}");
        Assert.True(MusicTrack.Menu(f.Data.SampleRate).Bpm < tracks[0].Bpm);

        // Onsets a second: sudden rises of the high band's level (hats, snares, plucks).
        var rates = Enumerable.Range(0, levels).Select(i => OnsetsPerSecond(f.Clips[$"tension{i}"])).ToArray();
        for (int i = 1; i < levels; i++)
            Assert.True(rates[i] > rates[i - 1], "onsets a second: " + string.Join(", ", rates.Select(r => r.ToString("0.0"))));
        Assert.True(OnsetsPerSecond(f.Clips["menu"]) < rates[0]);
    }

    /// <summary>
    /// Splits the clip into windows of 5 ms (220 frames at 44100 Hz), takes the high-band level of
    /// each in dB and counts the sudden rises. Frames left over after the last whole window are
    /// ignored.
    /// </summary>
    private static float OnsetsPerSecond(AudioClip c)
    {
        var x = Mono(c);
        // A second difference is a crude high-pass: it keeps the attacks and drops the bass.
        int win = c.SampleRate / 200;
        int n = x.Length / win;
        var level = new float[n];
        for (int w = 0; w < n; w++)
        {
            double sum = 0;
            // The second difference reads two frames back, so the first window starts at frame 2.
            for (int i = Math.Max(2, w * win); i < (w + 1) * win; i++)
            {
                float d = x[i] - 2 * x[i - 1] + x[i - 2];
                sum += d * d;
            }
            level[w] = Db(Math.Sqrt(sum / win));
        }
        // An onset: the level rises by 3 dB within 10 ms, starting in this window.
        int onsets = 0;
        // The middle condition keeps one attack from counting twice. With levels -40, -40, -30,
        // -30 the third window counts, since its predecessor had not yet risen; the fourth does
        // not, since the rise was already there one window earlier. Windows at or below -70 dB are
        // treated as silence.
        for (int w = 2; w < n; w++)
            if (level[w] - level[w - 2] > 3f && level[w - 1] - level[w - 2] < 3f && level[w] > -70f) onsets++;
        return onsets / c.Length;
    }

    [Fact]
    public void The_transition_leaves_the_low_end_to_the_music()
    {
        // Gives the level below about 200 Hz relative to the clip's whole level, so the clip's own
        // loudness cancels out.
        static float Low(AudioClip c)
        {
            var x = Mono(c);
            var y = new float[x.Length];
            // Two one-pole low-passes at 200 Hz.
            float a = MathF.Exp(-2 * MathF.PI * 200f / c.SampleRate), s1 = 0, s2 = 0;
            for (int i = 0; i < x.Length; i++)
            {
                s1 = a * s1 + (1 - a) * x[i];
                s2 = a * s2 + (1 - a) * s1;
                y[i] = s2;
            }
            return Db(Rms(y)) - Db(Rms(x));
        }
        Assert.True(Low(f.Clips["transition"]) < -30f, $"transition: {Low(f.Clips["transition"]):0.0} dB below 200 Hz");
        // The menu track is the control: it shows that the measure does respond to a sound with
        // bass in it.
        Assert.True(Low(f.Clips["menu"]) > -12f, $"menu: {Low(f.Clips["menu"]):0.0} dB below 200 Hz");
    }

    [Fact]
    public void A_render_is_the_same_every_time_on_any_thread()
    {
        var a = new short[2][];
        // Each render writes to its own slot, so no lock is needed. State shared between renders,
        // such as a common noise generator, could make the two differ.
        Parallel.For(0, 2, i => a[i] = SoundEffects.Transition(f.Data.SampleRate));
        Assert.Equal(a[0], a[1]);
        Assert.Equal(f.Clips["transition"].GetSamples(), a[0]);
    }

    [Fact]
    public void The_bank_keeps_each_sound_once_and_names_what_it_knows()
    {
        Assert.Same(SoundBank.Get("menu", 44100), SoundBank.Get("menu", 44100));
        // The bank accepts tension numbers beyond those the scene uses, but a bare "tension", a
        // negative number or different casing is refused.
        Assert.True(SoundBank.IsKnown("tension7"));
        var e = Assert.Throws<ArgumentException>(() => SoundBank.Get("tension", 44100));
        Assert.Contains("menu", e.Message);
        Assert.False(SoundBank.IsKnown("tension-1"));
        Assert.False(SoundBank.IsKnown("Menu"));
    }
}
