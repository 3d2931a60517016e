namespace Updrift.Engine;

/// <summary>
/// Plays one clip on the registered sound device. The device reports no position, so the source
/// keeps its own clock from game time: it advances with each frame while the sound plays, stops
/// with game time while the app is paused, and a sound that ran to its end stays at its full
/// length (progress exactly 1) until it is played again or stopped.
/// </summary>
public sealed class AudioSource : Behaviour, IFrameTicker
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private float _volume = 1;
    private bool _loop;
    private bool _mute;
    private double _time;
    private bool _appPaused;
    private Scene? _tickerScene;

    /// <summary>The device sources play on: the registered one, or silence.</summary>
    public static IAudioDevice Device => Platform.Services.Get<IAudioDevice>() ?? NullAudioDevice.Instance;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _voice?.Dispose();
            _voice = null;
            _clip = value;
            if (Created && !PrepareLater) EnsureVoice();
        }
    }

    /// <summary>
    /// False (the default) has the voice made as soon as the source is, so that the device prepares
    /// the samples from then on. True leaves it for <see cref="Prepare"/> or the first
    /// <see cref="Play"/>: for a sound not wanted for a good while, whose making would only compete
    /// with what is wanted sooner. Set before the clip.
    /// </summary>
    public bool PrepareLater { get; set; }

    /// <summary>Has the voice made now if it is not yet, so that the device prepares the samples.</summary>
    public void Prepare()
    {
        if (Created) EnsureVoice();
    }

    /// <summary>Linear gain, kept within 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            _volume = v;
            if (_voice != null) _voice.Volume = _mute ? 0 : v;
        }
    }

    /// <summary>
    /// Silences the source without changing its volume or its clock: a muted track goes on playing
    /// (and fading) unheard, and is heard at its volume again when unmuted.
    /// </summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != null) _voice.Volume = value ? 0 : _volume;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played into the clip: 0 when stopped, the clip's length when it ran to its end.</summary>
    public float Time => (float)_time;

    /// <summary>Plays the clip from its start, restarting it if it was playing.</summary>
    public void Play()
    {
        if (_clip == null)
        {
            Log.Warning($"{Name}: the audio source has no clip to play");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{Name}: cannot play a disabled audio source");
            return;
        }
        var voice = EnsureVoice()!;
        _time = 0;
        IsPlaying = true;
        voice.Play();
        if (_appPaused) voice.Pause();
    }

    /// <summary>Stops the sound and puts its clock back to 0.</summary>
    public void Stop()
    {
        _time = 0;
        if (!IsPlaying) return;
        IsPlaying = false;
        _voice?.Stop();
    }

    void IFrameTicker.Tick(float dt)
    {
        _voice?.Update();
        if (!IsPlaying || _clip == null) return;
        double len = _clip.Length;
        _time += dt;
        if (_time < len) return;
        if (_loop)
        {
            _time %= len;
            return;
        }
        // Ran to its end: the device stops by itself; the clock stays at the end.
        _time = len;
        IsPlaying = false;
    }

    private IAudioVoice? EnsureVoice()
    {
        if (_voice != null || _clip == null) return _voice;
        _voice = Device.CreateVoice(_clip);
        _voice.Loop = _loop;
        _voice.Volume = _mute ? 0 : _volume;
        return _voice;
    }

    protected internal override void OnCreate()
    {
        _tickerScene = Object.Scene;
        _tickerScene?.Tickers.Add(this);
        // Creating the voice early lets the device prepare the samples before they are needed.
        if (!PrepareLater) EnsureVoice();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnApplicationPause(bool paused)
    {
        _appPaused = paused;
        if (!IsPlaying || _voice == null) return;
        if (paused) _voice.Pause();
        else _voice.Resume();
    }

    protected internal override void OnDestroy()
    {
        Stop();
        _tickerScene?.Tickers.Remove(this);
        _tickerScene = null;
        _voice?.Dispose();
        _voice = null;
    }
}
