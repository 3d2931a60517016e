using System.Buffers;

namespace Updrift.Synth;

/// <summary>
/// Two channels of float samples. A looping buffer wraps what is written past its end onto its
/// start, so a note that rings over the loop point is heard at the start of the next pass.
/// </summary>
public sealed class StereoBuffer
{
    public StereoBuffer(int frames, bool looping)
        : this(new float[frames], new float[frames], frames, looping)
    {
    }

    private StereoBuffer(float[] l, float[] r, int frames, bool looping)
    {
        Frames = frames;
        Looping = looping;
        L = l;
        R = r;
        // Written before they are read, fresh or used: a large array comes as fresh pages, and the
        // voices' first read-add-write of each would map it to the shared zero page and then copy
        // it, each copy stopping every core that runs one of our threads to flush its translations.
        Clear();
    }

    /// <summary>
    /// A buffer over arrays from the shared pool, for a render that gives them back with
    /// <see cref="Return"/> once it is done with the samples: a track's buffers are megabytes, and
    /// the next render then writes into pages already there instead of fresh ones.
    /// </summary>
    public static StereoBuffer Rent(int frames, bool looping) =>
        new(ArrayPool<float>.Shared.Rent(frames), ArrayPool<float>.Shared.Rent(frames), frames, looping);

    public int Frames { get; }
    public bool Looping { get; }
    /// <summary>The left samples: the first <see cref="Frames"/> of the array (a rented one may be longer).</summary>
    public float[] L { get; private set; }
    /// <summary>The right samples: the first <see cref="Frames"/> of the array (a rented one may be longer).</summary>
    public float[] R { get; private set; }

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
        L.AsSpan(0, Frames).Clear();
        R.AsSpan(0, Frames).Clear();
    }

    /// <summary>Gives a rented buffer's arrays back to the pool; the buffer holds none afterwards.</summary>
    public void Return()
    {
        ArrayPool<float>.Shared.Return(L);
        ArrayPool<float>.Shared.Return(R);
        L = R = [];
    }
}
