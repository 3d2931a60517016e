namespace Updrift.Engine;

/// <summary>
/// A tappable element: pressed while the pointer that went down on it is held, clicked when that
/// pointer goes up over it again. While pressed it shrinks a little and darkens its graphic.
/// </summary>
public sealed class UiButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;

    public UiEvent OnClick { get; } = new();
    public bool IsPressed { get; private set; }
    public float PressedScale { get; set; } = 0.94f;
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.86f);
    public Color DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.6f);
    /// <summary>The graphic tinted by the button's state; the graphic on the same object by default.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) IsPressed = false; Apply(); }
    }

    protected internal override void OnCreate()
    {
        TargetGraphic ??= Object.Get<Graphic>();
        Apply();
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        Apply();
    }

    public void OnPointerDown()
    {
        if (!_interactable) return;
        IsPressed = true;
        Apply();
    }

    public void OnPointerUp()
    {
        IsPressed = false;
        Apply();
    }

    public void OnPointerClick()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    private void Apply()
    {
        var rt = Object?.Get<RectTransform>();
        if (rt != null) rt.PressScale = IsPressed ? PressedScale : 1f;
        if (TargetGraphic != null)
            TargetGraphic.TintMultiplier = !_interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
    }
}
