using System.Runtime.CompilerServices;

namespace Updrift.Synth;

/// <summary>
/// The soundtrack's instruments. Each renders one note or hit into the buses, starting at a frame;
/// seeds make every noise repeat exactly, so two renders of a track are identical.
/// Each is compiled fully optimised on first use rather than run from the precompiled image, whose
/// code for these loops is slower: a track is rendered once, so the code never gets hot enough to
/// be compiled again.
/// </summary>
public static class Instruments
{
    // ---- drums ---------------------------------------------------------------------------

    /// <summary>A kick: a sine swept down fast, with a short click on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Kick(Buses b, int start, float vel, float punch = 1f)
    {
        // After the bus come pan, reverb send and delay send, so a kick sits in the centre and is
        // almost dry.
        var o = b.To(Bus.Drums, 0, 0.04f, 0);
        int n = b.Samples(0.42f);
        float rate = b.SampleRate;
        float phase = 0;
        // The start frame picks the seed, so a hit at a given frame repeats exactly. Each noise
        // user has its own multiplier and offset: at frame 0 a kick seeds with 1 and a snare with
        // 7, which keeps layered hits from sharing one noise.
        var noise = new Noise((uint)start * 2654435761u + 1);
        var click = new Svf(rate, 3000, 0.7f);
        // This offset is added to a 46 Hz floor: with punch 1 the pitch starts at 171 Hz and has
        // lost about 63% of the excess after 32 ms.
        var sweep = new Decay(0.032f, rate, 125f * punch);
        var amp = new Decay(0.3f, rate);
        var clickAmp = new Decay(0.0025f, rate, 0.35f);
        for (int i = 0; i < n; i++)
        {
            // The phase accumulates the changing frequency step by step; computing it from time
            // times frequency would make it jump as the pitch falls.
            phase = Dsp.Step(phase, (46f + sweep.Next()) / rate);
            float body = Dsp.FastSin(phase) * amp.Next();
            click.Process(noise.Next());
            float c = click.High * clickAmp.Next();
            // A fade-in of 0 leaves the attack sharp, and EdgeFade then never divides by it. The
            // fade-out is needed because the 0.3 s decay still stands near a quarter when the hit
            // is cut at 0.42 s.
            float fade = Dsp.EdgeFade(i, n, 0, 400);
            // Saturation comes before velocity and fade, so soft hits keep the same tone and a
            // sample stays within 0.95 times vel.
            o.Put(start + i, Dsp.FastTanh(1.8f * (body + c)) * 0.95f * vel * fade);
        }
    }

    /// <summary>A snare: a short pitched body and a band of noise with a longer tail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Snare(Buses b, int start, float vel, float reverb = 0.35f)
    {
        var o = b.To(Bus.Drums, 0.05f, reverb, 0);
        int n = b.Samples(0.32f);
        float rate = b.SampleRate;
        float phase = 0;
        var noise = new Noise((uint)start * 2246822519u + 7);
        var bp = new Svf(rate, 2400, 0.6f);
        var hp = new Svf(rate, 900, 0.7f);
        // Bends the body from 296 Hz (185 times 1.6) down to 185 Hz.
        var bend = new Decay(0.012f, rate, 0.6f);
        var toneAmp = new Decay(0.055f, rate, 0.55f);
        var noiseAmp = new Decay(0.13f, rate, 0.9f);
        for (int i = 0; i < n; i++)
        {
            phase = Dsp.Step(phase, 185f * (1f + bend.Next()) / rate);
            float tone = Dsp.FastSin(phase) * toneAmp.Next();
            float w = noise.Next();
            bp.Process(w);
            // Some raw noise is mixed back around the band-pass to keep the top end, then the
            // high-pass thins out what lies under the tone.
            hp.Process(bp.Band + w * 0.35f);
            float nz = hp.High * noiseAmp.Next();
            float fade = Dsp.EdgeFade(i, n, 0, 300);
            o.Put(start + i, (tone + nz) * vel * fade);
        }
    }

    /// <summary>A clap: three quick bursts of band-passed noise and a short tail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Clap(Buses b, int start, float vel)
    {
        var o = b.To(Bus.Drums, -0.1f, 0.45f, 0);
        int n = b.Samples(0.3f);
        float rate = b.SampleRate;
        var noise = new Noise((uint)start * 3266489917u + 11);
        var bp = new Svf(rate, 1300, 1.4f);
        for (int i = 0; i < n; i++)
        {
            float t = i / rate;
            float env = 0;
            // Bursts start at 0, 9 and 18 ms. Taking the maximum instead of the sum keeps the peak
            // at 1: by 9 ms the first burst has dropped to about 0.14, and the second lifts the
            // envelope back up.
            for (int k = 0; k < 3; k++)
            {
                float tk = t - k * 0.009f;
                // A burst that has not begun must be skipped, since its negative time would make
                // the exponential exceed 1 (about 55 for the third burst at t = 0).
                if (tk >= 0) env = MathF.Max(env, MathF.Exp(-tk / 0.0045f));
            }
            // The tail begins with the third burst but lower, at 0.7, and takes over within about
            // 2 ms because it decays far more slowly.
            if (t >= 0.018f) env = MathF.Max(env, 0.7f * MathF.Exp(-(t - 0.018f) / 0.11f));
            bp.Process(noise.Next());
            float fade = Dsp.EdgeFade(i, n, 0, 300);
            o.Put(start + i, bp.Band * env * 1.6f * vel * fade);
        }
    }

