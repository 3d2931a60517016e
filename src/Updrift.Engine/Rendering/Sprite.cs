using System.Numerics;

namespace Updrift.Engine;

/// <summary>A region of a texture made by our own code, with its pivot and scale in world units.</summary>
public sealed class Sprite
{
    public Sprite(string textureKey, int x, int y, int width, int height, float pixelsPerUnit, Vector2? pivot = null)
    {
        TextureKey = textureKey;
        X = x; Y = y; Width = width; Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string TextureKey { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    /// <summary>0..1 from the left and from the bottom.</summary>
    public Vector2 Pivot { get; }
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
}

/// <summary>Pixels made by our own code: RGBA, row 0 at the top.</summary>
public sealed class TextureData
{
    public TextureData(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Packed 0xAABBGGRR, non-premultiplied.</summary>
    public uint[] Pixels { get; }
}

/// <summary>
/// Content made once at start and cached: textures by key, generated on first use by a factory the
/// game registers. Headless runs never ask for pixels, so nothing is drawn there.
/// </summary>
public sealed class ContentCache
{
    private readonly Dictionary<string, Func<TextureData>> _factories = new();
    private readonly Dictionary<string, TextureData> _made = new();

    public static ContentCache Shared { get; } = new();

    public void RegisterTexture(string key, Func<TextureData> make) => _factories[key] = make;
    public bool HasTexture(string key) => _factories.ContainsKey(key) || _made.ContainsKey(key);
    public IEnumerable<string> TextureKeys => _factories.Keys;

    public TextureData GetTexture(string key)
    {
        if (_made.TryGetValue(key, out var t)) return t;
        if (!_factories.TryGetValue(key, out var f)) throw new KeyNotFoundException($"no texture '{key}'");
        t = f();
        _made[key] = t;
        return t;
    }
}
