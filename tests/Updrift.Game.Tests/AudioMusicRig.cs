using System.Globalization;
using System.Text;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// An <see cref="Audior"/> over short silent clips on a recording device, run frame by frame with
/// a fixed clock of 1/64 s per frame and one fixed step per frame, so progress values are exact.
/// </summary>
public sealed class AudioMusicRig
{
    public const float Dt = 1f / 64f;

    public AudioMusicRig(float ceiling = 0.8f, int tensions = 4)
    {
        Log.ResetSubscribers();
        Platform.Services.Clear();
        Platform.Services.Set<IAudioDevice>(Device);
        Host = new EngineHost();
        Time.FixedDeltaTime = Dt;
        var scene = new Scene("Music test");
        var root = scene.CreateRoot("Audior");
        Audior = root.Add<Audior>();
        Transition = Source(root, "transition", 1.5f, false);
        Menu = Source(root, "menu", 20f, true);
        Tensions = Enumerable.Range(0, tensions).Select(i => Source(root, $"tension{i}", 20f, true)).ToArray();
        Collect = Source(root, "collect", 0.5f, false);
        Fail = Source(root, "fail", 1f, false);
        Audior.Configure(ceiling, Transition, Menu, Tensions, Collect, Fail);
        Host.LoadScene(scene);
        Audior.Init();
        Host.RunFrame(0);
        Device.Events.Clear();
    }

    public AudioEventDevice Device { get; } = new();
    public EngineHost Host { get; }
    public Audior Audior { get; }
    public AudioSource Transition { get; }
    public AudioSource Menu { get; }
    public AudioSource[] Tensions { get; }
    public AudioSource Collect { get; }
    public AudioSource Fail { get; }

    private static AudioSource Source(SceneObject root, string name, float seconds, bool loop)
    {
        var s = root.AddChild(name).Add<AudioSource>();
        s.Clip = new AudioClip(name, new short[(int)(seconds * 1000)], 1000, 1);
        s.Loop = loop;
        return s;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame(Dt);
    }

    /// <summary>
    /// Runs a script of steps separated by ';': "menu", "tension N", "collision", "collect",
    /// "frames N". Requests act between frames, as if made in the previous frame's update.
    /// </summary>
    public void Run(string script)
    {
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ');
            switch (parts[0])
            {
                case "menu": Audior.PlayMenu(); break;
                case "tension": Audior.PlayByTension(int.Parse(parts[1], CultureInfo.InvariantCulture)); break;
                case "collision": Audior.PlayCollision(); break;
                case "collect": Audior.PlayCollect(); break;
                case "frames": Frames(int.Parse(parts[1], CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException($"unknown step '{raw}'");
            }
        }
    }

    public float Progress => Transition.Time / Transition.Clip!.Length;

    private static string N(AudioSource? s) => s?.Clip?.Name ?? "-";

    /// <summary>What plays, in one line: "curr=menu targ=- switching=no playing=menu@0.8".</summary>
    public string State()
    {
        var sb = new StringBuilder();
        sb.Append($"curr={N(Audior.Curr)} targ={N(Audior.Targ)} switching={(Audior.IsSwitching ? "yes" : "no")} playing=");
        var playing = new List<string>();
        foreach (var s in new[] { Transition, Menu }.Concat(Tensions).Append(Collect).Append(Fail))
        {
            if (!s.IsPlaying) continue;
            bool music = s != Transition && s != Collect && s != Fail;
            playing.Add(music ? $"{N(s)}@{s.Volume.ToString("0.##", CultureInfo.InvariantCulture)}" : N(s));
        }
        sb.Append(playing.Count == 0 ? "-" : string.Join(",", playing));
        return sb.ToString();
    }
}

/// <summary>A device that writes down each voice's plays and stops, in order.</summary>
public sealed class AudioEventDevice : IAudioDevice
{
    public List<string> Events { get; } = new();
    /// <summary>The clips whose voices were made, in order.</summary>
    public List<string> Made { get; } = new();
    public string Name => "test";

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        Made.Add(clip.Name);
        return new Voice(this, clip.Name);
    }

    private sealed class Voice(AudioEventDevice d, string name) : IAudioVoice
    {
        public void Play() => d.Events.Add($"{name}.Play");
        public void Stop() => d.Events.Add($"{name}.Stop");
        public void Pause() { }
        public void Resume() { }
        public float Volume { set { } }
        public bool Loop { set { } }
        public void Update() { }
        public void Dispose() { }
    }
}
