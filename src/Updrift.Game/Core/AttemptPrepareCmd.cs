/*
 * Dataless signal whose presence starts the glide to spawn and the menu music.
 */
using Updrift.Ecs;

namespace Updrift.Game;

public struct AttemptPrepareCmd : IEcsTag
{
}
