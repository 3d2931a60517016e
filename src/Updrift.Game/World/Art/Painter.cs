using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Paints the world's artwork by code: shapes given as signed distance functions in pixels (x right,
/// y down), filled with smooth edges and blended over what is already there. Used only when the
/// desktop program first asks for a texture; headless runs never paint.
/// </summary>
public sealed class Painter
{
    private readonly float[] _px; // premultiplied RGBA

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
        // Written before the first blend reads it: fresh pages
        // read first are mapped to the zero page and copied on the write, each copy flushing the
        // translations of every core that runs one of our threads.
        _px.AsSpan().Clear();
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Current offset and scale applied to every coordinate given to the shape helpers.</summary>
    public Vector2 Origin { get; set; }
    public float Scale { get; set; } = 1f;

    public Vector2 P(float x, float y) => Origin + new Vector2(x, y) * Scale;
    public float L(float v) => v * Scale;

    /// <summary>Fills where sdf &lt; 0 inside the box, with an anti-aliased edge one pixel wide.</summary>
    public void Fill(Func<Vector2, float> sdf, RectF box, Func<Vector2, Color> shade) => Fill(sdf, box, shade, default);

    /// <summary>The same fill in one colour, without a call for the colour of each pixel.</summary>
    public void Fill(Func<Vector2, float> sdf, RectF box, Color c) => Fill(sdf, box, null, c);

