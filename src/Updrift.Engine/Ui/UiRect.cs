using System.Numerics;

namespace Updrift.Engine;

/// <summary>An axis-aligned rectangle in canvas units (x right, y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>A scale followed by an offset: how a rect transform's local units map to the canvas.</summary>
public readonly record struct UiAffine(Vector2 Offset, Vector2 Scale)
{
    public static readonly UiAffine Identity = new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 p) => Offset + Scale * p;

    /// <summary>This mapping applied after the inner one.</summary>
    public UiAffine Then(UiAffine inner) => new(Offset + Scale * inner.Offset, Scale * inner.Scale);
}
