/*
 * Dataless signal whose presence zeroes score and difficulty and starts tension 0 music.
 */
using Updrift.Ecs;

namespace Updrift.Game;

public struct AttemptStartCmd : IEcsTag
{
}
