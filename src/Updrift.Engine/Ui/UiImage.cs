namespace Updrift.Engine;

public enum ImageFillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured shape (rectangle with rounded corners) or a sprite, with an optional fill: only the
/// first <see cref="FillAmount"/> of it is drawn, left to right, bottom to top, or as a pie.
/// </summary>
public sealed class UiImage : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    /// <summary>Radius of the corners in canvas units; half the shorter side or more makes a capsule or circle.</summary>
    public float CornerRadius { get; set; }
    public ImageFillMethod FillMethod { get; set; }
    /// <summary>Horizontal: 0 from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: 0 from the top.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>The drawn fraction, always within [0, 1]: anything written outside is clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A border drawn inside the shape's edge.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>A copy of the shape drawn below it, moved down by this many units.</summary>
    public float ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.25f);
}
