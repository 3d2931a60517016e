/*
 * Makes StoryTrigSystem darken the view, then play or skip the story.
 */
using Updrift.Ecs;

namespace Updrift.Game;

public struct StoryStartCmd : IEcsTag
{
}
