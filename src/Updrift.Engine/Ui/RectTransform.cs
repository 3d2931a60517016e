using System.Numerics;

namespace Updrift.Engine;

/// <summary>
/// Places a UI element inside its parent's rectangle, in canvas units with y down: anchors and pivot
/// run from 0 (left, top) to 1 (right, bottom). The element's size is the anchors' span of the parent
/// plus <see cref="SizeDelta"/>; its pivot sits at the anchors' reference point plus
/// <see cref="AnchoredPosition"/>. A rect without a parent rect lies in the whole canvas.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Scale about the pivot, for animations; children scale with it.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Extra scale for pressed feedback (buttons).</summary>
    public float PressScale { get; set; } = 1f;
    /// <summary>Extra scale for a short pulse (the emulated phone's buzz).</summary>
    public float PulseScale { get; set; } = 1f;

    public RectTransform? ParentRect => Object.Parent?.Get<RectTransform>();

    private Vector2 ParentSize => ParentRect?.Size ?? new Vector2(CanvasSize.Width, CanvasSize.Height);

    /// <summary>Width and height in this element's own (unscaled) units.</summary>
    public Vector2 Size => (AnchorMax - AnchorMin) * ParentSize + SizeDelta;

    /// <summary>The element's rectangle relative to its pivot, unscaled.</summary>
    public UiRect Rect
    {
        get
        {
            var s = Size;
            return new UiRect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Maps this element's local units (0,0 at its top-left corner) to its parent's local units.</summary>
    public UiAffine LocalToParent
    {
        get
        {
            var ps = ParentSize;
            var size = (AnchorMax - AnchorMin) * ps + SizeDelta;
            var reference = ps * Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
            var pivotPos = reference + AnchoredPosition;
            var scale = Scale * (PressScale * PulseScale);
            return new UiAffine(pivotPos - scale * (Pivot * size), scale);
        }
    }

    /// <summary>Maps this element's local units to canvas units.</summary>
    public UiAffine LocalToCanvas
    {
        get
        {
            var local = LocalToParent;
            var parent = ParentRect;
            return parent == null ? local : parent.LocalToCanvas.Then(local);
        }
    }

    /// <summary>Where the element lies on the canvas, with every scale applied.</summary>
    public UiRect CanvasRect
    {
        get
        {
            var m = LocalToCanvas;
            var size = Size * m.Scale;
            return new UiRect(m.Offset.X, m.Offset.Y, size.X, size.Y);
        }
    }

    public bool ContainsCanvasPoint(Vector2 p) => CanvasRect.Contains(p);

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }
}
