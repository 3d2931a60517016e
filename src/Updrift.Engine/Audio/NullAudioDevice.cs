namespace Updrift.Engine;

/// <summary>
/// A device that plays nothing and never asks for samples, so no sound is rendered. Audio sources
/// keep their clocks as usual: the game behaves the same, only silent.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    public string Name => "none";

    public IAudioVoice CreateVoice(AudioClip clip) => NullVoice.Instance;

    private sealed class NullVoice : IAudioVoice
    {
        public static readonly NullVoice Instance = new();
        public void Play() { }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public float Volume { set { } }
        public bool Loop { set { } }
        public void Update() { }
        public void Dispose() { }
    }
}
