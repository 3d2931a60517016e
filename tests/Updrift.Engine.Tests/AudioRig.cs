namespace Updrift.Engine.Tests;

/// <summary>A loaded scene with audio sources on a recording device, stepped with a fixed frame time.</summary>
public sealed class AudioRig
{
    public AudioRig(bool withDevice = true)
    {
        Log.ResetSubscribers();
        Platform.Services.Clear();
        if (withDevice) Platform.Services.Set<IAudioDevice>(Device);
        Host = new EngineHost();
        // The tests step with long frames to keep the numbers round.
        Time.MaximumDeltaTime = 1f;
        Scene = new Scene("Audio test");
    }

    public AudioTestDevice Device { get; } = new();
    public EngineHost Host { get; }
    public Scene Scene { get; }

    public AudioSource AddSource(string name, AudioClip clip, bool loop = false)
    {
        var s = Scene.CreateRoot(name).Add<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    public AudioRig Load()
    {
        Host.LoadScene(Scene);
        // The first frame starts the behaviours; it is a frame of zero length.
        Host.RunFrame(0);
        return this;
    }

    public void Step(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) Host.RunFrame(dt);
    }

    /// <summary>A silent clip of exactly this many frames whose samples exist.</summary>
    public static AudioClip Clip(string name, int frames, int rate = 1000) => new(name, new short[frames], rate, 1);
}

/// <summary>A device that writes down what each voice is told, in order.</summary>
public sealed class AudioTestDevice : IAudioDevice
{
    public List<string> Events { get; } = new();
    public Dictionary<string, float> Volumes { get; } = new();
    public string Name => "test";

    public IAudioVoice CreateVoice(AudioClip clip) => new Voice(this, clip.Name);

    private sealed class Voice(AudioTestDevice d, string name) : IAudioVoice
    {
        public void Play() => d.Events.Add($"{name}.Play");
        public void Stop() => d.Events.Add($"{name}.Stop");
        public void Pause() => d.Events.Add($"{name}.Pause");
        public void Resume() => d.Events.Add($"{name}.Resume");
        public float Volume { set => d.Volumes[name] = value; }
        public bool Loop { set { } }
        public void Update() { }
        public void Dispose() => d.Events.Add($"{name}.Dispose");
    }
}
