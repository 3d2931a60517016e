using Updrift.Engine;

namespace Updrift.Desktop.Audio;

/// <summary>
/// A long clip played from a PCM stream in chunks on an OpenAL source of its own, its buffers made
/// once and refilled as they are played: MonoGame's dynamic instance makes a buffer object and an
/// array for every chunk, a few times a second all through the music. Refilled once a host frame
/// (see <see cref="MonoGameAudioDevice.OnHostFrame"/>); a looping clip wraps to its start. A clip
/// not yet on disk gets its stream once its samples are made (the render leaves them there), on the
/// sound effects thread, or on the main thread if it is played before that.
/// </summary>
internal sealed unsafe class OpenAlStreamVoice : IAudioVoice
{
    private const int ChunkFrames = 4096;
    // About 370 ms queued: a frame of the game that takes longer leaves a gap, then the music goes on.
    private const int BufferCount = 4;

    private readonly MonoGameAudioDevice _device;
    private readonly AudioClip _clip;
    private Stream? _pcm;
    private long _start;
    // A stream opened off the main thread, taken up on it.
    private Stream? _offered;
    private readonly byte[] _chunk;
    private readonly uint[] _buffers = new uint[BufferCount];
    private readonly int _format;
    private uint _source;
    private bool _failed;
    private bool _loop;
    private bool _ended;
    private bool _playing;
    private bool _paused;
    private float _volume = 1;

    public OpenAlStreamVoice(MonoGameAudioDevice device, AudioClip clip, Stream? pcm)
    {
        _device = device;
        _clip = clip;
        if (pcm != null) Use(pcm);
        _chunk = new byte[ChunkFrames * clip.Channels * sizeof(short)];
        _format = clip.Channels == 2 ? OpenAl.FormatStereo16 : OpenAl.FormatMono16;
        if (!OpenAl.TryReserveSource(out _source))
        {
            Fail("no sound source left");
            return;
        }
        OpenAl.GetError();
        fixed (uint* b = _buffers) OpenAl.GenBuffers(BufferCount, b);
        if (OpenAl.GetError() != 0)
        {
            OpenAl.RecycleSource(_source);
            Fail("no sound buffers left");
            return;
        }
        // Not placed in the world, heard as it is; a pooled source may keep what an instance set on it.
        OpenAl.Source(_source, OpenAl.SourceRelative, 1);
        OpenAl.Source(_source, OpenAl.Position, 0f, 0f, 0f);
        OpenAl.Source(_source, OpenAl.Pitch, 1f);
        // A looping queue would play its chunks round and round: the stream loops itself.
        OpenAl.Source(_source, OpenAl.Looping, 0);
        device.AddStream(this);
    }

    private void Use(Stream pcm)
    {
        _pcm = pcm;
        _start = pcm.Position;
    }

    /// <summary>Makes the samples (or waits for their render) and opens them from disk (any thread).</summary>
    internal void OpenNow()
    {
        if (Volatile.Read(ref _offered) != null || _pcm != null) return;
        var samples = _clip.GetSamples();
        Stream? pcm = _clip.OpenStream?.Invoke();
        // Where the disk cannot keep them, the samples are played from memory.
        if (pcm == null) pcm = new SampleStream(samples);
        else _clip.ReleaseSamples();
        if (Interlocked.CompareExchange(ref _offered, pcm, null) != null) pcm.Dispose();
    }

    /// <summary>As <see cref="OpenNow"/>, on the sound effects thread, which has nobody to tell of a fault.</summary>
    internal void OpenInBackground()
    {
        try
        {
            OpenNow();
        }
        catch (Exception)
        {
            // A render that failed throws again when the voice plays, on the main thread, where the
            // engine logs it.
        }
    }

    /// <summary>True once the voice has its stream (main thread).</summary>
    private bool HasStream()
    {
        if (_pcm != null) return true;
        if (Volatile.Read(ref _offered) is not { } pcm) return false;
        Use(pcm);
        return true;
    }

    private void Fail(string why)
    {
        _failed = true;
        Log.Warning($"{_clip.Name}: cannot play ({why})");
    }

    public void Play()
    {
        if (_failed) return;
        if (!HasStream())
        {
            // Played before its samples were made in the background: made here, waiting for them.
            OpenNow();
            HasStream();
        }
        Detach();
        _pcm!.Position = _start;
        _ended = false;
        for (int k = 0; k < BufferCount && !_ended; k++) Queue(_buffers[k]);
        OpenAl.Source(_source, OpenAl.Gain, _volume);
        OpenAl.Play(_source);
        _playing = true;
        _paused = false;
    }

    public void Stop()
    {
        if (_failed) return;
        Detach();
        _playing = false;
        _paused = false;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        OpenAl.Pause(_source);
        _paused = true;
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        OpenAl.Play(_source);
    }

    public float Volume
    {
        set
        {
            _volume = value;
            if (!_failed) OpenAl.Source(_source, OpenAl.Gain, value);
        }
    }

    public bool Loop
    {
        set => _loop = value;
    }

    // Refilled by the device each host frame, so also while the game is covered; a stream opened in
    // the background is taken up here, ahead of the first play.
    public void Update()
    {
        if (!_failed) HasStream();
    }

    /// <summary>Refills the buffers that have been played; starts the source again after a gap.</summary>
    internal void Pump()
    {
        if (!_playing || _paused) return;
        int processed = OpenAl.GetSource(_source, OpenAl.BuffersProcessed);
        for (int k = 0; k < processed; k++)
        {
            uint id;
            OpenAl.UnqueueBuffers(_source, 1, &id);
            if (!_ended) Queue(id);
        }
        if (OpenAl.GetSource(_source, OpenAl.SourceState) != OpenAl.Stopped) return;
        // Stopped with chunks still queued: it ran dry behind a long frame. With none: the end.
        if (OpenAl.GetSource(_source, OpenAl.BuffersQueued) > 0) OpenAl.Play(_source);
        else _playing = false;
    }

    private void Queue(uint buffer)
    {
        int n = Fill(0);
        if (n < _chunk.Length)
        {
            if (_loop)
            {
                _pcm!.Position = _start;
                n += Fill(n);
            }
            else _ended = true;
        }
        // Whole frames only.
        n -= n % (_clip.Channels * sizeof(short));
        if (n <= 0) return;
        fixed (byte* data = _chunk) OpenAl.BufferData(buffer, _format, data, n, _clip.SampleRate);
        OpenAl.QueueBuffers(_source, 1, &buffer);
    }

    private int Fill(int at)
    {
        int total = at;
        while (total < _chunk.Length)
        {
            int read = _pcm!.Read(_chunk, total, _chunk.Length - total);
            if (read <= 0) break;
            total += read;
        }
        return total - at;
    }

    /// <summary>Stops the source and takes every buffer off it, played or not.</summary>
    private void Detach()
    {
        OpenAl.Stop(_source);
        OpenAl.Source(_source, OpenAl.Buffer, 0);
    }

    public void Dispose()
    {
        _device.RemoveStream(this);
        if (!_failed)
        {
            Detach();
            OpenAl.RecycleSource(_source);
            fixed (uint* b = _buffers) OpenAl.DeleteBuffers(BufferCount, b);
            _failed = true;
        }
        (_pcm ?? Interlocked.Exchange(ref _offered, null))?.Dispose();
    }
}
