using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Keeps a layer fixed in the view: it follows the camera's x after everything else has moved.</summary>
public sealed class WorldBackFollower : Behaviour
{
    private Transform _mainT = null!;

    public void Configure(Transform mainT) => _mainT = mainT;

    protected override void OnLateUpdate()
    {
        var p = _mainT.Position;
        _mainT.Position = new Vector3(World.Camera.PosX, p.Y, 0);
    }
}
