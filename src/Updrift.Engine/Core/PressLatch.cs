using System.Numerics;

namespace Updrift.Engine;

/// <summary>
/// Keeps a press that came and went between two frames. A device read as a state once a frame loses
/// such a press: a touchpad's tap-to-click sends the button down and up together, and a quick click
/// or key tap fits between two slow frames. The device's own events note the press here; the frame
/// then sees the pointer held for one frame, where it went down, and released in the next.
/// </summary>
public sealed class PressLatch
{
    private bool _pending;
    private Vector2 _pendingPos;
    private bool _lastHeld;

    /// <summary>The primary button or key went down at <paramref name="pos"/> (canvas units).</summary>
    public void Note(Vector2 pos)
    {
        _pending = true;
        _pendingPos = pos;
    }

    /// <summary>Forgets a noted press (the window is not the player's just now).</summary>
    public void Drop()
    {
        _pending = false;
        _lastHeld = false;
    }

    /// <summary>The frame's sample: the device's state, or the noted press it would have missed.</summary>
    public PointerSample Apply(PointerSample now)
    {
        bool pending = _pending;
        _pending = false;
        // Held now, or held in the frame before: the state already shows a press going down or up.
        if (pending && !now.Held && !_lastHeld)
        {
            _lastHeld = true;
            return new PointerSample(true, _pendingPos);
        }
        _lastHeld = now.Held;
        return now;
    }
}
