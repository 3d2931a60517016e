namespace Updrift.Game;

/// <summary>The installation's A/B assignment.</summary>
public class ModelAB
{
    public int DiffMode;
    public bool IsDiffModeReported;

    public ModelAB() => DiffMode = -1;
}
