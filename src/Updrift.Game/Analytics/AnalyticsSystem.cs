/*
 * Turns one frame's events into counter updates in Modeler.Analytics and reports through
 * FBEventer. The blocks depend on their order: a new best is reported before the collision adds
 * its attempt, and a recovery clears its counter after that.
 */
using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>Keeps the analytics counters and reports the frame's attempts, recoveries, stages and videos.</summary>
public sealed class AnalyticsSystem : IEcsRunSystem
{
    private EcsFilter<AdWatchedEvent> _adWatched = null!;
    private EcsFilter<AttemptRecoverCmd> _recover = null!;
    private EcsFilter<WallCollidedEvent> _collided = null!;
    private EcsFilter<StoryEndCmd> _storyEnd = null!;
    private EcsFilter<NewBestScoreEvent> _newBest = null!;

    public void Run()
    {
        var a = Modeler.Analytics;
        var game = Modeler.Game;

        foreach (var i in _adWatched)
        {
            var type = _adWatched.Get(i).Type;
            // A type not seen before leaves count at 0, so its first video is stored and reported
            // as 1.
            a.AdsWatchedCountMap.TryGetValue(type, out var count);
            a.AdsWatchedCountMap[type] = count + 1;
            FBEventer.LogAdWatched(type, count + 1);
        }

        foreach (var i in _newBest)
        {
            FBEventer.LogNewBestScore(a.AttemptsWithoutBestScore, a.AttemptsWithoutRecover,
                game.BestScore - _newBest.Get(i).PrevBestScore);
            a.AttemptsWithoutBestScore = 0;
        }

        if (!_collided.IsEmpty)
        {
            a.AttemptsTotalCount += 1;
            FBEventer.LogAttemptDone(a.AttemptsTotalCount, game.CurrScore);
            // With 4 attempts counted, a new best in the same frame has reported 4 and reset to 0;
            // skipping the increment keeps it 0.
            if (_newBest.IsEmpty) a.AttemptsWithoutBestScore += 1;
            a.AttemptsWithoutRecover += 1;
        }

        if (!_recover.IsEmpty)
        {
            a.AttemptsWithoutRecover = 0;
            FBEventer.LogAttemptRecovered(game.Stage, game.CurrScore);
        }

        // Reports the stage below the current one: 2 when game.Stage is 3.
        if (!_storyEnd.IsEmpty) FBEventer.LogStageDone(game.Stage - 1, a.AttemptsTotalCount);

        var ab = Modeler.AB;
        // Tried each frame until FBEventer is initialised, then the flag stops repeats.
        if (!ab.IsDiffModeReported && FBEventer.IsInited)
        {
            FBEventer.LogABMode(ab.DiffMode);
            ab.IsDiffModeReported = true;
        }
    }
}
