/*
 * One-frame tag on which HeroMoveSystem ends a lift or dash in a fall.
 */
using Updrift.Ecs;

namespace Updrift.Game;

public struct WallPassedEvent : IEcsTag
{
}
