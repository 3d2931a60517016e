using System.Numerics;

namespace Updrift.Engine;

/// <summary>
/// Finds the top-most element under the pointer (later siblings and children lie above) and sends it
/// the pointer events of this frame: down to the first element up the hierarchy that handles it, up to
/// the element that took the down, and a click when the pointer comes up over that same element.
/// An element that takes the pointer but handles nothing (a blocker) swallows the event.
/// </summary>
public sealed class UiRaycaster : IPointerDispatcher, IFrameTicker
{
    private const int MaxPulses = 8;
    private readonly SceneObject _root;
    private SceneObject? _pressed;
    private readonly RectTransform?[] _pulseRects = new RectTransform?[MaxPulses];
    private readonly float[] _pulseTime = new float[MaxPulses];
    private readonly float[] _pulseLength = new float[MaxPulses];

    public UiRaycaster(SceneObject root) => _root = root;

    /// <summary>The element receiving the pointer event being dispatched now (or null between events).</summary>
    public SceneObject? CurrentTarget { get; private set; }
    /// <summary>The element holding the pointer that went down, until it goes up.</summary>
    public SceneObject? Pressed => _pressed;

    /// <summary>How strongly a pulse swells its element, as a fraction of its size.</summary>
    public float PulseAmount { get; set; } = 0.08f;

    public void Dispatch()
    {
        if (Pointer.WentDown) PointerDown(Pointer.Position);
        else if (Pointer.WentUp) PointerUp(Pointer.Position);
    }

    public void PointerDown(Vector2 position)
    {
        var hit = Raycast(position);
        _pressed = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
        if (_pressed == null) return;
        Send<IPointerDownHandler>(_pressed);
    }

    public void PointerUp(Vector2 position)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null) return;
        Send<IPointerUpHandler>(pressed);
        var hit = Raycast(position);
        if (FindHandler<IPointerClickHandler>(hit) == pressed) Send<IPointerClickHandler>(pressed);
    }

    /// <summary>The top-most active element under the point that takes the pointer, or null.</summary>
    public SceneObject? Raycast(Vector2 p)
    {
        SceneObject? hit = null;
        Visit(_root, p, ref hit);
        return hit;
    }

    private static void Visit(SceneObject o, Vector2 p, ref SceneObject? hit)
    {
        if (!o.ActiveSelf) return;
        var group = o.Get<CanvasGroup>();
        if (group != null && group.Enabled && !group.BlocksRaycasts) return;
        var g = o.Get<Graphic>();
        if (g != null && g.Enabled && g.RaycastTarget && g.Rect.ContainsCanvasPoint(p)) hit = o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], p, ref hit);
    }

    private static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var bs = o.Behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is T && bs[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    private void Send<T>(SceneObject target) where T : class
    {
        CurrentTarget = target;
        try
        {
            var bs = target.Behaviours;
            for (int i = 0; i < bs.Count; i++)
            {
                var b = bs[i];
                if (b is not T handler || !b.IsActiveAndEnabled) continue;
                try
                {
                    switch (handler)
                    {
                        case IPointerDownHandler d when typeof(T) == typeof(IPointerDownHandler): d.OnPointerDown(); break;
                        case IPointerUpHandler u when typeof(T) == typeof(IPointerUpHandler): u.OnPointerUp(); break;
                        case IPointerClickHandler c when typeof(T) == typeof(IPointerClickHandler): c.OnPointerClick(); break;
                    }
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { CurrentTarget = null; }
    }

    /// <summary>Swells the element being tapped for a moment (haptics made visible). Outside a pointer event it does nothing.</summary>
    public void PulseCurrentTarget(float seconds)
    {
        var rt = CurrentTarget?.Get<RectTransform>();
        if (rt == null || seconds <= 0) return;
        int slot = -1;
        for (int i = 0; i < MaxPulses; i++)
        {
            if (_pulseRects[i] == rt) { slot = i; break; }
            if (slot < 0 && _pulseRects[i] == null) slot = i;
        }
        if (slot < 0) slot = 0;
        if (_pulseRects[slot] != null && _pulseRects[slot] != rt) _pulseRects[slot]!.PulseScale = 1f;
        _pulseRects[slot] = rt;
        _pulseTime[slot] = 0;
        _pulseLength[slot] = seconds;
    }

    public void Tick(float dt)
    {
        for (int i = 0; i < MaxPulses; i++)
        {
            var rt = _pulseRects[i];
            if (rt == null) continue;
            _pulseTime[i] += dt;
            float u = _pulseTime[i] / _pulseLength[i];
            if (u >= 1) { rt.PulseScale = 1f; _pulseRects[i] = null; continue; }
            rt.PulseScale = 1f + PulseAmount * MathF.Sin(MathF.PI * u);
        }
    }
}
