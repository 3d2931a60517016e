using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>After a story: the next stage with its goal, a fresh best score, and the next attempt prepared.</summary>
public sealed class StoryEndSystem : IEcsRunSystem
{
    private EcsFilter<StoryEndCmd> _filter = null!;
    private static readonly Action CreatePrepare = () => EcsUtil.Create<AttemptPrepareCmd>();

    public void Run()
    {
        if (_filter.IsEmpty) return;
        var model = Modeler.Game;
        var goals = Consts.STAGES.GOALS_SCORES;
        model.Stage += 1;
        if (model.Stage < goals.Length) model.GoalScore = goals[model.Stage];
        else model.GoalScore += goals[1];
        model.BestScore = 0;
        UI.Darker.Hide(0.5f);
        // The prepare system runs before this one: the command must be made after this run.
        EcsUtil.OnNextFrame(CreatePrepare);
    }
}
