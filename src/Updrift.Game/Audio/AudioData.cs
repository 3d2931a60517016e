namespace Updrift.Game;

/// <summary>The scene data of the <see cref="Audior"/> object and its audio sources (Content/scene/audio.json).</summary>
public sealed class AudioData : IValidatedData
{
    /// <summary>Music volume at rest, and the ceiling of every volume set during a cross-fade.</summary>
    [Within(0, 1)] public float AudioBackMaxSound { get; init; } = 0.8f;
    [Within(8000, 96000)] public int SampleRate { get; init; } = 44100;
    public AudioSourceData Transition { get; init; } = new() { Clip = "transition" };
    public AudioSourceData Menu { get; init; } = new() { Clip = "menu", Loop = true };
    /// <summary>One track per tension level, from level 0.</summary>
    [MinCount(1)] public AudioSourceData[] Tensions { get; init; } = [];
    public AudioSourceData Collect { get; init; } = new() { Clip = "collect" };
    public AudioSourceData Fail { get; init; } = new() { Clip = "fail" };

    public IEnumerable<string> Validate()
    {
        foreach (var (field, source) in Sources())
            foreach (var e in source.Validate(field)) yield return e;
    }

    public IEnumerable<(string Field, AudioSourceData Source)> Sources()
    {
        yield return ("Transition", Transition);
        yield return ("Menu", Menu);
        for (int i = 0; i < Tensions.Length; i++) yield return ($"Tensions[{i}]", Tensions[i]);
        yield return ("Collect", Collect);
        yield return ("Fail", Fail);
    }
}

/// <summary>One audio source: its clip (a sound of the <see cref="SoundBank"/>), volume and looping.</summary>
public sealed class AudioSourceData
{
    public string Clip { get; init; } = "";
    /// <summary>Optional: 1 when left out.</summary>
    [SceneOptional, Within(0, 1)] public float Volume { get; init; } = 1;
    /// <summary>Optional: false (played once) when left out.</summary>
    [SceneOptional] public bool Loop { get; init; }

    public IEnumerable<string> Validate(string field)
    {
        if (!SoundBank.IsKnown(Clip)) yield return $"field '{field}.Clip': no sound named '{Clip}'";
    }
}