    /// <summary>A hi-hat: high-passed noise; open hats ring longer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Hat(Buses b, int start, float vel, bool open, float pan = 0.25f)
    {
        var o = b.To(Bus.Drums, pan, open ? 0.15f : 0.05f, 0);
        float decay = open ? 0.15f : 0.022f;
        int n = b.Samples(open ? 0.4f : 0.09f);
        float rate = b.SampleRate;
        var noise = new Noise((uint)start * 668265263u + (open ? 13u : 17u));
        var hp = new Svf(rate, 7500, 0.8f);
        // A second high-pass in series steepens the slope, leaving less low noise than one filter
        // would.
        var hp2 = new Svf(rate, 5000, 0.7f);
        var amp = new Decay(decay, rate, 0.55f * vel);
        for (int i = 0; i < n; i++)
        {
            hp.Process(noise.Next());
            hp2.Process(hp.High);
            float fade = Dsp.EdgeFade(i, n, 0, 200);
            o.Put(start + i, hp2.High * amp.Next() * fade);
        }
    }

    /// <summary>A crash cymbal: a long wash of bright noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Crash(Buses b, int start, float vel)
    {
        var o = b.To(Bus.Drums, -0.2f, 0.3f, 0);
        int n = b.Samples(2.0f);
        float rate = b.SampleRate;
        var noise = new Noise((uint)start * 374761393u + 19);
        var hp = new Svf(rate, 4200, 0.6f);
        var lp = new Svf(rate, 12000, 0.5f);
        var amp = new Decay(0.7f, rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / rate;
            hp.Process(noise.Next());
            float low = lp.ProcessLow(hp.High);
            float env = amp.Next() * (t < 0.002f ? t / 0.002f : 1f);
            float fade = Dsp.EdgeFade(i, n, 0, 2000);
            o.Put(start + i, low * env * 0.5f * vel * fade);
        }
    }

    /// <summary>A rising sweep of noise that leads into the next phrase.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Riser(Buses b, int start, int length, float vel)
    {
        var o = b.To(Bus.Drums, 0, 0.5f, 0);
        float rate = b.SampleRate;
        var noise = new Noise((uint)start * 2166136261u + 23);
        var bp = new Svf(rate, 400, 2.2f);
        for (int i = 0; i < length; i++)
        {
            float x = (float)i / length;
            // The cutoff rises by equal ratios, from 400 Hz through about 1700 Hz halfway to
            // nearly 7200 Hz. Updating every 16 samples saves the costly Pow and Tan, and Set
            // changes only coefficients, so the filter's memory carries on unbroken.
            if ((i & 15) == 0) bp.Set(400f * MathF.Pow(18f, x), 2.2f);
            bp.Process(noise.Next());
            // Loudness grows with the square of progress, then the last 200 frames pull it down so
            // the peak does not end in a click.
            float env = x * x * (i > length - 200 ? (length - i) / 200f : 1f);
            o.Put(start + i, bp.Band * env * 0.9f * vel);
        }
    }

    // ---- tonal ---------------------------------------------------------------------------

    /// <summary>The bass: saw and square through a low-pass that snaps shut, with a sine under it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bass(Buses b, int start, int hold, float midi, float vel, float bright = 1f)
    {
        var o = b.To(Bus.Music, 0, 0, 0);
        float rate = b.SampleRate;
        int release = b.Samples(0.05f);
        int n = hold + release;
        float f = Dsp.MidiHz(midi);
        float dt = f / rate;
        float ph1 = 0, ph2 = 0.25f, ph3 = 0;
        var lp = new Svf(rate, 400, 1.1f);
        int attack = b.Samples(0.004f), decay = b.Samples(0.18f);
        float cutoffK = Dsp.DecayFactor(0.075f / 8f, rate), sweep = 1500f * bright;
        for (int i = 0; i < n; i++)
        {
            if ((i & 7) == 0)
            {
                lp.Set(f * 1.5f + sweep, 1.1f);
                sweep *= cutoffK;
            }
            ph1 = Dsp.Step(ph1, dt);
            ph2 = Dsp.Step(ph2, dt * 1.003f);
            ph3 = Dsp.Step(ph3, dt);
            float raw = Dsp.Saw(ph1, dt) * 0.6f + Dsp.Pulse(ph2, dt * 1.003f, 0.5f) * 0.4f;
            float low = lp.ProcessLow(raw);
            float sub = Dsp.FastSin(ph3) * 0.7f;
            float env = Dsp.Adsr(i, hold, attack, decay, 0.72f, release);
            o.Put(start + i, Dsp.FastTanh(1.3f * (low * 0.8f + sub)) * env * 0.6f * vel);
        }
    }

