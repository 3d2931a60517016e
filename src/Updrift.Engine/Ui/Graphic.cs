namespace Updrift.Engine;

/// <summary>Something drawn on the canvas inside its rect transform: an image or a text label.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied into the colour; buttons darken their graphic while pressed.</summary>
    public Color TintMultiplier { get; set; } = Color.White;

    public RectTransform Rect => _rect ??= Object.GetRequired<RectTransform>();

    /// <summary>The colour to draw with, before the groups' alpha.</summary>
    public Color DrawColor => new(Color.R * TintMultiplier.R, Color.G * TintMultiplier.G,
        Color.B * TintMultiplier.B, Color.A * TintMultiplier.A);
}
