namespace Updrift.Game;

/// <summary>Explains the free first recover; its close button performs it.</summary>
public sealed class UIRecoverFirstScreen : AScreen
{
    public void OnCloseTap() => EcsUtil.Create<AttemptRecoverCmd>();
}
