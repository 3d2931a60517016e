/*
 * Stays across frames while the pointer is held, until InputHoldSystem deletes its entity.
 */
using Updrift.Ecs;

namespace Updrift.Game;

public struct HoldOnFlag : IEcsTag
{
}
