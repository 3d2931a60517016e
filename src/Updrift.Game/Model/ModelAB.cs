namespace Updrift.Game;

/// <summary>The installation's A/B assignment.</summary>
public class ModelAB
{
    public int DiffMode;
    public bool IsDiffModeReported;

    /// <summary>The mode of an installation that has none yet.</summary>
    public const int Unassigned = -1;

    public ModelAB() => DiffMode = Unassigned;

    /// <summary>0 standard, 1 dynamic, 2 tricky: a mode one of the difficulty systems plays.</summary>
    public static bool IsMode(int mode) => mode is >= 0 and <= 2;
}
