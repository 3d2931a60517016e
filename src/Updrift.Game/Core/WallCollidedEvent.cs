/*
 * One-frame tag for a wall hit, removed after the systems run.
 */
using Updrift.Ecs;

namespace Updrift.Game;

public struct WallCollidedEvent : IEcsTag
{
}
