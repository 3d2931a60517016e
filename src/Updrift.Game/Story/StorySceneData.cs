using System.Text.Json;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// One story scene as authored (Content/story/sceneN.json): the objects on stage, their tracks on
/// the scene's timeline, the markers that hold each segment in a loop until the tap, and the time
/// each segment starts at. Checked after binding: the marker pattern, the segment starts, that every
/// loop joins up seamlessly, and that every track names an object, a property and art that exist.
/// </summary>
public sealed class StorySceneData : IValidatedData
{
    public const string Caption = "Caption";
    public const string LoopStarted = "LoopStarted";
    public const string LoopEnded = "LoopEnded";
    public const string SceneEnded = "SceneEnded";

    /// <summary>Length of the timeline in seconds.</summary>
    public float Duration { get; init; }
    /// <summary>Where each segment starts; entry k is where the k-th tap jumps to (entry 0 is never read).</summary>
    public float[] StartTime { get; init; } = [];
    public List<StoryObjectData> Objects { get; init; } = new();
    public List<StoryTrackData> Tracks { get; init; } = new();
    public List<StoryMarkerData> Markers { get; init; } = new();

    /// <summary>The loops, in timeline order: (start, end) of each looping stretch.</summary>
    public List<(float Start, float End)> Loops()
    {
        var loops = new List<(float, float)>();
        for (int i = 0; i + 1 < Markers.Count; i++)
            if (Markers[i].Call == LoopStarted && Markers[i + 1].Call == LoopEnded)
                loops.Add((Markers[i].Time, Markers[i + 1].Time));
        return loops;
    }

    public IEnumerable<string> Validate()
    {
        var errors = new List<string>();
        if (!(Duration > 0)) errors.Add($"Duration must be above 0, got {Duration}");
        CheckMarkers(errors);
        var objects = CheckObjects(errors);
        for (int i = 0; i < Tracks.Count; i++) CheckTrack(errors, i, objects);
        if (errors.Count == 0) CheckSeamless(errors);
        return errors;
    }

    private void CheckMarkers(List<string> errors)
    {
        var calls = Markers.Select(m => m.Call).ToList();
        for (int i = 0; i < Markers.Count; i++)
        {
            var m = Markers[i];
            if (m.Call is not (LoopStarted or LoopEnded or SceneEnded))
                errors.Add($"Markers[{i}].Call '{m.Call}' is none of {LoopStarted}, {LoopEnded}, {SceneEnded}");
            if (m.Time < 0 || m.Time > Duration) errors.Add($"Markers[{i}].Time {m.Time} is outside the timeline (0 to {Duration})");
            if (i > 0 && m.Time <= Markers[i - 1].Time) errors.Add($"Markers[{i}].Time {m.Time} is not after the marker before it");
        }
        if (calls.Count == 0 || calls[^1] != SceneEnded) errors.Add($"the last marker must be the one {SceneEnded} marker");
        if (calls.Count(c => c == SceneEnded) > 1) errors.Add($"there is more than one {SceneEnded} marker");
        for (int i = 0; i < calls.Count; i++)
        {
            if (calls[i] == LoopStarted && (i + 1 >= calls.Count || calls[i + 1] != LoopEnded))
                errors.Add($"Markers[{i}]: a {LoopStarted} marker must be followed by its {LoopEnded} marker");
            if (calls[i] == LoopEnded && (i == 0 || calls[i - 1] != LoopStarted))
                errors.Add($"Markers[{i}]: a {LoopEnded} marker without its {LoopStarted} marker before it");
        }
        if (errors.Count > 0) return;

        var loops = Loops();
        if (StartTime.Length != loops.Count + 1)
        {
            errors.Add($"StartTime holds {StartTime.Length} entries; {loops.Count} loops make {loops.Count + 1} segments, one entry each");
            return;
        }
        float sceneEnd = Markers[^1].Time;
        for (int k = 1; k < StartTime.Length; k++)
        {
            // The segment after loop k-1 starts where that loop has ended and before the next marker.
            float from = loops[k - 1].End, to = k < loops.Count ? loops[k].Start : sceneEnd;
            if (StartTime[k] < from || StartTime[k] >= to)
                errors.Add($"StartTime[{k}] {StartTime[k]} must lie from the end of loop {k - 1} ({from}) to before the next marker ({to})");
        }
    }

