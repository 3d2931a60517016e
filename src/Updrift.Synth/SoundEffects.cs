namespace Updrift.Synth;

/// <summary>The one-shot sounds: the transition between tracks, the collect chime, the fail crash.</summary>
public static class SoundEffects
{
    public const float TransitionSeconds = 1.5f;
    public const float CollectSeconds = 0.55f;
    public const float FailSeconds = 1.1f;

    /// <summary>
    /// Nothing of the transition sound lies below this: the music underneath owns the low end, and
    /// the two can be told apart in a recording.
    /// </summary>
    public const float TransitionLowestHz = 450f;

    public static int Frames(float seconds, int sampleRate) => (int)MathF.Round(seconds * sampleRate);

    /// <summary>
    /// A bright ping, then a shimmer and a rush of air that swell to the moment the next track
    /// comes in (70 % through) and fade with the bell's ring.
    /// </summary>
    public static short[] Transition(int sampleRate)
    {
        int n = Frames(TransitionSeconds, sampleRate);
        var b = new Buses(sampleRate, n, looping: false);
        float rate = sampleRate;

        // The ping on the downbeat, in the key of the music: A5 with E6 over it.
        Instruments.Bell(b, 0, 81, 1.0f, -0.1f, ratio: 3.5f, index: 1.4f, decaySec: 0.35f, reverb: 0.4f, delay: 0.3f);
        Instruments.Bell(b, 0, 88, 0.55f, 0.25f, ratio: 2f, index: 0.8f, decaySec: 0.3f, reverb: 0.4f, delay: 0.3f);

        // A rising arpeggio of glassy notes: A5 C6 E6 A6 B6 E7.
        int[] rise = [81, 84, 88, 93, 95, 100];
        for (int k = 0; k < rise.Length; k++)
        {
            float t = 0.16f + k * 0.14f;
            Instruments.Bell(b, (int)(t * rate), rise[k], 0.35f + 0.08f * k, k % 2 == 0 ? -0.45f : 0.45f,
                ratio: 2f, index: 0.9f, decaySec: 0.22f, reverb: 0.5f, delay: 0.4f);
        }

        // The rush of air: noise through a band that climbs, loudest at 70 %, then gone.
        var o = b.To(Bus.Drums, 0, 0.35f, 0);
        var noise = new Noise(0xA5A5u);
        var bp = new Svf(rate, 600, 1.6f);
        float peakAt = 0.7f * TransitionSeconds;
        for (int i = 0; i < n; i++)
        {
            float t = i / rate;
            float x = MathF.Min(t / peakAt, 1f);
            if ((i & 15) == 0) bp.Set(700f * MathF.Pow(11f, x), 1.6f);
            bp.Process(noise.Next());
            float env = t < peakAt ? MathF.Pow(x, 2.2f) : MathF.Exp(-(t - peakAt) / 0.09f);
            o.Put(i, bp.Band * env * 0.7f);
        }

        var mix = Master.Mix(b, new Reverb(sampleRate, 0.6f, 0.5f), 0.6f, new PingPongDelay((int)(0.11f * rate), 0.3f, 0.4f), 0.4f);
        HighPassSteep(mix, rate, TransitionLowestHz);
        Master.FadeEnds(mix, 8, (int)(0.05f * rate));
        Normalise(mix, 0.8f);
        return Master.ToPcm16(mix);
    }

