using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Updrift.Engine;

namespace Updrift.Desktop.Audio;

/// <summary>
/// The sound card through MonoGame (OpenAL): one sound effect per clip and one instance per audio
/// source. A sound wanted at once is made while the scene loads; the others are made on a thread
/// of their own as soon as their samples are rendered, and the samples are then let go, so that
/// only OpenAL keeps them. Long clips on disk are streamed, refilled once a host frame. Without a
/// sound device the game goes on silent and says so once in the log.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice, IHostFrameService
{
    // Room for every streamed track the game has, so that none grows the list.
    private readonly List<OpenAlStreamVoice> _streams = new(8);
    private readonly ConcurrentDictionary<AudioClip, Lazy<SoundEffect?>> _effects = new();
    // Clips whose effects to make, and streamed voices whose samples to render and open from disk.
    private readonly BlockingCollection<object> _toMake = new();
    private readonly object _startLock = new();
    // Voices whose effect is being made in the background; they get their instances from the
    // sound effects thread as soon as it is made (guarded by _startLock).
    private readonly Dictionary<AudioClip, List<Voice>> _waiting = new();
    private Thread? _maker;
    private volatile bool _silent;
    [ThreadStatic] private static byte[]? _pcm;

    private MonoGameAudioDevice() { }

    public string Name => "OpenAL";

    /// <summary>
    /// Opens the sound device; without one, returns null and why. Any thread may call it (the
    /// program opens it while the window is being made).
    /// </summary>
    public static MonoGameAudioDevice? TryOpen(out string? problem)
    {
        try
        {
            // The first sound effect opens OpenAL; a tiny one shows whether there is a device at all.
            new SoundEffect(new byte[4], 44100, AudioChannels.Stereo).Dispose();
            problem = null;
            return new MonoGameAudioDevice();
        }
        // Sound is optional: a missing device, a missing or broken OpenAL library, or a failed open
        // all leave the game running silent.
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or EntryPointNotFoundException
                                      or TypeInitializationException or InvalidOperationException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The one line the console shows without a sound device.</summary>
    internal static void LogSilent(string problem)
    {
        // MonoGame's text sends the reader to messages the sound libraries are kept from printing.
        problem = problem.Replace(", see console output for details", "").TrimEnd('.');
        Log.Warning($"No sound device ({problem}): the game is silent");
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        // A long clip that can be read from disk (the music) plays from the file as it goes: neither
        // a whole copy in OpenAL nor its samples in memory. On a first start the samples are made
        // first, in the background, and the render leaves them on disk.
        if (!_silent && clip.Length >= StreamedSeconds && clip.OpenStream != null)
        {
            var pcm = clip.OpenStream();
            if (OpenAl.IsAvailable)
            {
                var streamed = new OpenAlStreamVoice(this, clip, pcm);
                if (pcm != null)
                {
                    // Samples made before the voice (asked for at the start) are on disk now.
                    clip.ReleaseSamples();
                    return streamed;
                }
                if (!clip.LoadInBackground) streamed.OpenNow();
                else
                {
                    clip.PrepareInBackground();
                    EnsureMaker();
                    _toMake.Add(streamed);
                }
                return streamed;
            }
            if (pcm != null)
            {
                clip.ReleaseSamples();
                return new StreamVoice(clip, pcm);
            }
        }
        // A sound wanted at once is made now, while the scene loads, so playing it costs nothing;
        // either way the voice's instance is made off the frames: now, or with the effect.
        var voice = new Voice(this, clip);
        if (clip.LoadInBackground) MakeInBackground(clip, voice);
        else if (EffectFor(clip) is { } fx) voice.Offer(fx);
        return voice;
    }

    internal void AddStream(OpenAlStreamVoice voice) => _streams.Add(voice);

    internal void RemoveStream(OpenAlStreamVoice voice) => _streams.Remove(voice);

    /// <summary>Refills the streamed voices, every host frame (also while the game is covered).</summary>
    public void OnHostFrame(float dt)
    {
        for (int i = 0; i < _streams.Count; i++) _streams[i].Pump();
    }

    /// <summary>True once the device has failed: every voice is silent from then on.</summary>
    public bool IsSilent => _silent;

    /// <summary>The clip's sound effect, made now if needed (waiting for its samples); null when silent.</summary>
    private SoundEffect? EffectFor(AudioClip clip)
    {
        if (_silent) return null;
        return _effects.GetOrAdd(clip, static (c, d) => new Lazy<SoundEffect?>(() => d.Make(c), LazyThreadSafetyMode.ExecutionAndPublication), this).Value;
    }

    /// <summary>The clip's sound effect if it has been made, without waiting.</summary>
    private SoundEffect? MadeEffect(AudioClip clip) =>
        _effects.TryGetValue(clip, out var fx) && fx.IsValueCreated ? fx.Value : null;

    private SoundEffect? Make(AudioClip clip)
    {
        try
        {
            // OpenAL keeps its own copy: the clip's samples are let go at once, and the bytes go
            // through one buffer per thread that the next clip reuses.
            var samples = MemoryMarshal.AsBytes(clip.GetSamples().AsSpan());
            if (_pcm == null || _pcm.Length < samples.Length) _pcm = new byte[samples.Length];
            samples.CopyTo(_pcm);
            var fx = new SoundEffect(_pcm, 0, samples.Length, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono, 0, 0);
            clip.ReleaseSamples();
            return fx;
        }
        catch (NoAudioHardwareException e)
        {
            if (!_silent)
            {
                _silent = true;
                LogSilent(e.Message);
            }
            return null;
        }
    }

    /// <summary>
    /// Queues a clip for the maker thread, which renders it (with the render queue), makes its effect
    /// and then the instances of the voices waiting for it.
    /// </summary>
    private void MakeInBackground(AudioClip clip, Voice voice)
    {
        SoundEffect? made;
        lock (_startLock)
        {
            made = MadeEffect(clip);
            if (made == null)
            {
                bool queued = _waiting.TryGetValue(clip, out var voices) || _effects.ContainsKey(clip);
                if (voices == null) _waiting[clip] = voices = new List<Voice>();
                voices.Add(voice);
                if (queued) return;
                EnsureMaker();
            }
        }
        if (made != null)
        {
            voice.Offer(made);
            return;
        }
        clip.PrepareInBackground();
        _toMake.Add(clip);
    }

    private void EnsureMaker()
    {
        lock (_startLock)
        {
            if (_maker != null) return;
            _maker = new Thread(MakeQueued) { IsBackground = true, Name = "sound effects", Priority = ThreadPriority.BelowNormal };
            _maker.Start();
        }
    }

    private void MakeQueued()
    {
        foreach (var item in _toMake.GetConsumingEnumerable())
        {
            if (item is OpenAlStreamVoice streamed)
            {
                streamed.OpenInBackground();
                continue;
            }
            var clip = (AudioClip)item;
            SoundEffect? fx = null;
            try
            {
                fx = EffectFor(clip);
            }
            catch (Exception)
            {
                // A render that failed throws again to the voice that plays the clip, on the main
                // thread, where the engine logs it; this thread has nobody to tell.
                _effects.TryRemove(clip, out _);
            }
            List<Voice>? voices;
            lock (_startLock) _waiting.Remove(clip, out voices);
            if (fx != null && voices != null)
                foreach (var v in voices) v.Offer(fx);
        }
    }

    private const float StreamedSeconds = 5f;

    /// <summary>
    /// A voice fed from a PCM stream in chunks through a dynamic instance, where OpenAL cannot be
    /// called directly: MonoGame asks for the next chunk on the main thread when its queue runs low;
    /// a looping clip wraps to its start.
    /// </summary>
    private sealed class StreamVoice : InstanceVoice<DynamicSoundEffectInstance>
    {
        private const int ChunkFrames = 4096;
        private const int Queued = 3;
        private readonly AudioClip _clip;
        private readonly Stream _pcm;
        private readonly long _start;
        private readonly byte[] _chunk;
        private bool _loop;
        private bool _ended;

        public StreamVoice(AudioClip clip, Stream pcm)
        {
            _clip = clip;
            _pcm = pcm;
            _start = pcm.Position;
            _chunk = new byte[ChunkFrames * clip.Channels * sizeof(short)];
        }

        private DynamicSoundEffectInstance? Instance()
        {
            if (_instance != null || _failed) return _instance;
            try
            {
                _instance = new DynamicSoundEffectInstance(_clip.SampleRate, _clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                _instance.BufferNeeded += OnBufferNeeded;
            }
            catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException)
            {
                _failed = true;
                Log.Warning($"{_clip.Name}: cannot play ({e.Message})");
            }
            return _instance;
        }

        private void OnBufferNeeded(object? sender, EventArgs e)
        {
            while (_instance != null && !_ended && _instance.PendingBufferCount < Queued) Submit();
        }

        private void Submit()
        {
            int n = Fill(0);
            if (n < _chunk.Length)
            {
                if (_loop)
                {
                    _pcm.Position = _start;
                    n += Fill(n);
                }
                else _ended = true;
            }
            // Whole frames only; MonoGame copies the chunk into OpenAL at once, so it is reused.
            n -= n % (_clip.Channels * sizeof(short));
            if (n <= 0) return;
            long inLibrary = LibraryBytes.Begin();
            _instance!.SubmitBuffer(_chunk, 0, n);
            LibraryBytes.End(inLibrary);
        }

        private int Fill(int at)
        {
            int total = at;
            while (total < _chunk.Length)
            {
                int read = _pcm.Read(_chunk, total, _chunk.Length - total);
                if (read <= 0) break;
                total += read;
            }
            return total - at;
        }

        public override void Play()
        {
            var i = Instance();
            if (i == null) return;
            long inLibrary = LibraryBytes.Begin();
            i.Stop();
            _pcm.Position = _start;
            _ended = false;
            i.Volume = _volume;
            for (int k = 0; k < Queued && !_ended; k++) Submit();
            i.Play();
            LibraryBytes.End(inLibrary);
        }

        public override bool Loop
        {
            set => _loop = value;
        }

        public override void Update()
        {
            // The instance is made ahead of the first play.
            if (_instance == null && !_failed) Instance();
        }

        public override void Dispose()
        {
            base.Dispose();
            _pcm.Dispose();
        }
    }

    private sealed class Voice(MonoGameAudioDevice device, AudioClip clip) : InstanceVoice<SoundEffectInstance>
    {
        private bool _loop;
        // The instance made for this voice, on whichever thread made the effect; taken up on the main thread.
        private SoundEffectInstance? _offered;
        private volatile bool _offerFailed;

        private SoundEffectInstance? Instance()
        {
            if (_instance != null || _failed) return _instance;
            if (Take() || _failed) return _instance;
            // Played before its effect was made in the background: made here, waiting for its samples.
            var fx = device.EffectFor(clip);
            if (fx == null) return null;
            Offer(fx);
            Take();
            return _instance;
        }

        /// <summary>Makes the voice's instance of the effect (any thread); the first one made wins.</summary>
        internal void Offer(SoundEffect fx)
        {
            if (Volatile.Read(ref _offered) != null) return;
            try
            {
                var made = fx.CreateInstance();
                if (Interlocked.CompareExchange(ref _offered, made, null) != null) made.Dispose();
            }
            catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException)
            {
                _offerFailed = true;
                Log.Warning($"{clip.Name}: cannot play ({e.Message})");
            }
        }

        /// <summary>Takes up the instance made for the voice, if there is one yet (main thread).</summary>
        private bool Take()
        {
            if (Volatile.Read(ref _offered) is { } made)
            {
                _instance = made;
                return true;
            }
            if (_offerFailed) _failed = true;
            return false;
        }

        public override void Play()
        {
            var i = Instance();
            if (i == null) return;
            long inLibrary = LibraryBytes.Begin();
            if (i.State != SoundState.Stopped) i.Stop();
            i.IsLooped = _loop;
            i.Volume = _volume;
            i.Play();
            LibraryBytes.End(inLibrary);
        }

        public override bool Loop
        {
            set
            {
                _loop = value;
                // Looping is set again on each play; a playing instance keeps what it started with.
                if (_instance?.State == SoundState.Stopped) _instance.IsLooped = value;
            }
        }

        public override void Update()
        {
            // The instance, made with the effect off the frames, is taken up ahead of the first play.
            if (_instance == null && !_failed) Take();
        }

        public override void Dispose()
        {
            // One made for the voice but not yet taken up goes too.
            var offered = Interlocked.Exchange(ref _offered, null);
            if (offered != _instance) offered?.Dispose();
            base.Dispose();
        }
    }

    /// <summary>What every voice does the same with its MonoGame instance, once it has one.</summary>
    private abstract class InstanceVoice<TInstance> : IAudioVoice where TInstance : SoundEffectInstance
    {
        protected TInstance? _instance;
        protected float _volume = 1;
        protected bool _failed;

        public abstract void Play();
        public abstract bool Loop { set; }
        public abstract void Update();

        public void Stop()
        {
            if (_instance == null) return;
            long inLibrary = LibraryBytes.Begin();
            _instance.Stop();
            LibraryBytes.End(inLibrary);
        }

        public void Pause()
        {
            if (_instance?.State == SoundState.Playing) _instance.Pause();
        }

        public void Resume()
        {
            if (_instance?.State == SoundState.Paused) _instance.Resume();
        }

        public float Volume
        {
            set
            {
                _volume = value;
                if (_instance != null) _instance.Volume = value;
            }
        }

        public virtual void Dispose()
        {
            _instance?.Dispose();
            _instance = null;
        }
    }
}
