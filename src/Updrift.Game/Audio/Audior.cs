using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The only owner of the game's audio sources: one music track at a time, switched by a
/// cross-fade that the transition sound paces, and the one-shot sounds. The static operations
/// are the whole interface to sound.
/// </summary>
public sealed class Audior : Behaviour
{
    /// <summary>The incoming track joins once the transition sound has played this far.</summary>
    private const float FadeInProgress = 0.7f;

    private static Audior? _instance;

    private float _audioBackMaxSound = 1;
    private AudioSource _audioTransition = null!;
    private AudioSource _audioMenu = null!;
    private AudioSource[] _audiosTensions = [];
    private AudioSource _audioCollect = null!;
    private AudioSource _audioFail = null!;

    private bool _tensionsPrepared;
    private bool _isSwitching;
    private AudioSource? _curr;
    private AudioSource? _targ;

    public static Audior Instance => _instance!;

    /// <summary>Sets the fields from the scene data: the music ceiling and the sources.</summary>
    public void Configure(float audioBackMaxSound, AudioSource transition, AudioSource menu,
        AudioSource[] tensions, AudioSource collect, AudioSource fail)
    {
        _audioBackMaxSound = audioBackMaxSound;
        _audioTransition = transition;
        _audioMenu = menu;
        _audiosTensions = tensions;
        _audioCollect = collect;
        _audioFail = fail;
    }

    public void Init()
    {
        _instance = this;
        ApplySettings();
    }

    /// <summary>
    /// Mutes the music (the tracks and the transition that paces them) and the one-shot sounds as
    /// the player's settings say. A muted track keeps playing and fading unheard, so turning the
    /// music back on brings in whatever would be playing by then.
    /// </summary>
    public static void ApplySettings()
    {
        var a = _instance;
        if (a == null) return;
        bool musicOff = !PlayerSettings.Current.IsMusicOn, soundsOff = !PlayerSettings.Current.IsSoundsOn;
        a._audioTransition.Mute = musicOff;
        a._audioMenu.Mute = musicOff;
        foreach (var t in a._audiosTensions) t.Mute = musicOff;
        a._audioCollect.Mute = soundsOff;
        a._audioFail.Mute = soundsOff;
    }

    /// <summary>Forgets the instance (a fresh process, for tests).</summary>
    internal static void ResetStatics() => _instance = null;

    public static void PlayMenu() => Instance.SetAudio(Instance._audioMenu, true);

    public static void PlayByTension(int tension)
    {
        PrepareTensions();
        Instance.SetAudio(Instance._audiosTensions[tension], true);
    }

    /// <summary>
    /// Has every tension track's voice made (so the device makes the samples), once: those the scene
    /// left for later (see AudioBuilder) are wanted from here on. Each is heard only once the score
    /// has reached its threshold, walls into an attempt, long after it is made.
    /// </summary>
    public static void PrepareTensions()
    {
        var a = Instance;
        if (a._tensionsPrepared) return;
        a._tensionsPrepared = true;
        foreach (var t in a._audiosTensions) t.Prepare();
    }

    /// <summary>Cuts the music at once and plays the fail sound.</summary>
    public static void PlayCollision()
    {
        var a = Instance;
        a.SetAudio(null, false);
        a._audioFail.Play();
    }

    public static void PlayCollect() => Instance._audioCollect.Play();

    // What is playing, for tests and the debug tools.
    internal AudioSource? Curr => _curr;
    internal AudioSource? Targ => _targ;
    internal bool IsSwitching => _isSwitching;
    internal float AudioBackMaxSound => _audioBackMaxSound;
    internal AudioSource AudioTransition => _audioTransition;
    internal AudioSource AudioMenu => _audioMenu;
    internal AudioSource[] AudiosTensions => _audiosTensions;
    internal AudioSource AudioCollect => _audioCollect;
    internal AudioSource AudioFail => _audioFail;

    private void SetAudio(AudioSource? targ, bool withTransition)
    {
        if (targ == _curr && !_isSwitching) return;

        if (targ == _targ)
        {
            if (_isSwitching) return;
        }
        else if (_isSwitching && _targ != null)
        {
            _targ.Stop();
        }

        if (withTransition)
        {
            _isSwitching = true;
            _audioTransition.Play();
            _targ = targ;
            if (targ != null) targ.Volume = 0;
        }
        else
        {
            _curr?.Stop();
            if (targ != null)
            {
                targ.Play();
                targ.Volume = _audioBackMaxSound;
            }
            _curr = targ;
            _targ = null;
        }
    }

    /// <summary>0 at the start of the transition sound, 1 once it has played to its end.</summary>
    private float GetTransProgress() => _audioTransition.Time / _audioTransition.Clip!.Length;

    protected override void OnFixedUpdate()
    {
        if (!_isSwitching) return;

        float p = GetTransProgress();
        if (_curr != null) _curr.Volume = MathF.Min(FadeInProgress - p, _audioBackMaxSound);
        if (_targ != null)
        {
            if (p > FadeInProgress) _targ.Volume = MathF.Min(p, _audioBackMaxSound);
            if (_targ.Volume > 0 && !_targ.IsPlaying) _targ.Play();
        }

        if (p >= 1)
        {
            // The current track asked for again during a fade is also the incoming one: it stays.
            if (_curr != null && _curr != _targ) _curr.Stop();
            if (_targ != null) _targ.Volume = _audioBackMaxSound;
            _curr = _targ;
            _targ = null;
            _isSwitching = false;
        }
    }
}