    /// <summary>The fill, each covered pixel in shade's colour for it or, without shade, in c.</summary>
    private void Fill(Func<Vector2, float> sdf, RectF box, Func<Vector2, Color>? shade, Color c)
    {
        var (x0, y0, x1, y1) = Pixels(box);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cov = Math.Clamp(0.5f - sdf(p), 0f, 1f);
                if (cov <= 0) continue;
                Blend(x, y, shade != null ? shade(p) : c, cov);
            }
    }

    /// <summary>The pixels a fill of the box visits: those it touches and one more around, on the canvas.</summary>
    private (int X0, int Y0, int X1, int Y1) Pixels(RectF box) =>
        (Math.Max(0, (int)MathF.Floor(box.X0) - 1), Math.Max(0, (int)MathF.Floor(box.Y0) - 1),
         Math.Min(Width - 1, (int)MathF.Ceiling(box.X1) + 1), Math.Min(Height - 1, (int)MathF.Ceiling(box.Y1) + 1));

    /// <summary>A shape with an outline of width w around it (outline first, then the fill).</summary>
    public void Shape(Func<Vector2, float> sdf, RectF box, Color fill, Color outline, float w)
    {
        if (w > 0) OutlinedShape(sdf, box, null, fill, outline, w);
        else Fill(sdf, box, fill);
    }

    public void Shape(Func<Vector2, float> sdf, RectF box, Func<Vector2, Color> fill, Color outline, float w)
    {
        if (w > 0) OutlinedShape(sdf, box, fill, default, outline, w);
        else Fill(sdf, box, fill);
    }

    /// <summary>
    /// The outline's fill (the shape grown by w, over the grown box) and then the shape's, in one pass:
    /// each blend touches its own pixel only, so blending a pixel's outline and then its fill leaves
    /// what the two passes one after the other did, and the distance is found once per pixel.
    /// </summary>
    private void OutlinedShape(Func<Vector2, float> sdf, RectF box, Func<Vector2, Color>? shade, Color fill, Color outline, float w)
    {
        var (x0, y0, x1, y1) = Pixels(box.Grow(w));
        var (ix0, iy0, ix1, iy1) = Pixels(box);
        for (int y = y0; y <= y1; y++)
        {
            bool rowInside = y >= iy0 && y <= iy1;
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                float covOut = Math.Clamp(0.5f - (d - w), 0f, 1f);
                if (covOut > 0) Blend(x, y, outline, covOut);
                if (!rowInside || x < ix0 || x > ix1) continue;
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov <= 0) continue;
                Blend(x, y, shade != null ? shade(p) : fill, cov);
            }
        }
    }

    public void Blend(int x, int y, Color c, float coverage)
    {
        float a = c.A * coverage;
        if (a <= 0) return;
        // One check that the pixel is on the canvas instead of one for each channel.
        var px = _px.AsSpan((y * Width + x) * 4, 4);
        float inv = 1 - a;
        px[0] = c.R * a + px[0] * inv;
        px[1] = c.G * a + px[1] * inv;
        px[2] = c.B * a + px[2] * inv;
        px[3] = a + px[3] * inv;
    }

    /// <summary>Every pixel through a function of its position and colour (gradients, vignettes).</summary>
    public void Map(Func<int, int, Color, Color> f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                float a = _px[i + 3];
                var c = a > 0 ? new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a) : Color.Clear;
                var n = f(x, y, c);
                _px[i] = n.R * n.A;
                _px[i + 1] = n.G * n.A;
                _px[i + 2] = n.B * n.A;
                _px[i + 3] = n.A;
            }
    }

    /// <summary>Copies the painting into a texture (straight alpha), optionally into a region of a larger one.</summary>
    public TextureData ToTexture()
    {
        var t = new TextureData(Width, Height);
        CopyInto(t, 0, 0);
        return t;
    }

    public void CopyInto(TextureData t, int ox, int oy)
    {
        for (int y = 0; y < Height; y++)
        {
            var src = _px.AsSpan(y * Width * 4, Width * 4);
            var dst = t.Pixels.AsSpan((oy + y) * t.Width + ox, Width);
            for (int x = 0; x < dst.Length; x++)
            {
                var px = src.Slice(x * 4, 4);
                float a = px[3];
                // Opaque, the division by the alpha would give each channel back as it is; clear
                // (nothing painted, or next to nothing) packs to zero.
                dst[x] = a == 1f ? new Color(px[0], px[1], px[2], a).ToRgba32()
                    : a > 1e-5f ? new Color(px[0] / a, px[1] / a, px[2] / a, a).ToRgba32() : 0u;
            }
        }
    }

    // ---- shapes in painter coordinates (Origin + Scale applied) ---------------------------

    /// <summary>Fills a shape whose distance function works in painter coordinates, within extent of c.</summary>
    public void FillLocal(Func<Vector2, float> sdf, Vector2 c, float extent, Color color)
    {
        var pc = P(c.X, c.Y);
        float e = L(extent);
        var origin = Origin;
        float scale = Scale;
        Fill(q => sdf((q - origin) / scale) * scale, RectF.Around(pc, e, e), color);
    }

    public void Circle(float cx, float cy, float r, Color fill, Color outline = default, float w = 0)
    {
        var c = P(cx, cy);
        float rr = L(r);
        Shape(p => Sdf.Circle(p, c, rr), RectF.Around(c, rr, rr), fill, outline, L(w));
    }

    public void Ellipse(float cx, float cy, float rx, float ry, float rot, Color fill, Color outline = default, float w = 0)
    {
        var c = P(cx, cy);
        float a = L(rx), b = L(ry);
        float m = MathF.Max(a, b);
        var unturn = new Sdf.Turn(-rot);
        Shape(p => Sdf.Ellipse(p, c, a, b, unturn), RectF.Around(c, m, m), fill, outline, L(w));
    }

    public void Capsule(float ax, float ay, float bx, float by, float r, Color fill, Color outline = default, float w = 0)
        => Taper(ax, ay, bx, by, r, r, fill, outline, w);

    /// <summary>A limb from a to b whose radius goes from ra to rb.</summary>
    public void Taper(float ax, float ay, float bx, float by, float ra, float rb, Color fill, Color outline = default, float w = 0)
    {
        var a = P(ax, ay);
        var b = P(bx, by);
        float r1 = L(ra), r2 = L(rb);
        float m = MathF.Max(r1, r2);
        Shape(p => Sdf.Taper(p, a, b, r1, r2), RectF.Of(a, b).Grow(m), fill, outline, L(w));
    }

    public void RoundRect(float cx, float cy, float hw, float hh, float radius, float rot, Color fill, Color outline = default, float w = 0)
    {
        var c = P(cx, cy);
        float a = L(hw), b = L(hh), r = L(radius);
        float m = MathF.Sqrt(a * a + b * b);
        var unturn = new Sdf.Turn(-rot);
        // Turned, the box must hold the shape at any angle. Not turned, the shape lies in its own box,
        // and its distance is exact: a pixel the smaller box leaves out has its centre over a pixel and
        // a half outside it, and so its distance (less the outline's width) well above the half pixel
        // at which a fill starts to cover, and the fill would not have touched it.
        var box = rot == 0 && r >= 0 && a >= 0 && b >= 0 ? RectF.Around(c, a, b) : RectF.Around(c, m, m);
        Shape(p => Sdf.RoundRect(p, c, a, b, r, unturn), box, fill, outline, L(w));
    }

    public void Polygon(ReadOnlySpan<Vector2> pts, Color fill, Color outline = default, float w = 0)
    {
        var world = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) world[i] = P(pts[i].X, pts[i].Y);
        var box = RectF.Of(world);
        var shape = new Sdf.PolygonShape(world);
        Shape(shape.Distance, box, fill, outline, L(w));
    }

    /// <summary>A line of width w (no outline), round-capped.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Color c)
    {
        var a = P(ax, ay);
        var b = P(bx, by);
        float r = L(width) * 0.5f;
        Fill(p => Sdf.Taper(p, a, b, r, r), RectF.Of(a, b).Grow(r), c);
    }

    /// <summary>An arc of a circle (angles in radians, y down, so positive turns clockwise on screen).</summary>
    public void Arc(float cx, float cy, float r, float from, float to, float width, Color c)
    {
        var ctr = P(cx, cy);
        float rr = L(r), hw = L(width) * 0.5f;
        float mid = (from + to) * 0.5f, half = MathF.Abs(to - from) * 0.5f;
        var arc = new Sdf.ArcShape(ctr, rr, mid, half);
        Fill(p => arc.Distance(p) - hw, RectF.Around(ctr, rr + hw, rr + hw), c);
    }
}

/// <summary>An axis-aligned box in pixels.</summary>
public readonly record struct RectF(float X0, float Y0, float X1, float Y1)
{
    public RectF Grow(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public static RectF Around(Vector2 c, float hx, float hy) => new(c.X - hx, c.Y - hy, c.X + hx, c.Y + hy);
    public static RectF Of(Vector2 a, Vector2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

    public static RectF Of(Vector2[] pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new RectF(x0, y0, x1, y1);
    }
}
