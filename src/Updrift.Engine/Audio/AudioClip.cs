namespace Updrift.Engine;

/// <summary>
/// A sound as 16-bit PCM, interleaved by channel. The samples may be rendered on demand: the
/// length is known up front, so clocks and fades work before (or without) the samples existing.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<Lazy<short[]>> _newSamples;
    private volatile Lazy<short[]> _samples;
    private int _queued;

    /// <summary>A clip over samples that already exist.</summary>
    public AudioClip(string name, short[] samples, int sampleRate, int channels)
        : this(name, CheckedFrames(samples, channels), sampleRate, channels, () => samples)
    {
        _givenSamples = true;
        _ = _samples.Value;
    }

    private readonly bool _givenSamples;

    /// <summary>A clip of the given length whose samples are made by render when first needed.</summary>
    public AudioClip(string name, int frames, int sampleRate, int channels, Func<short[]> render)
    {
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames), $"clip '{name}' needs at least one frame");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"clip '{name}' needs a positive sample rate");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}' must be mono or stereo");
        Name = name;
        Frames = frames;
        SampleRate = sampleRate;
        Channels = channels;
        Length = (float)((double)frames / sampleRate);
        _newSamples = () => new Lazy<short[]>(() =>
        {
            var s = render();
            if (s.Length != frames * channels)
                throw new InvalidOperationException(
                    $"clip '{name}' rendered {s.Length} samples, expected {frames * channels}");
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        _samples = _newSamples();
    }

    public string Name { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>
    /// True (the default) lets a device render the samples on a background thread while the game
    /// runs; false has them made as soon as a voice is created, while the scene loads, for a sound
    /// that must play the moment the game starts.
    /// </summary>
    public bool LoadInBackground { get; init; } = true;

    /// <summary>
    /// The clip's samples as a stream of 16-bit little-endian interleaved PCM, where a copy can be
    /// read without rendering (a cache on disk); null otherwise. A device may play long clips from
    /// it instead of keeping them whole.
    /// </summary>
    public Func<Stream?>? OpenStream { get; init; }

    /// <summary>The samples exist (rendered or given).</summary>
    public bool IsReady => _samples.IsValueCreated;

    /// <summary>
    /// The samples, rendering them on this thread if nobody has started, or waiting for a render
    /// that runs in the background. A render that failed throws here, every time.
    /// </summary>
    public short[] GetSamples() => _samples.Value;

    /// <summary>
    /// Lets go of rendered samples once a device keeps its own copy; asked for again, they are
    /// rendered again. A clip made over given samples keeps them.
    /// </summary>
    public void ReleaseSamples()
    {
        if (_givenSamples) return;
        var old = _samples;
        if (old.IsValueCreated) _samples = _newSamples();
    }

    /// <summary>Asks for the samples to be rendered on a background thread, once; returns at once.</summary>
    public void PrepareInBackground()
    {
        if (IsReady || Interlocked.Exchange(ref _queued, 1) == 1) return;
        ClipRenderQueue.Enqueue(this);
    }

    private static int CheckedFrames(short[] samples, int channels)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip must be mono or stereo");
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        return samples.Length / channels;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
