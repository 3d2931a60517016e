using System.Collections;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Small helpers called as free functions on the object they work on.</summary>
public static class Extensions
{
    /// <summary>Ends once the named state on layer 0 has been entered and has played once (or was left).</summary>
    public static IEnumerator CrWaitStateEnd(this Animator animator, string stateName)
    {
        while (!animator.GetCurrentAnimatorStateInfo(0).IsName(stateName)) yield return null;
        while (true)
        {
            var info = animator.GetCurrentAnimatorStateInfo(0);
            if (!info.IsName(stateName) || info.NormalizedTime >= 1f) yield break;
            yield return null;
        }
    }

    /// <summary>Waits, on the long-lived routine host, for the state to end, then calls cb.</summary>
    public static void CallbackOnStateEnd(this Animator anim, string stateName, Action? cb)
    {
        Consts.CoursHolder.RunRoutine(StateEndCallback.Of(anim, stateName, cb));
    }

    /// <summary>The entry at i, or the last entry when i is past the end.</summary>
    public static T ByIndexOrLast<T>(this T[] arr, int i) => arr[Math.Min(arr.Length - 1, i)];
}
