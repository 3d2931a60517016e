using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The countdown panel shown while the hero is put back after a recover.</summary>
public sealed class UIRecoverScreen : AScreen
{
    private UiText _counter = null!;

    public void SyncCounter(int count) => _counter.Text = NumberText.Of(count);
}
