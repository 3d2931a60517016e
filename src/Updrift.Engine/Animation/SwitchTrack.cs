namespace Updrift.Engine;

/// <summary>From its time on, a switch track holds this value (until the next key).</summary>
public readonly record struct SwitchKey<T>(float Time, T Value);

/// <summary>
/// A property that changes in steps (a sprite, a text key, a mode). The binding gets the value in
/// force and the time since it came in, so it can play a short entrance of its own; before the first
/// key the first value holds.
/// </summary>
public sealed class SwitchTrack<T>(Action<T, float> apply, params SwitchKey<T>[] keys) : AnimationTrack
{
    public SwitchKey<T>[] Keys { get; } = keys;

    public override void Evaluate(float time)
    {
        int i = IndexAt(Keys, time);
        if (i < 0) return;
        apply(Keys[i].Value, Math.Max(0, time - Keys[i].Time));
    }

    /// <summary>The key in force at time t: the last whose time is not after t, else the first; -1 when there is none.</summary>
    public static int IndexAt(SwitchKey<T>[] keys, float t)
    {
        if (keys.Length == 0) return -1;
        int found = 0;
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time > t) break;
            found = i;
        }
        return found;
    }
}
