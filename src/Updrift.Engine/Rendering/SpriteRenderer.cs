using System.Numerics;

namespace Updrift.Engine;

/// <summary>Draws a sprite at its object's transform, in world units, ordered by sorting order.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Tint { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>When set, the sprite is stretched to this world size instead of its own.</summary>
    public Vector2? Size { get; set; }
    /// <summary>Drawn in view space (not moved by the camera), e.g. a layer fixed to the screen.</summary>
    public bool ScreenSpace { get; set; }
}

/// <summary>An orthographic camera: its transform's x and y are the centre of the view.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = Color.Black;

    public static Camera? Main { get; private set; }

    protected internal override void OnEnable() => Main ??= this;
    protected internal override void OnDisable() { if (Main == this) Main = null; }
    protected internal override void OnDestroy() { if (Main == this) Main = null; }
}
