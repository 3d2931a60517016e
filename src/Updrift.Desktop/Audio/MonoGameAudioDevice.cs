using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Updrift.Engine;

namespace Updrift.Desktop.Audio;

/// <summary>
/// The sound card through MonoGame (OpenAL): one sound effect per clip, made from the clip's PCM
/// on the main thread, and one instance per audio source. Without a sound device the game goes
/// on silent and says so once in the log.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, SoundEffect> _effects = new();
    private long _lastCreationFrame = -1;

    private MonoGameAudioDevice() { }

    public string Name => "OpenAL";

    /// <summary>True once the device has failed: every voice is silent from then on.</summary>
    public bool IsSilent { get; private set; }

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
        // A sound wanted at once is made now, while the scene loads, so playing it costs nothing.
        if (clip.LoadInBackground) clip.PrepareInBackground();
        else EffectFor(clip);
        return new Voice(this, clip);
    }

    /// <summary>The clip's sound effect, made now if needed (waiting for its samples); null when silent.</summary>
    private SoundEffect? EffectFor(AudioClip clip)
    {
        if (IsSilent) return null;
        if (_effects.TryGetValue(clip, out var fx)) return fx;
        try
        {
            byte[] pcm = MemoryMarshal.AsBytes(clip.GetSamples().AsSpan()).ToArray();
            fx = new SoundEffect(pcm, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        }
        catch (NoAudioHardwareException e)
        {
            IsSilent = true;
            LogSilent(e.Message);
            return null;
        }
        _effects[clip] = fx;
        return fx;
    }

    /// <summary>
    /// Makes a rendered clip's sound effect ahead of its first play, at most one a frame, so that
    /// starting a track later costs nothing.
    /// </summary>
    private void PrepareAhead(AudioClip clip)
    {
        if (IsSilent || !clip.IsReady || _effects.ContainsKey(clip)) return;
        long frame = Updrift.Engine.Time.FrameCount;
        if (frame == _lastCreationFrame) return;
        _lastCreationFrame = frame;
        EffectFor(clip);
    }

    private sealed class Voice(MonoGameAudioDevice device, AudioClip clip) : IAudioVoice
    {
        private SoundEffectInstance? _instance;
        private float _volume = 1;
        private bool _loop;
        private bool _failed;

        private SoundEffectInstance? Instance()
        {
            if (_instance != null || _failed) return _instance;
            var fx = device.EffectFor(clip);
            if (fx == null) return null;
            try
            {
                _instance = fx.CreateInstance();
            }
            catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException)
            {
                _failed = true;
                Log.Warning($"{clip.Name}: cannot play ({e.Message})");
            }
            return _instance;
        }

        public void Play()
        {
            var i = Instance();
            if (i == null) return;
            if (i.State != SoundState.Stopped) i.Stop();
            i.IsLooped = _loop;
            i.Volume = _volume;
            i.Play();
        }

        public void Stop() => _instance?.Stop();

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

        public bool Loop
        {
            set
            {
                _loop = value;
                // Looping is set again on each play; a playing instance keeps what it started with.
                if (_instance?.State == SoundState.Stopped) _instance.IsLooped = value;
            }
        }

        public void Update()
        {
            if (_instance == null && !_failed) device.PrepareAhead(clip);
        }

        public void Dispose()
        {
            _instance?.Dispose();
            _instance = null;
        }
    }
}