    /// <summary>A pad chord: three slightly detuned saws per note, spread in stereo, slow to swell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pad(Buses b, int start, int hold, ReadOnlySpan<int> notes, float vel,
        float attackSec, float releaseSec, float cutoff)
    {
        float rate = b.SampleRate;
        int attack = b.Samples(attackSec), release = b.Samples(releaseSec);
        int n = hold + release;
        var rng = new Noise((uint)start * 1597334677u + 29);
        float perNote = 0.13f * vel / MathF.Sqrt(notes.Length);
        var voices = new PadVoice[notes.Length * 3];
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Dsp.MidiHz(notes[k]);
            for (int v = 0; v < 3; v++)
            {
                ref var u = ref voices[3 * k + v];
                float detune = Dsp.Cents((v - 1) * 9f + (k - 1.5f) * 1.3f);
                u.Dt = f * detune / rate;
                u.Ph = (rng.Next() + 1f) * 0.5f;
                (u.Gl, u.Gr) = Dsp.Pan((v - 1) * 0.6f);
                u.Lp = new Svf(rate, cutoff, 0.75f);
                u.LfoPh = (rng.Next() + 1f) * 0.5f;
            }
        }
        // All the voices side by side, sample by sample: each voice's filter is a chain from one
        // sample to the next, and a dozen of them keep the processor busy while each waits on its
        // own; the buses are gone through once instead of once a voice, and each bus sample is
        // read once, summed over the voices in their order (as b.To(...).Put would, voice after
        // voice) and written once. That holds as long as no two samples of a note land on one
        // frame of the loop; a note longer than the loop is written voice after voice.
        var env = new PadEnvelope(hold, attack, release, perNote, cutoff, rate);
        if (n <= b.Frames)
        {
            PadVoices(b, voices, start, n, env);
        }
        else
        {
            for (int u = 0; u < voices.Length; u++) PadVoices(b, voices.AsSpan(u, 1), start, n, env);
        }
    }

    private const float PadReverb = 0.55f;

    private struct PadVoice
    {
        public float Ph, Dt, LfoPh, Gl, Gr;
        public Svf Lp;
    }

    private readonly record struct PadEnvelope(int Hold, int Attack, int Release, float PerNote, float Cutoff, float Rate);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PadVoices(Buses b, Span<PadVoice> voices, int start, int n, PadEnvelope e)
    {
        float[] dryL = b.Dry.L, dryR = b.Dry.R, revL = b.ReverbSend.L, revR = b.ReverbSend.R;
        float[]? duck = b.Duck;
        float rate = e.Rate, cutoff = e.Cutoff, perNote = e.PerNote;
        for (int i = 0; i < n; i++)
        {
            float env = Dsp.Adsr(i, e.Hold, e.Attack, 1, 1f, e.Release);
            bool set = (i & 31) == 0;
            int j = b.Dry.Index(start + i);
            if (j < 0)
            {
                // Outside a one-shot: the voices run on, nothing is written.
                for (int k = 0; k < voices.Length; k++) PadSample(ref voices[k], set, i, rate, cutoff);
                continue;
            }
            float g = duck != null ? duck[j] : 1f;
            float dl = dryL[j], dr = dryR[j], rl = revL[j], rr = revR[j];
            for (int k = 0; k < voices.Length; k++)
            {
                ref var u = ref voices[k];
                float s = PadSample(ref u, set, i, rate, cutoff) * env * perNote;
                float l = s * u.Gl, r = s * u.Gr;
                rl += l * PadReverb;
                rr += r * PadReverb;
                if (duck != null)
                {
                    l *= g;
                    r *= g;
                }
                dl += l;
                dr += r;
            }
            dryL[j] = dl;
            dryR[j] = dr;
            revL[j] = rl;
            revR[j] = rr;
        }
    }

    /// <summary>A pad voice's next sample: its saw through its filter, which its LFO sweeps every 32 samples (set).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PadSample(ref PadVoice u, bool set, int i, float rate, float cutoff)
    {
        if (set)
        {
            float lfo = Dsp.FastSin(u.LfoPh + i / rate * 0.17f);
            u.Lp.Set(cutoff * (1f + 0.25f * lfo), 0.75f);
        }
        u.Ph = Dsp.Step(u.Ph, u.Dt);
        return u.Lp.ProcessLow(Dsp.Saw(u.Ph, u.Dt));
    }

    /// <summary>An arpeggio pluck: a narrow pulse with a quick filter and amplitude decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pluck(Buses b, int start, float midi, float vel, float pan, float delay, float length = 0.3f)
    {
        var o = b.To(Bus.Music, pan, 0.2f, delay);
        float rate = b.SampleRate;
        int n = b.Samples(length);
        float f = Dsp.MidiHz(midi);
        float dt = f / rate;
        float ph = 0;
        var lp = new Svf(rate, 3000, 0.9f);
        float cutoffK = Dsp.DecayFactor(0.07f / 8f, rate), sweep = 3800f;
        var amp = new Decay(0.12f, rate);
        for (int i = 0; i < n; i++)
        {
            if ((i & 7) == 0)
            {
                lp.Set(f + sweep, 0.9f);
                sweep *= cutoffK;
            }
            ph = Dsp.Step(ph, dt);
            float low = lp.ProcessLow(Dsp.Pulse(ph, dt, 0.25f));
            float env = amp.Next() * Dsp.EdgeFade(i, n, 40, 200);
            o.Put(start + i, low * env * 0.27f * vel);
        }
    }

    /// <summary>The lead: two detuned saws and a square an octave down, with vibrato that comes in late.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Lead(Buses b, int start, int hold, float midi, float vel, float pan = 0, float octaveUp = 0)
    {
        var o = b.To(Bus.Music, pan, 0.35f, 0.3f);
        float rate = b.SampleRate;
        int release = b.Samples(0.14f);
        int n = hold + release;
        float f0 = Dsp.MidiHz(midi + 12 * octaveUp);
        float ph1 = 0, ph2 = 0.5f, ph3 = 0;
        var lp = new Svf(rate, 2000, 0.9f);
        int attack = b.Samples(0.012f), decay = b.Samples(0.2f);
        float cutoffK = Dsp.DecayFactor(0.22f / 8f, rate), sweep = 2600f;
        float f = f0, dt = f0 / rate;
        for (int i = 0; i < n; i++)
        {
            if ((i & 7) == 0)
            {
                float t = i / rate;
                float vib = t > 0.16f ? Dsp.FastSin(5.5f * t) * 0.18f * MathF.Min(1f, (t - 0.16f) / 0.25f) : 0;
                f = f0 * (1f + vib * 0.0578f);
                dt = f / rate;
                lp.Set(f * 2f + sweep, 0.9f);
                sweep *= cutoffK;
            }
            ph1 = Dsp.Step(ph1, dt * 1.004f);
            ph2 = Dsp.Step(ph2, dt * 0.996f);
            ph3 = Dsp.Step(ph3, dt * 0.5f);
            float raw = Dsp.Saw(ph1, dt) * 0.45f + Dsp.Saw(ph2, dt) * 0.45f + Dsp.Pulse(ph3, dt * 0.5f, 0.5f) * 0.25f;
            float low = lp.ProcessLow(raw);
            float env = Dsp.Adsr(i, hold, attack, decay, 0.8f, release);
            o.Put(start + i, low * env * 0.28f * vel);
        }
    }

    /// <summary>
    /// An FM bell or electric piano: a sine bent by another sine whose strength fades, so the
    /// attack is bright and the tail pure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(Buses b, int start, float midi, float vel, float pan, float ratio, float index,
        float decaySec, float reverb = 0.45f, float delay = 0.25f)
    {
        var o = b.To(Bus.Music, pan, reverb, delay);
        float rate = b.SampleRate;
        // After 3.2 time constants the amplitude is about 4%, and the edge fade takes that
        // remainder to zero.
        int n = b.Samples(decaySec * 3.2f);
        float f = Dsp.MidiHz(midi);
        float pc = 0, pm = 0;
        // The modulation depth in cycles of the carrier (index is in radians).
        var depth = new Decay(decaySec * 0.35f, rate, index / Dsp.TwoPi);
        var amp = new Decay(decaySec, rate);
        // The ratio sets the modulator's frequency against the carrier's: whole numbers give
        // harmonic overtones, while 3.5 sounds more metallic.
        float dm = f * ratio / rate, dc = f / rate;
        for (int i = 0; i < n; i++)
        {
            pm = Dsp.Step(pm, dm);
            float mod = Dsp.FastSin(pm) * depth.Next();
            pc = Dsp.Step(pc, dc);
            // The modulation is added only when reading the sine, not stored in pc, so the carrier
            // keeps its pitch. The sum may leave 0..1, which FastSin wraps. An index of 1.1 swings
            // it by up to 0.175 of a cycle at the start.
            float s = Dsp.FastSin(pc + mod);
            float env = amp.Next() * Dsp.EdgeFade(i, n, 60, 400);
            o.Put(start + i, s * env * 0.2f * vel);
        }
    }
}
