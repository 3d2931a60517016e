namespace Updrift.Engine;

/// <summary>
/// Where sound goes: the desktop's sound card, or nothing. Registered by the host in
/// <see cref="Platform.Services"/>; without one the game is silent (<see cref="NullAudioDevice"/>).
/// </summary>
public interface IAudioDevice
{
    /// <summary>A short name for the log ("OpenAL", "none").</summary>
    string Name { get; }

    /// <summary>One playing voice for a clip. Devices that need the samples may start rendering them here.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>One sound of a device. It has no position: the audio source keeps the clock.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Plays from the start, restarting if it was playing.</summary>
    void Play();
    void Stop();
    /// <summary>Holds the sound where it is (the app is paused), and goes on from there.</summary>
    void Pause();
    void Resume();
    /// <summary>Linear gain, 0 to 1.</summary>
    float Volume { set; }
    bool Loop { set; }
    /// <summary>Once a frame on the main thread, playing or not: a device may finish preparing here.</summary>
    void Update();
}