    /// <summary>A coin-like chime: a quick pair of square notes rising a fourth, with a bell under them.</summary>
    public static short[] Collect(int sampleRate)
    {
        int n = Frames(CollectSeconds, sampleRate);
        var b = new Buses(sampleRate, n, looping: false);
        float rate = sampleRate;
        var o = b.To(Bus.Music, 0, 0.25f, 0.3f);
        (float At, float Len, int Midi)[] notes = [(0f, 0.07f, 88), (0.07f, 0.4f, 93)];
        foreach (var (at, len, midi) in notes)
        {
            int start = (int)(at * rate);
            int m = (int)(len * rate);
            float f = Dsp.MidiHz(midi), dt = f / rate, ph = 0;
            var lp = new Svf(rate, 6000, 0.7f);
            for (int i = 0; i < m; i++)
            {
                float t = i / rate;
                ph = Dsp.Step(ph, dt);
                lp.Process(Dsp.Pulse(ph, dt, 0.5f));
                float env = MathF.Exp(-t / (len * 0.45f)) * Dsp.EdgeFade(i, m, 30, 100);
                o.Put(start + i, lp.Low * env * 0.35f);
            }
        }
        Instruments.Bell(b, (int)(0.07f * rate), 93, 0.8f, 0.15f, ratio: 3f, index: 1.2f, decaySec: 0.12f, reverb: 0.3f, delay: 0.3f);

        var mix = Master.Mix(b, new Reverb(sampleRate, 0.4f, 0.5f), 0.5f, new PingPongDelay((int)(0.09f * rate), 0.25f, 0.4f), 0.35f);
        Master.HighPass(mix, rate, 200f);
        Master.FadeEnds(mix, 8, (int)(0.06f * rate));
        Normalise(mix, 0.75f);
        return Master.ToPcm16(mix);
    }

    /// <summary>A crash: a thud, a burst of dark noise and a buzzing tone that falls away.</summary>
    public static short[] Fail(int sampleRate)
    {
        int n = Frames(FailSeconds, sampleRate);
        var b = new Buses(sampleRate, n, looping: false);
        float rate = sampleRate;

        Instruments.Kick(b, 0, 1f, punch: 1.4f);

        var o = b.To(Bus.Drums, 0, 0.3f, 0);
        var noise = new Noise(0xF00Du);
        var lp = new Svf(rate, 3000, 0.8f);
        var toneLp = new Svf(rate, 2000, 1.2f);
        float ph1 = 0, ph2 = 0.3f;
        for (int i = 0; i < n; i++)
        {
            float t = i / rate;
            if ((i & 15) == 0)
            {
                lp.Set(300f + 3500f * MathF.Exp(-t / 0.12f), 0.8f);
                toneLp.Set(200f + 2400f * MathF.Exp(-t / 0.25f), 1.2f);
            }
            lp.Process(noise.Next());
            float burst = lp.Low * MathF.Exp(-t / 0.22f) * 0.9f;

            // The tone falls from A3 down two octaves and a fifth: the hero drops out of the sky.
            float midi = 57f - 31f * (1f - MathF.Exp(-t / 0.35f));
            float f = Dsp.MidiHz(midi), dt = f / rate;
            ph1 = Dsp.Step(ph1, dt);
            ph2 = Dsp.Step(ph2, dt * 1.012f);
            toneLp.Process(Dsp.Saw(ph1, dt) * 0.5f + Dsp.Pulse(ph2, dt * 1.012f, 0.3f) * 0.5f);
            float tone = toneLp.Low * MathF.Exp(-t / 0.4f) * (t < 0.01f ? t / 0.01f : 1f) * 0.55f;
            o.Put(i, burst + tone);
        }

        var mix = Master.Mix(b, new Reverb(sampleRate, 0.5f, 0.6f), 0.5f, null, 0);
        Master.HighPass(mix, rate, 30f);
        Master.FadeEnds(mix, 8, (int)(0.15f * rate));
        Normalise(mix, 0.9f);
        return Master.ToPcm16(mix);
    }

    private static void Normalise(StereoBuffer s, float peak)
    {
        float p = Master.Peak(s);
        if (p > 1e-6f) Master.Scale(s, peak / p);
    }

    /// <summary>A fourth-order high-pass (two second-order sections in a row).</summary>
    private static void HighPassSteep(StereoBuffer s, float rate, float cutoff)
    {
        foreach (var ch in new[] { s.L, s.R })
        {
            var a = new Svf(rate, cutoff, 0.54f);
            var c = new Svf(rate, cutoff, 1.31f);
            for (int i = 0; i < s.Frames; i++)
            {
                a.Process(ch[i]);
                c.Process(a.High);
                ch[i] = c.High;
            }
        }
    }
}
