namespace Updrift.Game;

/// <summary>
/// The player's progress and the state of the present attempt. The rules on the fields are what the
/// game can produce; a save that breaks one fails to load like a damaged file.
/// </summary>
public class ModelGame : IValidatedData
{
    [NotNegative] public int CurrScore;
    [Within(0, 1)] public float FuelAmount;
    [NotNegative] public float FuelSpendStep;
    [Within(0, 1)] public float Difficulty;
    [Within(0, 1)] public float WallsPrevWinPosK;
    [NotNegative] public int BestScore;
    [NotNegative] public int Stage;
    [NotNegative] public int GoalScore;
    public bool IsFirstRecoverMade;
    [NotNegative] public int RecoversLeft;
    [NotNegative] public int AdsInterAttemptCounter;
    [NotNegative] public int AdsFreeInterCounter;
    [NotNegative] public int AdsFreeAttemptsLeft;
    public bool IsTutorialShown;

    public IEnumerable<string> Validate()
    {
        // Only stage 0 begins with goal 0; every later stage begins with a goal to reach.
        if (Stage > 0 && GoalScore < 1)
            yield return $"field 'GoalScore' must be at least 1 past stage 0, got {GoalScore} at stage {Stage}";
    }
}
