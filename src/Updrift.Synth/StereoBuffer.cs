namespace Updrift.Synth;

/// <summary>
/// Two channels of float samples. A looping buffer wraps what is written past its end onto its
/// start, so a note that rings over the loop point is heard at the start of the next pass.
/// </summary>
public sealed class StereoBuffer
{
    public StereoBuffer(int frames, bool looping)
    {
        Frames = frames;
        Looping = looping;
        L = new float[frames];
        R = new float[frames];
        // Written before they are read: a large array comes as fresh pages, and the voices' first
        // read-add-write of each would map it to the shared zero page and then copy it, each copy
        // stopping every core that runs one of our threads to flush its translations.
        L.AsSpan().Clear();
        R.AsSpan().Clear();
    }

    public int Frames { get; }
    public bool Looping { get; }
    public float[] L { get; }
    public float[] R { get; }

    /// <summary>The buffer index for a frame counted from the start, or -1 when it falls outside.</summary>
    public int Index(int frame)
    {
        if ((uint)frame < (uint)Frames) return frame;
        if (!Looping) return -1;
        frame %= Frames;
        return frame < 0 ? frame + Frames : frame;
    }

    public void Add(int frame, float l, float r)
    {
        int i = Index(frame);
        if (i < 0) return;
        L[i] += l;
        R[i] += r;
    }

    public void Clear()
    {
        Array.Clear(L);
        Array.Clear(R);
    }
}
