/*
 * Makes StoryEndSystem advance the stage; removed once the systems have run.
 */
using Updrift.Ecs;

namespace Updrift.Game;

public struct StoryEndCmd : IEcsTag
{
}
