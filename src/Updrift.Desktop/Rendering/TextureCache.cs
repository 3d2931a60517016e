using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;

namespace Updrift.Desktop.Rendering;

/// <summary>GPU textures for the content made by our own code, uploaded once and kept.</summary>
public sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new();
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

    public Texture2D Get(string key)
    {
        if (_textures.TryGetValue(key, out var t)) return t;
        t = Upload(ContentCache.Shared.GetTexture(key));
        _textures[key] = t;
        return t;
    }

    public Texture2D Upload(TextureData data)
    {
        var t = new Texture2D(device, data.Width, data.Height);
        var px = new uint[data.Pixels.Length];
        for (int i = 0; i < px.Length; i++)
        {
            // Premultiply alpha: SpriteBatch's default blending expects it.
            uint c = data.Pixels[i];
            uint a = c >> 24;
            uint r = (c & 0xFF) * a / 255, g = ((c >> 8) & 0xFF) * a / 255, b = ((c >> 16) & 0xFF) * a / 255;
            px[i] = r | (g << 8) | (b << 16) | (a << 24);
        }
        t.SetData(px);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) t.Dispose();
        _textures.Clear();
        _white?.Dispose();
    }
}
