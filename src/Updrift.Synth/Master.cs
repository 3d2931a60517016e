using System.Runtime.CompilerServices;

namespace Updrift.Synth;

/// <summary>The last stage of every sound: effects, ducking, level, a soft limiter, 16-bit samples.</summary>
public static class Master
{
    /// <summary>Adds the effect returns to the dry signal and returns it; the sends are used up.</summary>
    public static StereoBuffer Mix(Buses b, Reverb? reverb, float reverbGain, PingPongDelay? delay, float delayGain)
    {
        delay?.Process(b.DelaySend, b.Dry, delayGain);
        reverb?.Process(b.ReverbSend, b.Dry, reverbGain);
        return b.Dry;
    }

    /// <summary>
    /// A gain envelope that dips the music under each kick and lets it swell back (the pumping
    /// of the genre). Wraps around a loop like the notes do.
    /// </summary>
    public static float[] Duck(int frames, int sampleRate, IReadOnlyList<int> kicks, float depth)
    {
        var g = new float[frames];
        Duck(g, sampleRate, kicks, depth);
        return g;
    }

    /// <summary><see cref="Duck(int, int, IReadOnlyList{int}, float)"/> into g, one gain a frame of a loop as long as g.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Duck(Span<float> g, int sampleRate, IReadOnlyList<int> kicks, float depth)
    {
        int frames = g.Length;
        g.Fill(1f);
        if (depth <= 0) return;
        int attack = (int)(0.004f * sampleRate), len = (int)(0.32f * sampleRate);
        float tau = 0.085f * sampleRate;
        foreach (int k in kicks)
        {
            for (int j = 0; j < len; j++)
            {
                float shape = j < attack ? (float)j / attack : MathF.Exp(-(j - attack) / tau);
                int i = (k + j) % frames;
                float v = 1f - depth * shape;
                if (v < g[i]) g[i] = v;
            }
        }
    }

    /// <summary>Removes DC and sub-audible rumble (a gentle high-pass), primed over a loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HighPass(StereoBuffer s, float sampleRate, float cutoff)
    {
        float a = MathF.Exp(-Dsp.TwoPi * cutoff / sampleRate);
        int passes = s.Looping ? 2 : 1;
        float[] l = s.L, r = s.R;
        int n = s.Frames;
        // Both channels in one loop: each is a chain from one sample to the next, and the two
        // chains side by side take hardly longer than one.
        float xl1 = 0, yl1 = 0, xr1 = 0, yr1 = 0;
        for (int pass = 0; pass < passes; pass++)
        {
            bool write = pass == passes - 1;
            for (int i = 0; i < n; i++)
            {
                float xl = l[i], xr = r[i];
                float yl = a * (yl1 + xl - xl1);
                float yr = a * (yr1 + xr - xr1);
                xl1 = xl;
                yl1 = yl;
                xr1 = xr;
                yr1 = yr;
                if (write)
                {
                    l[i] = yl;
                    r[i] = yr;
                }
            }
        }
    }

    public static float Rms(StereoBuffer s)
    {
        double sum = 0;
        for (int i = 0; i < s.Frames; i++) sum += s.L[i] * s.L[i] + s.R[i] * s.R[i];
        return (float)Math.Sqrt(sum / (2.0 * s.Frames));
    }

    public static float Peak(StereoBuffer s)
    {
        float p = 0;
        for (int i = 0; i < s.Frames; i++) p = MathF.Max(p, MathF.Max(MathF.Abs(s.L[i]), MathF.Abs(s.R[i])));
        return p;
    }

    public static void Scale(StereoBuffer s, float gain)
    {
        for (int i = 0; i < s.Frames; i++)
        {
            s.L[i] *= gain;
            s.R[i] *= gain;
        }
    }

    /// <summary>Short fades at both ends so a one-shot neither clicks in nor clicks out.</summary>
    public static void FadeEnds(StereoBuffer s, int fadeIn, int fadeOut)
    {
        for (int i = 0; i < fadeIn && i < s.Frames; i++)
        {
            float g = (float)i / fadeIn;
            s.L[i] *= g;
            s.R[i] *= g;
        }
        for (int i = 0; i < fadeOut && i < s.Frames; i++)
        {
            int k = s.Frames - 1 - i;
            float g = (float)i / fadeOut;
            s.L[k] *= g;
            s.R[k] *= g;
        }
    }

    /// <summary>Interleaved 16-bit samples through a soft limiter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] ToPcm16(StereoBuffer s)
    {
        var pcm = new short[s.Frames * 2];
        float[] l = s.L, r = s.R;
        for (int i = 0; i < s.Frames; i++)
        {
            pcm[2 * i] = (short)MathF.Round(Dsp.SoftClip(l[i]) * 32000f);
            pcm[2 * i + 1] = (short)MathF.Round(Dsp.SoftClip(r[i]) * 32000f);
        }
        return pcm;
    }

    /// <summary>
    /// <see cref="Scale"/> then <see cref="ToPcm16(StereoBuffer)"/> in one pass, to the same samples;
    /// the buffer is left unscaled.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] ToPcm16(StereoBuffer s, float gain)
    {
        var pcm = new short[s.Frames * 2];
        float[] l = s.L, r = s.R;
        for (int i = 0; i < s.Frames; i++)
        {
            pcm[2 * i] = (short)MathF.Round(Dsp.SoftClip(l[i] * gain) * 32000f);
            pcm[2 * i + 1] = (short)MathF.Round(Dsp.SoftClip(r[i] * gain) * 32000f);
        }
        return pcm;
    }
}
