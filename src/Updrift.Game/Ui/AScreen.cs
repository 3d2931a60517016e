using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// A panel of the UI whose appearance and disappearance are states of its own animator. Only
/// <see cref="ScreensManager"/> shows and closes screens; every transition holds the blocker.
/// </summary>
public abstract class AScreen : Behaviour
{
    private Animator _anim = null!;
    private string _animShowBool = "";
    private string _animShowState = "";
    private string _animCloseState = "";
    // Made once: a method group passed on would make a new delegate at every show and close.
    private readonly Action _showEnded;
    private readonly Action _closeEnded;

    protected AScreen()
    {
        _showEnded = ShowEnded;
        _closeEnded = CloseEnded;
    }

    /// <summary>From the start of <see cref="Show"/> until the show animation has ended.</summary>
    public bool IsShowing { get; private set; }
    /// <summary>From the start of <see cref="Close"/> until the close animation has ended.</summary>
    public bool IsClosing { get; private set; }

    public Animator Anim => _anim;
    public string AnimShowBool => _animShowBool;
    public string AnimShowState => _animShowState;
    public string AnimCloseState => _animCloseState;

    public void Show()
    {
        IsShowing = true;
        UI.Blocker.Set(true);
        Object.SetActive(true);
        OnShowStarted();
        _anim.SetBool(_animShowBool, true);
        _anim.CallbackOnStateEnd(_animShowState, _showEnded);
    }

    public void Close()
    {
        IsClosing = true;
        UI.Blocker.Set(true);
        OnCloseStarted();
        _anim.SetBool(_animShowBool, false);
        _anim.CallbackOnStateEnd(_animCloseState, _closeEnded);
    }

    private void ShowEnded()
    {
        OnShowEnded();
        UI.Blocker.Set(false);
        IsShowing = false;
    }

    private void CloseEnded()
    {
        OnCloseEnded();
        // A screen asked to show again while it was closing stays up.
        if (!IsShowing) Object.SetActive(false);
        UI.Blocker.Set(false);
        IsClosing = false;
    }

    protected virtual void OnShowStarted() { }
    protected virtual void OnShowEnded() { }
    protected virtual void OnCloseStarted() { }
    protected virtual void OnCloseEnded() { }
}
