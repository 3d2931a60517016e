namespace Updrift.Game;

/// <summary>The ended attempt beat the best score; the new best is already stored.</summary>
public struct NewBestScoreEvent
{
    public int PrevBestScore;
}
