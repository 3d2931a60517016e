using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Turns the frame's commands and events into music and sounds; the tension follows the score.</summary>
public sealed class AudioSystem : IEcsInitSystem, IEcsRunSystem
{
    private EcsFilter<AttemptStartCmd> _startFilter = null!;
    private EcsFilter<AttemptRecoverCmd> _recoverFilter = null!;
    private EcsFilter<AttemptPrepareCmd> _prepareFilter = null!;
    private EcsFilter<WallPassedEvent> _passedFilter = null!;
    private EcsFilter<WallCollidedEvent> _collidedFilter = null!;
    private EcsFilter<StoryStartCmd> _storyStartFilter = null!;

    public void Init()
    {
        var audior = EngineHost.Current?.Scene?.FindObjectOfType<Audior>()
                     ?? throw new InvalidOperationException("AudioSystem: the scene has no Audior object");
        audior.Init();
        Audior.PlayMenu();
        // A story first (and on a first start the tutorial after it) leaves the tension tracks not yet
        // made until the first attempt; from the start screen one may begin at the first tap.
        if (_storyStartFilter.IsEmpty) Audior.PrepareTensions();
    }

    public void Run()
    {
        if (!_prepareFilter.IsEmpty) Audior.PlayMenu();
        if (!_startFilter.IsEmpty) Audior.PlayByTension(0);
        if (!_collidedFilter.IsEmpty) Audior.PlayCollision();
        if (!_passedFilter.IsEmpty) Audior.PlayCollect();
        // A collision leaves no music until a recover or the next attempt, even when a wall was passed in its frame.
        if (!_recoverFilter.IsEmpty || (!_passedFilter.IsEmpty && _collidedFilter.IsEmpty)) Audior.PlayByTension(GetTension());
    }

    /// <summary>How many thresholds the score has reached (a score equal to one counts).</summary>
    internal static int GetTension()
    {
        var thresholds = Consts.COMMON.AUDIO_SCORE_THRESHOLDS;
        int score = Modeler.Game.CurrScore;
        for (int i = 0; i < thresholds.Length; i++)
            if (thresholds[i] > score) return i;
        return thresholds.Length;
    }
}
