/*
 * Counters that Modeler loads and saves; a negative one makes the load fail.
 */
namespace Updrift.Game;

/// <summary>Counters kept for analytics.</summary>
public class ModelAnalytics
{
    [NotNegative] public int AttemptsTotalCount;
    [NotNegative] public int AttemptsWithoutBestScore;
    [NotNegative] public int AttemptsWithoutRecover;
    /// <summary>
    /// The rule applies to each count, not the map.
    /// </summary>
    [NotNegative] public Dictionary<EAdType, int> AdsWatchedCountMap;

    /// <summary>
    /// A save lacking the map keeps this empty one.
    /// </summary>
    public ModelAnalytics() => AdsWatchedCountMap = new Dictionary<EAdType, int>();
}
