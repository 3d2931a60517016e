/*
 * Dataless signal whose presence starts the recovery countdown and score-based tension music.
 */
using Updrift.Ecs;

namespace Updrift.Game;

public struct AttemptRecoverCmd : IEcsTag
{
}
