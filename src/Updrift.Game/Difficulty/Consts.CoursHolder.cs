using Updrift.Engine;

namespace Updrift.Game;

public sealed partial class Consts
{
    /// <summary>
    /// The scene object that hosts the frame routines of code that is no scene object itself (the
    /// systems, static helpers, the rewarded-video flow). It lives as long as the game scene, so those
    /// routines go on whatever happens to the screens that asked for them.
    /// </summary>
    public static SceneObject CoursHolder => Instance!.Object;
}
