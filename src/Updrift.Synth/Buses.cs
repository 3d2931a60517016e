namespace Updrift.Synth;

/// <summary>
/// The mix a sound is rendered into: a music bus (ducked under the kick), a drum bus, and the
/// reverb and delay sends. All have the same length and looping.
/// </summary>
public sealed class Buses
{
    public Buses(int sampleRate, int frames, bool looping)
    {
        SampleRate = sampleRate;
        Frames = frames;
        Music = new StereoBuffer(frames, looping);
        Drums = new StereoBuffer(frames, looping);
        ReverbSend = new StereoBuffer(frames, looping);
        DelaySend = new StereoBuffer(frames, looping);
    }

    public int SampleRate { get; }
    public int Frames { get; }
    public StereoBuffer Music { get; }
    public StereoBuffer Drums { get; }
    public StereoBuffer ReverbSend { get; }
    public StereoBuffer DelaySend { get; }

    public int Samples(float seconds) => (int)(seconds * SampleRate);

    /// <summary>Where one voice goes: a bus, its pan, and how much reaches each effect.</summary>
    public Out To(StereoBuffer bus, float pan, float reverb, float delay)
    {
        var (l, r) = Dsp.Pan(pan);
        return new Out(this, bus, l, r, reverb, delay);
    }

    public readonly struct Out(Buses b, StereoBuffer bus, float gl, float gr, float reverb, float delay)
    {
        public void Put(int frame, float s)
        {
            int i = bus.Index(frame);
            if (i < 0) return;
            float l = s * gl, r = s * gr;
            bus.L[i] += l;
            bus.R[i] += r;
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
        }
    }
}
