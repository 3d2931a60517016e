namespace Updrift.Game;

/// <summary>Counters kept for analytics.</summary>
public class ModelAnalytics
{
    public int AttemptsTotalCount;
    public int AttemptsWithoutBestScore;
    public int AttemptsWithoutRecover;
    public Dictionary<EAdType, int> AdsWatchedCountMap;

    public ModelAnalytics() => AdsWatchedCountMap = new Dictionary<EAdType, int>();
}