    private Dictionary<string, StoryObjectData> CheckObjects(List<string> errors)
    {
        var byName = new Dictionary<string, StoryObjectData>();
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            string at = $"Objects[{i}] '{o.Name}'";
            if (string.IsNullOrWhiteSpace(o.Name)) errors.Add($"Objects[{i}] has no Name");
            else if (o.Name == Caption) errors.Add($"{at}: the name {Caption} belongs to the caption");
            else if (!byName.TryAdd(o.Name, o)) errors.Add($"{at}: another object has that name");
            if (!StoryArt.Has(o.Art)) errors.Add($"{at}: Art '{o.Art}' is none of the story art ({string.Join(", ", StoryArt.Names)})");
            if (o.Pos is { Length: not 2 }) errors.Add($"{at}: Pos needs two numbers");
            if (o.Parent != null && !Objects.Take(i).Any(p => p.Name == o.Parent))
                errors.Add($"{at}: Parent '{o.Parent}' is not an object listed before it");
        }
        return byName;
    }

    private void CheckTrack(List<string> errors, int i, Dictionary<string, StoryObjectData> objects)
    {
        var t = Tracks[i];
        string at = $"Tracks[{i}] ({t.Target}.{t.Property})";
        bool caption = t.Target == Caption;
        if (!caption && !objects.ContainsKey(t.Target)) { errors.Add($"{at}: Target '{t.Target}' is no object of the scene"); return; }
        var kind = StoryTrackData.KindOf(t.Property);
        if (kind == StoryTrackKind.None || (caption != (kind == StoryTrackKind.Text)))
        {
            errors.Add(caption
                ? $"{at}: the caption has only the property Text"
                : $"{at}: Property '{t.Property}' is none of {string.Join(", ", StoryTrackData.ObjectProperties)}");
            return;
        }
        bool curve = kind == StoryTrackKind.Curve;
        if (curve && t.Switch != null) errors.Add($"{at}: {t.Property} takes Keys and Waves, not Switch");
        if (!curve && (t.Keys != null || t.Waves != null)) errors.Add($"{at}: {t.Property} takes Switch, not Keys or Waves");
        try
        {
            if (curve)
            {
                var keys = t.CurveKeys();
                if (keys.Length == 0 && t.Waves == null) errors.Add($"{at}: give it Keys, Waves or both");
                for (int k = 1; k < keys.Length; k++)
                    if (keys[k].Time < keys[k - 1].Time) errors.Add($"{at}: Keys[{k}] comes before the key before it");
                foreach (var w in t.Waves ?? [])
                    if (!(w.Period > 0) || w.To < w.From) errors.Add($"{at}: a wave needs a Period above 0 and To not before From");
            }
            else
            {
                var keys = t.SwitchKeys();
                if (keys.Count == 0) errors.Add($"{at}: Switch holds no key");
                for (int k = 0; k < keys.Count; k++)
                {
                    if (k > 0 && keys[k].Time < keys[k - 1].Time) errors.Add($"{at}: Switch[{k}] comes before the key before it");
                    var v = keys[k].Value;
                    if (kind == StoryTrackKind.Sprite && !StoryArt.Has(v.GetString()))
                        errors.Add($"{at}: Switch[{k}] '{v.GetString()}' is none of the story art");
                }
            }
        }
        catch (FormatException e) { errors.Add($"{at}: {e.Message}"); }
    }

    /// <summary>A loop replays from its start when it reaches its end: every track must stand the same at both.</summary>
    private void CheckSeamless(List<string> errors)
    {
        var loops = Loops();
        for (int l = 0; l < loops.Count; l++)
        {
            var (a, b) = loops[l];
            foreach (var t in Tracks)
            {
                if (StoryTrackData.KindOf(t.Property) == StoryTrackKind.Curve)
                {
                    var keys = t.CurveKeys();
                    var waves = t.WaveList();
                    float va = Sample(keys, waves, a), vb = Sample(keys, waves, b);
                    if (MathF.Abs(va - vb) > 1e-3f)
                        errors.Add($"loop {l} ({a} to {b}) does not join up: {t.Target}.{t.Property} is {va:0.###} at its start and {vb:0.###} at its end");
                }
                // A switch at the loop's very end is never seen while looping: the rewind comes first.
                else if (t.SwitchKeys().Any(k => k.Time > a && k.Time < b))
                {
                    errors.Add($"loop {l} ({a} to {b}) does not join up: {t.Target}.{t.Property} switches inside it");
                }
            }
        }
    }

    private static float Sample(Keyframe[] keys, Wave[] waves, float t)
    {
        float v = keys.Length > 0 ? FloatTrack.Sample(keys, t) : 0;
        foreach (var w in waves) v += w.Sample(t);
        return v;
    }
}

