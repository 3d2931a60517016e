using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;

namespace Updrift.Desktop.Rendering;

/// <summary>Where a texture of the content cache lives on the GPU: a page of the atlas and the rectangle in it.</summary>
public readonly record struct TextureRegion(Texture2D Texture, Rectangle Bounds, bool IsOpaque)
{
    /// <summary>A rectangle of the texture (in its own pixels) as a rectangle of the page.</summary>
    public Rectangle Source(int x, int y, int width, int height) => new(Bounds.X + x, Bounds.Y + y, width, height);

    public Rectangle Source() => Bounds;
}

/// <summary>
/// The content made by our own code on the GPU: every texture registered so far packed into atlas
/// pages the first time one is asked for (and the ones registered later into pages of their own), so
/// that a frame binds few textures and draws in few calls. Each piece is surrounded by copies of its
/// edge pixels, so that filtering at its edge reads what it would read at the edge of a texture of
/// its own. Once on the GPU the pixels are let go.
/// </summary>
public sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    /// <summary>Copies of the edge around each piece: linear filtering reads one pixel beyond it at most.</summary>
    private const int Pad = 2;
    private const int PageWidth = 2048;
    private const int MaxPageHeight = 4096;

    private readonly Dictionary<string, TextureRegion> _regions = new();
    private readonly List<Texture2D> _pages = new();
    private int _packedCount;
    private Texture2D? _white;

    /// <summary>A 1x1 white texture for rectangles and tinted fills.</summary>
    public Texture2D White
    {
        get
        {
            if (_white != null) return _white;
            _white = new Texture2D(device, 1, 1);
            _white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
            return _white;
        }
    }

    public TextureRegion Get(string key)
    {
        if (_regions.TryGetValue(key, out var r)) return r;
        var content = ContentCache.Shared;
        if (content.Count != _packedCount) PackNew(content);
        return _regions.TryGetValue(key, out r) ? r : throw new KeyNotFoundException($"no texture '{key}'");
    }

    /// <summary>Packs every texture registered since the last packing (waiting for those being made).</summary>
    private void PackNew(ContentCache content)
    {
        var keys = content.TextureKeys;
        _packedCount = keys.Count;
        var fresh = keys.Where(k => !_regions.ContainsKey(k)).ToArray();
        var data = new TextureData[fresh.Length];
        Parallel.For(0, fresh.Length, i => data[i] = content.GetTexture(fresh[i]));

        // Shelves, tallest first.
        var order = Enumerable.Range(0, fresh.Length).OrderByDescending(i => data[i].Height).ThenByDescending(i => data[i].Width).ToArray();
        var places = new (int Page, int X, int Y)[fresh.Length];
        var heights = new List<int>();
        int page = -1, x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = data[i].Width + 2 * Pad, h = data[i].Height + 2 * Pad;
            if (page < 0 || x + w > PageWidth)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (page < 0 || y + h > MaxPageHeight)
            {
                page++;
                heights.Add(0);
                x = y = shelf = 0;
            }
            places[i] = (page, x, y);
            x += w;
            shelf = Math.Max(shelf, h);
            heights[page] = Math.Max(heights[page], y + h);
        }

        var pixels = heights.Select(h => new uint[PageWidth * h]).ToArray();
        var opaque = new bool[fresh.Length];
        Parallel.For(0, fresh.Length, i => opaque[i] = Blit(data[i], pixels[places[i].Page], places[i].X, places[i].Y));
        var textures = new Texture2D[pixels.Length];
        for (int p = 0; p < pixels.Length; p++)
        {
            textures[p] = new Texture2D(device, PageWidth, heights[p]);
            textures[p].SetData(pixels[p]);
            _pages.Add(textures[p]);
        }
        for (int i = 0; i < fresh.Length; i++)
        {
            var (p, px, py) = places[i];
            _regions[fresh[i]] = new TextureRegion(textures[p], new Rectangle(px + Pad, py + Pad, data[i].Width, data[i].Height), opaque[i]);
            content.Release(fresh[i]);
        }
    }

    /// <summary>Copies a texture into a page with its alpha premultiplied (as SpriteBatch blends), its edges repeated around it; true when it is opaque.</summary>
    private static bool Blit(TextureData t, uint[] page, int left, int top)
    {
        bool opaque = true;
        int w = t.Width, h = t.Height;
        var src = t.Pixels;
        for (int y = -Pad; y < h + Pad; y++)
        {
            int row = (top + Pad + y) * PageWidth + left + Pad;
            int sy = Math.Clamp(y, 0, h - 1) * w;
            for (int x = -Pad; x < w + Pad; x++)
            {
                uint c = src[sy + Math.Clamp(x, 0, w - 1)];
                uint a = c >> 24;
                if (a != 255) opaque = false;
                uint r = (c & 0xFF) * a / 255, g = ((c >> 8) & 0xFF) * a / 255, b = ((c >> 16) & 0xFF) * a / 255;
                page[row + x] = r | (g << 8) | (b << 16) | (a << 24);
            }
        }
        return opaque;
    }

    public void Dispose()
    {
        foreach (var t in _pages) t.Dispose();
        _pages.Clear();
        _regions.Clear();
        _white?.Dispose();
    }
}
