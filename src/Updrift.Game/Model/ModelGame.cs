namespace Updrift.Game;

/// <summary>The player's progress and the state of the present attempt.</summary>
public class ModelGame
{
    public int CurrScore;
    public float FuelAmount;
    public float FuelSpendStep;
    public float Difficulty;
    public float WallsPrevWinPosK;
    public int BestScore;
    public int Stage;
    public int GoalScore;
    public bool IsFirstRecoverMade;
    public int RecoversLeft;
    public int AdsInterAttemptCounter;
    public int AdsFreeInterCounter;
    public int AdsFreeAttemptsLeft;
    public bool IsTutorialShown;
}
