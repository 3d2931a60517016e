using System.Collections;
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Fits the camera's height and orthographic size to the UI canvas height once the first frame is
/// over, between the values set for the shortest and the tallest supported screens.
/// </summary>
public sealed class AutoResolutionCamera : Behaviour
{
    private float _minScreenHeight = 1920;
    private float _minPosY;
    private float _minSize;
    private float _maxScreenHeight = 2400;
    private float _maxPosY;
    private float _maxSize;
    private Camera _camera = null!;

    public void Configure(WorldData.AutoResolutionGroup data, Camera camera)
    {
        _minScreenHeight = data.MinScreenHeight;
        _minPosY = data.MinPosY;
        _minSize = data.MinSize;
        _maxScreenHeight = data.MaxScreenHeight;
        _maxPosY = data.MaxPosY;
        _maxSize = data.MaxSize;
        _camera = camera;
    }

    private Action? _onCanvasChanged;

    protected override void OnStart() => StartRoutine(CrScaleAfterFirstFrame());

    // A resized window changes the canvas height: fitting again is the request a player expects.
    protected override void OnCreate() => CanvasSize.Changed += _onCanvasChanged ??= Scale;

    protected override void OnDestroy() => CanvasSize.Changed -= _onCanvasChanged;

    private IEnumerator CrScaleAfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        Scale();
    }

    /// <summary>Fits the camera to the UI root's height now (also asked for by the debug tools).</summary>
    public void Scale()
    {
        // The UI root's rectangle is the canvas: 1080 wide, as tall as the window's proportions make it.
        float h = CanvasSize.Height;
        h = Math.Max(h, _minScreenHeight);
        h = Math.Min(h, _maxScreenHeight);
        _camera.OrthographicSize = _minSize + (h - _minScreenHeight) / ((_maxScreenHeight - _minScreenHeight) / (_maxSize - _minSize));
        var t = _camera.Transform;
        var p = t.Position;
        t.Position = new Vector3(p.X, _minPosY + (h - _minScreenHeight) / ((_maxScreenHeight - _minScreenHeight) / (_maxPosY - _minPosY)), p.Z);
        Enabled = false;
    }
}
