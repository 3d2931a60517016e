namespace Updrift.Engine;

public enum AnimatorParameterType { Bool, Trigger, Int, Float }

public enum ConditionMode { If, IfNot, Equals, NotEqual, Greater, Less }

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>A transition to another state, taken on the update where all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(AnimatorState to, params AnimatorCondition[] conditions)
    {
        To = to;
        Conditions = conditions;
    }

    public AnimatorState To { get; }
    public AnimatorCondition[] Conditions { get; }
    /// <summary>When set, the transition also waits until the state's normalised time reaches this value.</summary>
    public float? ExitTime { get; init; }
    /// <summary>For any-state transitions: whether the target may be re-entered while current.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>One state of a controller: a length, a loop flag and an optional clip.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop = false, AnimationClip? clip = null)
    {
        Name = name;
        Length = length <= 0 ? 1e-4f : length;
        Loop = loop;
        Clip = clip;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState To(AnimatorState target, params AnimatorCondition[] conditions)
    {
        Transitions.Add(new AnimatorTransition(target, conditions));
        return this;
    }

    public AnimatorState ToAfter(AnimatorState target, float exitTime, params AnimatorCondition[] conditions)
    {
        Transitions.Add(new AnimatorTransition(target, conditions) { ExitTime = exitTime });
        return this;
    }
}

/// <summary>
/// An animation controller with one layer: parameters, states and transitions. Authored in code by
/// the scene builders from the scene data.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string layerName = "Base Layer") => LayerName = layerName;

    public string LayerName { get; }
    public List<AnimatorState> States { get; } = new();
    public AnimatorState? DefaultState { get; set; }
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public Dictionary<string, (AnimatorParameterType Type, float Default)> Parameters { get; } = new();

    public AnimatorState AddState(string name, float length, bool loop = false, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, length, loop, clip);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorController Bool(string name, bool def = false) { Parameters[name] = (AnimatorParameterType.Bool, def ? 1 : 0); return this; }
    public AnimatorController Trigger(string name) { Parameters[name] = (AnimatorParameterType.Trigger, 0); return this; }
    public AnimatorController Int(string name, int def = 0) { Parameters[name] = (AnimatorParameterType.Int, def); return this; }
    public AnimatorController Float(string name, float def = 0) { Parameters[name] = (AnimatorParameterType.Float, def); return this; }

    public void AnyState(AnimatorState to, params AnimatorCondition[] conditions) =>
        AnyStateTransitions.Add(new AnimatorTransition(to, conditions));
}

public static class Cond
{
    public static AnimatorCondition True(string p) => new(p, ConditionMode.If);
    public static AnimatorCondition False(string p) => new(p, ConditionMode.IfNot);
    public static AnimatorCondition Trig(string p) => new(p, ConditionMode.If);
    public static AnimatorCondition IntEq(string p, int v) => new(p, ConditionMode.Equals, v);
}
