using Updrift.Engine;

namespace Updrift.Game;

/// <summary>A darkening layer over the world, faded in and out by its own animator.</summary>
public sealed class UIDarker : Behaviour
{
    private string _animOnBool = "";
    private string _animStateOn = "";
    private string _animStateOff = "";
    private Animator _animator = null!;
    private readonly Action _deactivateIfCleared;

    public UIDarker() => _deactivateIfCleared = DeactivateIfCleared;

    internal Animator Anim => _animator;
    internal string AnimOnBool => _animOnBool;
    internal string AnimStateOn => _animStateOn;
    internal string AnimStateOff => _animStateOff;

    // Asked to darken again while clearing: the darkening runs on and the darker stays.
    private void DeactivateIfCleared()
    {
        if (!_animator.GetBool(_animOnBool)) Object.SetActive(false);
    }

    public void ShowImmediate()
    {
        Object.SetActive(true);
        _animator.SetBool(_animOnBool, true);
        // Dark in this very frame: the darkening's end, not its start (the game comes up dark).
        _animator.Play(_animStateOn, 1f);
    }

    public void Show(Action? cbDone)
    {
        Object.SetActive(true);
        _animator.SetBool(_animOnBool, true);
        _animator.CallbackOnStateEnd(_animStateOn, cbDone);
    }

    public void Hide(float delaySecs)
    {
        // A darker that is already clear and put away has nothing to clear.
        if (!Object.ActiveInHierarchy) return;
        Object.RunRoutine(HideAfter.Of(this, delaySecs));
    }

    private void StartClearing()
    {
        _animator.SetBool(_animOnBool, false);
        _animator.CallbackOnStateEnd(_animStateOff, _deactivateIfCleared);
    }

    /// <summary>The wait before clearing; reused, as the darker clears after every story and the game's start.</summary>
    public sealed class HideAfter : PooledRoutine<HideAfter>
    {
        private UIDarker _owner = null!;
        // A wait holds only its length: kept for the next clearing of the same delay.
        private WaitSeconds? _wait;
        private bool _waited;

        internal static HideAfter Of(UIDarker owner, float delaySecs)
        {
            var r = Take();
            r._owner = owner;
            if (r._wait?.Secs != delaySecs) r._wait = Wait.Seconds(delaySecs);
            r._waited = false;
            return r;
        }

        protected override bool Step()
        {
            if (!_waited)
            {
                _waited = true;
                Current = _wait;
                return true;
            }
            _owner.StartClearing();
            return false;
        }

        protected override void Clear() => _owner = null!;
    }
}
