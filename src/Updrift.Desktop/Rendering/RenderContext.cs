using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;
using Color = Microsoft.Xna.Framework.Color;

namespace Updrift.Desktop.Rendering;

/// <summary>Everything a layer needs to draw one frame into the 9:16 (or taller) view.</summary>
public sealed class RenderContext
{
    public required GraphicsDevice Device { get; init; }
    /// <summary>Where the layers draw: the frame's draw list, written as a SpriteBatch is.</summary>
    public required DrawList Batch { get; set; }
    public required TextureCache Textures { get; init; }
    public required Fonts Fonts { get; init; }
    public Scene? Scene { get; set; }

    /// <summary>Pixel size of the view being drawn (the viewport).</summary>
    public int ViewWidth { get; set; }
    public int ViewHeight { get; set; }

    /// <summary>World units to view pixels, from the main camera; identity when there is none.</summary>
    public Matrix WorldToView { get; set; } = Matrix.Identity;
    /// <summary>View pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 1f;
    /// <summary>World point at the view's centre.</summary>
    public System.Numerics.Vector2 CameraCenter { get; set; }

    /// <summary>Canvas units (1080 wide, y down) to view pixels.</summary>
    public Matrix CanvasToView { get; set; } = Matrix.Identity;
    /// <summary>View pixels per canvas unit.</summary>
    public float CanvasScale { get; set; } = 1f;

    /// <summary>World point to view pixels (y down).</summary>
    public Vector2 WorldToViewPoint(System.Numerics.Vector2 p) =>
        new((p.X - CameraCenter.X) * PixelsPerUnit + ViewWidth * 0.5f, ViewHeight * 0.5f - (p.Y - CameraCenter.Y) * PixelsPerUnit);

    public static Color ToXna(Engine.Color c) =>
        new(c.R * c.A, c.G * c.A, c.B * c.A, c.A); // premultiplied, as SpriteBatch blends
}
