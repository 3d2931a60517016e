using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The start screen's hold area: a finger held on it long enough closes the start screen and starts
/// an attempt; while it is held the villain takes aim.
/// </summary>
public sealed class UIStartScreenHoldTrig : Behaviour
{
    private float _holdMinSecs = 0.5f;

    private bool IsHoldOn { get; set; }
    private float HoldTargetTime { get; set; }

    /// <summary>A hold is in progress and has not yet started an attempt.</summary>
    public bool IsHolding => IsHoldOn;

    public void OnHoldStart()
    {
        IsHoldOn = true;
        HoldTargetTime = Time.GameTime + _holdMinSecs;
        World.Villain.SetAimState();
    }

    public void OnHoldEnd()
    {
        IsHoldOn = false;
        if (Time.GameTime < HoldTargetTime) World.Villain.SetIdleState();
    }

    protected override void OnUpdate()
    {
        if (!IsHoldOn || Time.GameTime < HoldTargetTime) return;
        IsHoldOn = false;
        ScreensManager.AskToClose(UI.StartScreen);
        EcsUtil.Create<AttemptStartCmd>();
    }
}
