namespace Updrift.Synth;

/// <summary>Which part of the mix a voice belongs to: the music dips under the kick, the drums do not.</summary>
public enum Bus { Music, Drums }

/// <summary>
/// The mix a sound is rendered into: the dry signal and the reverb and delay sends, all of one
/// length and looping. Music voices are ducked by <see cref="Duck"/> as they are written, so the
/// duck envelope is set before the music is rendered.
/// </summary>
public sealed class Buses
{
    public Buses(int sampleRate, int frames, bool looping)
    {
        SampleRate = sampleRate;
        Frames = frames;
        Dry = new StereoBuffer(frames, looping);
        ReverbSend = new StereoBuffer(frames, looping);
        DelaySend = new StereoBuffer(frames, looping);
    }

    public int SampleRate { get; }
    public int Frames { get; }
    public StereoBuffer Dry { get; }
    public StereoBuffer ReverbSend { get; }
    public StereoBuffer DelaySend { get; }

    /// <summary>Gain of the music bus per frame (the pumping under the kick); none means 1.</summary>
    public float[]? Duck { get; set; }

    public int Samples(float seconds) => (int)(seconds * SampleRate);

    /// <summary>Where one voice goes: a bus, its pan, and how much reaches each effect.</summary>
    public Out To(Bus bus, float pan, float reverb, float delay)
    {
        var (l, r) = Dsp.Pan(pan);
        return new Out(this, bus == Bus.Music ? Duck : null, l, r, reverb, delay);
    }

    public readonly struct Out(Buses b, float[]? duck, float gl, float gr, float reverb, float delay)
    {
        public void Put(int frame, float s)
        {
            int i = b.Dry.Index(frame);
            if (i < 0) return;
            float l = s * gl, r = s * gr;
            // The sends hear the voice before the duck, so the echoes and the room do not pump.
            if (reverb > 0)
            {
                b.ReverbSend.L[i] += l * reverb;
                b.ReverbSend.R[i] += r * reverb;
            }
            if (delay > 0)
            {
                b.DelaySend.L[i] += l * delay;
                b.DelaySend.R[i] += r * delay;
            }
            if (duck != null)
            {
                float g = duck[i];
                l *= g;
                r *= g;
            }
            b.Dry.L[i] += l;
            b.Dry.R[i] += r;
        }
    }
}
