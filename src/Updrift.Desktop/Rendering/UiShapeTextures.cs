using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// Rounded rectangles with an optional border, drawn on the CPU with smooth edges and kept as
/// textures: a small nine-slice piece (corners plus a stretchable middle) for ordinary shapes, and a
/// full-size picture for shapes drawn as a pie.
/// </summary>
public sealed class UiShapeTextures(GraphicsDevice device) : IDisposable
{
    private const int MaxCached = 512;
    // The key comparers are asked for now: a tuple's default comparer is made at its first use, which
    // for the pies is the first lookup that finds one (the fail screen's first showing), not the first insert.
    private readonly Dictionary<(int R, int Border, uint Fill, uint Edge), (Texture2D Tex, int Corner)> _slices =
        new(EqualityComparer<(int R, int Border, uint Fill, uint Edge)>.Default);
    private readonly Dictionary<(int W, int H, int R, int Border, uint Fill, uint Edge), Texture2D> _full =
        new(EqualityComparer<(int W, int H, int R, int Border, uint Fill, uint Edge)>.Default);

    /// <summary>The nine-slice texture and its corner size in pixels; the middle two rows and columns stretch.</summary>
    public (Texture2D Tex, int Corner) Slice(int radius, int border, uint fill, uint edge)
    {
        var key = (radius, border, fill, edge);
        if (_slices.TryGetValue(key, out var s)) return s;
        if (_slices.Count >= MaxCached) Clear(_slices.Values.Select(v => v.Tex), _slices);
        int corner = CornerOf(radius, border);
        int size = corner * 2 + 2;
        var tex = Make(size, size, radius, border, fill, edge);
        return _slices[key] = (tex, corner);
    }

    private static int CornerOf(int radius, int border) => Math.Max(radius, border) + 1;

    /// <summary>Pixels of shapes named ahead (see <see cref="PremakeSlice"/>), by what they are made of; made on first asking.</summary>
    private static readonly ConcurrentDictionary<(int W, int H, int R, int Border, uint Fill, uint Edge), Lazy<uint[]>> Premade = new();

    /// <summary>Names a nine-slice piece whose pixels are to be made ahead (by <see cref="MakePremade"/>).</summary>
    public static void PremakeSlice(int radius, int border, uint fill, uint edge)
    {
        int size = CornerOf(radius, border) * 2 + 2;
        PremakeFull(size, size, radius, border, fill, edge);
    }

    /// <summary>Names a whole shape whose pixels are to be made ahead (by <see cref="MakePremade"/>).</summary>
    public static void PremakeFull(int w, int h, int radius, int border, uint fill, uint edge)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        Premade.TryAdd((w, h, radius, border, fill, edge), new Lazy<uint[]>(() => Pixels(w, h, radius, border, fill, edge)));
    }

    /// <summary>Makes the pixels of every shape named ahead (any thread; one asked for meanwhile is made once).</summary>
    public static void MakePremade()
    {
        foreach (var lazy in Premade.Values) _ = lazy.Value;
    }

    /// <summary>Lets go of the shapes named ahead that were not asked for (made for another view).</summary>
    public static void DropPremade() => Premade.Clear();

    /// <summary>The whole shape at a pixel size.</summary>
    public Texture2D Full(int w, int h, int radius, int border, uint fill, uint edge)
    {
        var key = (w, h, radius, border, fill, edge);
        if (_full.TryGetValue(key, out var t)) return t;
        if (_full.Count >= MaxCached) Clear(_full.Values, _full);
        return _full[key] = Make(w, h, radius, border, fill, edge);
    }

    private static void Clear<TK, TV>(IEnumerable<Texture2D> textures, Dictionary<TK, TV> map) where TK : notnull
    {
        foreach (var t in textures.ToList()) t.Dispose();
        map.Clear();
    }

    /// <summary>Colours are packed straight RGBA (0xAABBGGRR); the texture holds them premultiplied.</summary>
    private Texture2D Make(int w, int h, int radius, int border, uint fill, uint edge)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        var px = Premade.TryRemove((w, h, radius, border, fill, edge), out var made) ? made.Value : Pixels(w, h, radius, border, fill, edge);
        var tex = new Texture2D(device, w, h);
        tex.SetData(px);
        if (OpaqueMiddle(px, w, h) is { } middle) DrawList.MarkOpaque(tex, middle);
        return tex;
    }

    /// <summary>
    /// The largest block about the middle whose texels are all opaque, if any: the stretched middle
    /// of a filled shape, which hides what the shape is drawn over.
    /// </summary>
    private static Microsoft.Xna.Framework.Rectangle? OpaqueMiddle(uint[] px, int w, int h)
    {
        int cx = (w - 1) / 2, cy = (h - 1) / 2;
        if (px[cy * w + cx] >> 24 != 255) return null;
        int x0 = cx, x1 = cx + 1, y0 = cy, y1 = cy + 1;
        // Grown a side at a time while the new row or column is opaque all along.
        bool grew = true;
        while (grew)
        {
            grew = false;
            if (x0 > 0 && Opaque(px, w, x0 - 1, x0, y0, y1)) { x0--; grew = true; }
            if (x1 < w && Opaque(px, w, x1, x1 + 1, y0, y1)) { x1++; grew = true; }
            if (y0 > 0 && Opaque(px, w, x0, x1, y0 - 1, y0)) { y0--; grew = true; }
            if (y1 < h && Opaque(px, w, x0, x1, y1, y1 + 1)) { y1++; grew = true; }
        }
        return new Microsoft.Xna.Framework.Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Opaque(uint[] px, int w, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (px[y * w + x] >> 24 != 255) return false;
        return true;
    }

    /// <summary>The premultiplied pixels of a shape at least 1x1 (any thread).</summary>
    private static uint[] Pixels(int w, int h, int radius, int border, uint fill, uint edge)
    {
        float r = Math.Min(radius, Math.Min(w, h) * 0.5f);
        float ir = Math.Max(0, r - border);
        var px = new uint[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                float outer = Coverage(cx, cy, 0, 0, w, h, r);
                float inner = border > 0 ? Coverage(cx, cy, border, border, w - border, h - border, ir) : outer;
                px[y * w + x] = Mix(edge, outer - inner, fill, inner);
            }
        return px;
    }

    /// <summary>How much of the pixel at (px, py) a rounded rectangle covers, from its signed distance.</summary>
    private static float Coverage(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        if (x1 <= x0 || y1 <= y0) return 0;
        float hx = (x1 - x0) * 0.5f, hy = (y1 - y0) * 0.5f;
        float qx = MathF.Abs(px - (x0 + hx)) - (hx - r);
        float qy = MathF.Abs(py - (y0 + hy)) - (hy - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        return Math.Clamp(0.5f - d, 0, 1);
    }

    private static uint Mix(uint a, float wa, uint b, float wb)
    {
        static float Ch(uint c, int shift) => ((c >> shift) & 0xFF) / 255f;
        float aa = Ch(a, 24) * wa, ba = Ch(b, 24) * wb;
        float outA = aa + ba;
        float r = Ch(a, 0) * aa + Ch(b, 0) * ba;
        float g = Ch(a, 8) * aa + Ch(b, 8) * ba;
        float bl = Ch(a, 16) * aa + Ch(b, 16) * ba;
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
        return B(r) | (B(g) << 8) | (B(bl) << 16) | (B(outA) << 24);
    }

    public void Dispose()
    {
        foreach (var s in _slices.Values) s.Tex.Dispose();
        foreach (var t in _full.Values) t.Dispose();
        _slices.Clear();
        _full.Clear();
    }
}
