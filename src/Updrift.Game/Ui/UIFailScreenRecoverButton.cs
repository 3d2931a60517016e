using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The fail screen's recover button: a countdown that gives the attempt up when it runs out (it runs
/// while this component is enabled), and a badge with the recovers in stock or a video sign.
/// </summary>
public sealed class UIFailScreenRecoverButton : Behaviour
{
    private float _secsTotal = 5f;
    private UiImage _timeFiller = null!;
    private UiText _recoversText = null!;
    private SceneObject _recoverAdGO = null!;

    private float SecsLeft { get; set; }

    /// <summary>Seconds left on the countdown.</summary>
    public float SecondsLeft => SecsLeft;

    public void OnShow()
    {
        _timeFiller.FillAmount = 1;
        SecsLeft = _secsTotal;
        SetTimerGoing(true);
        int left = Modeler.Game.RecoversLeft;
        _recoversText.Object.SetActive(left > 0);
        _recoverAdGO.SetActive(left == 0);
        _recoversText.Text = NumberText.Of(left);
    }

    public void SetTimerGoing(bool isOn) => Enabled = isOn;

    protected override void OnUpdate()
    {
        SecsLeft -= Time.DeltaTime;
        _timeFiller.FillAmount = MathF.Max(0, SecsLeft / _secsTotal);
        if (SecsLeft <= 0) UI.FailScreen.OnCancelTap();
    }
}
