using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Updrift.Engine;

namespace Updrift.Desktop;

/// <summary>The primary pointer on desktop: the left mouse button, Space, or the first touch.</summary>
public sealed class DesktopPointer : IPointerSource
{
    private readonly Func<bool> _isActive;
    private readonly Func<Vector2, Vector2> _windowToCanvas;
    // A tap released before the frame read the state (a touchpad's tap-to-click) still counts.
    private readonly PressLatch _latch = new();
    private Vector2 _last;

    public DesktopPointer(Func<bool> isActive, Func<Vector2, Vector2> windowToCanvas)
    {
        _isActive = isActive;
        _windowToCanvas = windowToCanvas;
        SdlPressWatch.Start(OnPress);
    }

    private void OnPress(Vector2? windowPos) => _latch.Note(windowPos is { } w ? _windowToCanvas(w) : _last);

    public PointerSample Sample()
    {
        if (!_isActive())
        {
            _latch.Drop();
            return new PointerSample(false, _last);
        }
        var m = Mouse.GetState();
        bool held = m.LeftButton == ButtonState.Pressed || Keyboard.GetState().IsKeyDown(Keys.Space);
        var pos = _windowToCanvas(new Vector2(m.X, m.Y));
        var touches = TouchPanel.GetState();
        if (touches.Count > 0 && touches[0].State is TouchLocationState.Pressed or TouchLocationState.Moved)
        {
            held = true;
            pos = _windowToCanvas(new Vector2(touches[0].Position.X, touches[0].Position.Y));
        }
        var s = _latch.Apply(new PointerSample(held, pos));
        _last = s.Position;
        return s;
    }
}

/// <summary>Developer keys (F1..F12 and a few more) and the settings keys that went down this frame, by name.</summary>
public sealed class DesktopKeys(Func<bool> isActive) : IKeySource
{
    private static readonly Keys[] Watched =
    [
        Keys.F1, Keys.F2, Keys.F3, Keys.F4, Keys.F5, Keys.F6, Keys.F7, Keys.F8, Keys.F9, Keys.F10, Keys.F12,
        Keys.OemTilde, Keys.Escape,
        // The player's settings keys (music, sounds), answered in every build.
        Keys.M, Keys.S,
    ];

    private KeyboardState _prev;

    /// <summary>Keys a script pressed; merged with the keyboard's.</summary>
    public IKeySource? Script { get; set; }

    public void CollectPressed(List<string> into)
    {
        var now = Keyboard.GetState();
        if (isActive())
            foreach (var k in Watched)
                if (now.IsKeyDown(k) && !_prev.IsKeyDown(k)) into.Add(k.ToString());
        _prev = now;
        Script?.CollectPressed(into);
    }
}
