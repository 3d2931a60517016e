using System.Reflection;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The checks of the UI once it is built and wired: every reference field of a component ("_name",
/// unless marked <see cref="OptionalRefAttribute"/>) is set, and every animator a screen, the darker
/// or the story's tap prompt drives has the parameter and the states they name.
/// </summary>
internal static class UiChecks
{
    public static void Check(IEnumerable<(SceneObject Obj, Behaviour Comp)> components)
    {
        foreach (var (obj, comp) in components)
        {
            for (var t = comp.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.Name.StartsWith('_') || f.IsDefined(typeof(OptionalRefAttribute))) continue;
                    if (SceneWiring.IsReference(f.FieldType) && f.GetValue(comp) == null)
                        throw UiBuilder.Error(obj, $"{comp.GetType().Name}.{f.Name} is not set");
                }
            }
            if (comp is AScreen s)
                CheckAnimator(obj, s.Anim, s.AnimShowBool, s.AnimShowState, s.AnimCloseState);
            if (comp is UIDarker d)
                CheckAnimator(obj, d.Anim, d.AnimOnBool, d.AnimStateOn, d.AnimStateOff);
            if (comp is StoryNextTapper tapper)
                CheckAnimator(obj, tapper.Anim ?? throw UiBuilder.Error(obj, "StoryNextTapper._anim is not set"), tapper.AnimShowBool);
        }
    }

    /// <summary>A name that the controller lacks would leave a transition waiting for ever: refuse it here.</summary>
    private static void CheckAnimator(SceneObject obj, Animator anim, string boolName, params string[] states)
    {
        var c = anim.Controller ?? throw UiBuilder.Error(obj, "its animator has no controller");
        if (!c.Parameters.TryGetValue(boolName, out var p) || p.Type != AnimatorParameterType.Bool)
            throw UiBuilder.Error(obj, $"its animator has no bool parameter '{boolName}'");
        foreach (var s in states)
            if (!c.States.Any(x => x.Name == s || $"{c.LayerName}.{x.Name}" == s))
                throw UiBuilder.Error(obj, $"its animator has no state '{s}'");
    }
}
