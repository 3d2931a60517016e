using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The routine of <see cref="Extensions.CallbackOnStateEnd"/>: waits until the named state on layer 0
/// has been entered and has played once (or was left), then calls back. Screens wait so at every
/// show and close, so these routines are reused.
/// </summary>
public sealed class StateEndCallback : PooledRoutine<StateEndCallback>
{
    private Animator? _anim;
    private string _stateName = "";
    private Action? _cb;
    private bool _entered;

    public static StateEndCallback Of(Animator anim, string stateName, Action? cb)
    {
        var w = Take();
        w._anim = anim;
        w._stateName = stateName;
        w._cb = cb;
        w._entered = false;
        return w;
    }

    protected override bool Step()
    {
        var anim = _anim!;
        if (!_entered)
        {
            if (!anim.GetCurrentAnimatorStateInfo(0).IsName(_stateName)) return true;
            _entered = true;
        }
        var info = anim.GetCurrentAnimatorStateInfo(0);
        if (info.IsName(_stateName) && info.NormalizedTime < 1f) return true;
        _cb?.Invoke();
        return false;
    }

    protected override void Clear()
    {
        _anim = null;
        _cb = null;
    }
}
