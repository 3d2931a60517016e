namespace Updrift.Engine;

public enum Interp { Linear, Step, EaseIn, EaseOut, EaseInOut, Back }

public readonly record struct Keyframe(float Time, float Value, Interp Interp = Interp.Linear);

/// <summary>Something a clip or a timeline animates, evaluated at a time in seconds.</summary>
public abstract class AnimationTrack
{
    public abstract void Evaluate(float time);
}

/// <summary>A float property animated along keyframes; the setter is bound once when the scene is built.</summary>
public sealed class FloatTrack(Action<float> setter, params Keyframe[] keys) : AnimationTrack
{
    public Keyframe[] Keys { get; } = keys;

    public override void Evaluate(float time) => setter(Sample(Keys, time));

    public static float Sample(Keyframe[] keys, float t)
    {
        if (keys.Length == 0) return 0;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            float span = b.Time - a.Time;
            float u = span <= 0 ? 1 : (t - a.Time) / span;
            return a.Value + (b.Value - a.Value) * Ease(b.Interp, u);
        }
        return keys[^1].Value;
    }

    public static float Ease(Interp interp, float u) => interp switch
    {
        Interp.Step => u >= 1 ? 1 : 0,
        Interp.EaseIn => u * u,
        Interp.EaseOut => 1 - (1 - u) * (1 - u),
        Interp.EaseInOut => u < 0.5f ? 2 * u * u : 1 - 2 * (1 - u) * (1 - u),
        Interp.Back => 1 + 2.70158f * MathF.Pow(u - 1, 3) + 1.70158f * MathF.Pow(u - 1, 2),
        _ => u,
    };
}

/// <summary>Calls an action with the time itself (for custom poses).</summary>
public sealed class ActionTrack(Action<float> apply) : AnimationTrack
{
    public override void Evaluate(float time) => apply(time);
}

/// <summary>Shows a sequence of sprites on a renderer at a fixed rate.</summary>
public sealed class SpriteFramesTrack(SpriteRenderer target, Sprite[] frames, float framesPerSecond, bool loop = true) : AnimationTrack
{
    public override void Evaluate(float time)
    {
        if (frames.Length == 0) return;
        int i = (int)(time * framesPerSecond);
        i = loop ? i % frames.Length : Math.Min(i, frames.Length - 1);
        if (i < 0) i = 0;
        target.Sprite = frames[i];
    }
}

/// <summary>A set of tracks played over a length of time.</summary>
public sealed class AnimationClip
{
    public AnimationClip(float length, params AnimationTrack[] tracks)
    {
        Length = length;
        Tracks = new List<AnimationTrack>(tracks);
    }

    public float Length { get; }
    public List<AnimationTrack> Tracks { get; }

    public void Evaluate(float time)
    {
        for (int i = 0; i < Tracks.Count; i++) Tracks[i].Evaluate(time);
    }
}