/// <summary>A sprite on the story's stage; positions are world units from the stage's floor point. Optional: all but Name and Art.</summary>
public sealed class StoryObjectData
{
    public string Name { get; init; } = "";
    public string Art { get; init; } = "";
    [SceneOptional] public string? Parent { get; init; }
    [SceneOptional] public float[]? Pos { get; init; }
    [SceneOptional] public float Scale { get; init; } = 1;
    /// <summary>Degrees, counter-clockwise.</summary>
    [SceneOptional] public float Rotation { get; init; }
    [SceneOptional] public float Alpha { get; init; } = 1;
    [SceneOptional] public int Order { get; init; }
    [SceneOptional] public bool FlipX { get; init; }
    [SceneOptional] public bool Active { get; init; } = true;
}

public enum StoryTrackKind { None, Curve, Sprite, Active, Flip, Text }

/// <summary>
/// One animated property. Curves (X, Y, Scale, ScaleX, ScaleY, Rotation, Alpha) take Keys as
/// [time, value] or [time, value, "Ease"] plus Waves; switches (Sprite, Active, FlipX, and the
/// caption's Text) take Switch as [time, value]. Optional: Ease, and whichever of Keys, Waves and
/// Switch the property does not take.
/// </summary>
public sealed class StoryTrackData
{
    public static readonly string[] ObjectProperties = ["X", "Y", "Scale", "ScaleX", "ScaleY", "Rotation", "Alpha", "Sprite", "Active", "FlipX"];

    public string Target { get; init; } = "";
    public string Property { get; init; } = "";
    /// <summary>The easing into each key that names none.</summary>
    [SceneOptional] public Interp Ease { get; init; } = Interp.EaseInOut;
    [SceneOptional] public List<JsonElement[]>? Keys { get; init; }
    [SceneOptional] public List<StoryWaveData>? Waves { get; init; }
    [SceneOptional] public List<JsonElement[]>? Switch { get; init; }

    public static StoryTrackKind KindOf(string property) => property switch
    {
        "X" or "Y" or "Scale" or "ScaleX" or "ScaleY" or "Rotation" or "Alpha" => StoryTrackKind.Curve,
        "Sprite" => StoryTrackKind.Sprite,
        "Active" => StoryTrackKind.Active,
        "FlipX" => StoryTrackKind.Flip,
        "Text" => StoryTrackKind.Text,
        _ => StoryTrackKind.None,
    };

    public Keyframe[] CurveKeys()
    {
        if (Keys == null) return [];
        var keys = new Keyframe[Keys.Count];
        for (int i = 0; i < Keys.Count; i++)
        {
            var k = Keys[i];
            if (k.Length is < 2 or > 3 || k[0].ValueKind != JsonValueKind.Number || k[1].ValueKind != JsonValueKind.Number)
                throw new FormatException($"Keys[{i}] must be [time, value] or [time, value, \"Ease\"]");
            var interp = Ease;
            if (k.Length == 3 && (k[2].ValueKind != JsonValueKind.String || !Enum.TryParse(k[2].GetString(), out interp) || !Enum.IsDefined(interp)))
                throw new FormatException($"Keys[{i}][2] is none of {string.Join(", ", Enum.GetNames<Interp>())}");
            keys[i] = new Keyframe(k[0].GetSingle(), k[1].GetSingle(), interp);
        }
        return keys;
    }

    public Wave[] WaveList() => Waves?.Select(w => new Wave(w.From, w.To, w.Amp, w.Period, w.Phase * MathF.PI / 180f)).ToArray() ?? [];

    /// <summary>The switch keys; the value is a string (Sprite, Text) or a bool (Active, FlipX).</summary>
    public List<(float Time, JsonElement Value)> SwitchKeys()
    {
        var list = new List<(float, JsonElement)>();
        if (Switch == null) return list;
        bool wantsBool = KindOf(Property) is StoryTrackKind.Active or StoryTrackKind.Flip;
        for (int i = 0; i < Switch.Count; i++)
        {
            var k = Switch[i];
            bool ok = k.Length == 2 && k[0].ValueKind == JsonValueKind.Number &&
                      (wantsBool ? k[1].ValueKind is JsonValueKind.True or JsonValueKind.False : k[1].ValueKind == JsonValueKind.String);
            if (!ok) throw new FormatException($"Switch[{i}] must be [time, {(wantsBool ? "true or false" : "\"text\"")}]");
            list.Add((k[0].GetSingle(), k[1]));
        }
        return list;
    }
}

/// <summary>A sine swing from From to To seconds: Amp in the property's unit, Period in seconds, Phase in degrees (optional).</summary>
public sealed class StoryWaveData
{
    public float From { get; init; }
    public float To { get; init; }
    public float Amp { get; init; }
    public float Period { get; init; } = 1;
    [SceneOptional] public float Phase { get; init; }
}

public sealed class StoryMarkerData
{
    public float Time { get; init; }
    public string Call { get; init; } = "";
}
