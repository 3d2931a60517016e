using System.Runtime.CompilerServices;

namespace Updrift.Synth;

/// <summary>Oscillators and small helpers. Saw and pulse are band-limited (polyBLEP) so high notes do not alias.</summary>
/// <remarks>
/// The per-sample helpers here and in the filters are marked for inlining: the game runs precompiled
/// code without profiling, where the compiler would otherwise call them for every sample.
/// </remarks>
public static class Dsp
{
    public const float TwoPi = MathF.PI * 2;

    /// <summary>Frequency in Hz of a MIDI note (69 = A4 = 440 Hz); fractional notes bend.</summary>
    public static float MidiHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float Cents(float cents) => MathF.Pow(2f, cents / 1200f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>A saw from -1 to 1 at phase 0..1 advancing by dt per sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>A pulse wave, high for the duty part of the cycle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float phase, float dt, float duty)
    {
        float v = phase < duty ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float t2 = phase - duty;
        if (t2 < 0) t2 += 1f;
        v -= PolyBlep(t2, dt);
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;

    public static float Sine(float phase) => MathF.Sin(TwoPi * phase);

    private const int SinTableSize = 4096;
    private static readonly float[] SinTable = MakeSinTable();

    private static float[] MakeSinTable()
    {
        var t = new float[SinTableSize + 1];
        for (int i = 0; i <= SinTableSize; i++) t[i] = MathF.Sin(TwoPi * i / SinTableSize);
        return t;
    }

    /// <summary>A table sine of a phase in cycles (any value; it wraps), close to MathF.Sin and much cheaper.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float FastSin(float cycles)
    {
        cycles -= MathF.Floor(cycles);
        float x = cycles * SinTableSize;
        int i = (int)x;
        if (i >= SinTableSize) i = SinTableSize - 1;
        float f = x - i;
        return SinTable[i] + (SinTable[i + 1] - SinTable[i]) * f;
    }

    /// <summary>The per-sample factor of an exponential decay with time constant tau (seconds).</summary>
    public static float DecayFactor(float tau, float sampleRate) => MathF.Exp(-1f / (tau * sampleRate));

    /// <summary>A cheap tanh (rational fit), exact enough for saturation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float FastTanh(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Advances a phase by dt, wrapping to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Step(float phase, float dt)
    {
        phase += dt;
        if (phase >= 1f) phase -= 1f;
        return phase;
    }

    /// <summary>Soft saturation that keeps small signals linear and rounds off peaks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        const float knee = 0.75f;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float over = (a - knee) / (1f - knee);
        float y = knee + (1f - knee) * MathF.Tanh(over);
        return x < 0 ? -y : y;
    }

    /// <summary>Equal-power pan gains for pan -1 (left) .. 1 (right).</summary>
    public static (float L, float R) Pan(float pan)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>A linear ramp up over the first fadeIn samples of n and down over the last fadeOut, so a note's edges do not click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float EdgeFade(int i, int n, int fadeIn, int fadeOut) =>
        (i < fadeIn ? i / (float)fadeIn : 1f) * (i > n - fadeOut ? (n - i) / (float)fadeOut : 1f);

    /// <summary>Attack-decay-sustain-release gain at sample i of a note held for hold samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Adsr(int i, int hold, int attack, int decay, float sustain, int release)
    {
        float g;
        if (i < attack) g = (float)i / attack;
        else if (i < attack + decay) g = 1f - (1f - sustain) * (i - attack) / decay;
        else g = sustain;
        if (i >= hold)
        {
            // Release from wherever the envelope stood when the note was let go.
            float atHold = hold < attack ? (float)hold / attack
                : hold < attack + decay ? 1f - (1f - sustain) * (hold - attack) / decay
                : sustain;
            int r = i - hold;
            g = r >= release ? 0f : atHold * (1f - (float)r / release);
        }
        return g;
    }
}

/// <summary>A deterministic white-noise source (xorshift), one per sound so renders repeat exactly.</summary>
public struct Noise
{
    private uint _s;

    public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A uniform sample in -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint x = _s;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _s = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }
}

/// <summary>
/// A state-variable filter (trapezoidal, stable under fast cutoff changes) giving low, band and
/// high outputs of one input.
/// </summary>
public struct Svf
{
    private float _ic1, _ic2;
    private float _a1, _a2, _a3, _k;
    private readonly float _invRate;

    public Svf(float sampleRate, float cutoff, float q)
    {
        _ic1 = _ic2 = 0;
        _a1 = _a2 = _a3 = _k = 0;
        _invRate = 1f / sampleRate;
        Set(cutoff, q);
    }

    public void Set(float cutoff, float q)
    {
        float fc = Math.Clamp(cutoff * _invRate, 0.00005f, 0.49f);
        float g = MathF.Tan(MathF.PI * fc);
        _k = 1f / MathF.Max(q, 0.05f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public float Low;
    public float Band;
    public float High;

    /// <summary>
    /// <see cref="Process"/> for a voice that only hears the low output: the same filter state and
    /// the same low sample, returned, without working out the band and high outputs (which are left as they were).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ProcessLow(float v0) => Step(v0, out _);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float v0)
    {
        float v2 = Step(v0, out float v1);
        Low = v2;
        Band = v1;
        High = v0 - _k * v1 - v2;
    }

    /// <summary>One sample through the filter's state: the low output returned, the band output in v1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Step(float v0, out float v1)
    {
        float v3 = v0 - _ic2;
        v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return v2;
    }
}

/// <summary>An exponential decay from a start value, one multiply per sample.</summary>
public struct Decay
{
    private float _v;
    private readonly float _k;

    public Decay(float tau, float sampleRate, float start = 1f)
    {
        _v = start;
        _k = Dsp.DecayFactor(tau, sampleRate);
    }

    /// <summary>The value for this sample, then one sample on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        float r = _v;
        _v *= _k;
        return r;
    }
}
