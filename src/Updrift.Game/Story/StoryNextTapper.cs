/*
 * Turns a pointer press into a call: Init stores the callback, Set arms it and drives the
 * animator's bool, and OnUpdate fires it on the frame a press begins.
 */
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The "tap to continue" prompt; while on, a press that begins this frame calls back once.</summary>
public sealed class StoryNextTapper : Behaviour
{
    private string _animShowBool = "Show";
    private Animator? _anim;

    public Animator? Anim => _anim;
    public string AnimShowBool => _animShowBool;
    public Action? CbTap { get; private set; }
    public bool IsOn { get; private set; }

    public void Configure(Animator anim, string animShowBool)
    {
        _anim = anim;
        _animShowBool = animShowBool;
    }

    public void Init(Action cbTap)
    {
        CbTap = cbTap;
        IsOn = false;
    }

    public void Set(bool isOn)
    {
        IsOn = isOn;
        _anim?.SetBool(_animShowBool, isOn);
    }

    protected override void OnUpdate()
    {
        // The prompt stays on after a tap unless the callback turns it off, as
        // StoryPlayer.PlayNextSegment does with Set(false).
        if (IsOn && Pointer.WentDown && CbTap != null) CbTap();
    }
}
