using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Shown during an attempt: the fuel as a percentage and as a gauge.</summary>
public sealed class UIAttemptScreen : AScreen
{
    private UiText _fuelText = null!;
    private UiImage _fuelFiller = null!;

    public void SyncFuelWithModel()
    {
        float fuel = Modeler.Game.FuelAmount;
        _fuelText.Text = NumberText.Percent(fuel);
        _fuelFiller.FillAmount = fuel;
    }
}
