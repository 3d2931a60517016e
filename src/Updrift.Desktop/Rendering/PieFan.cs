using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Updrift.Desktop.Rendering;

/// <summary>A region of a texture drawn into a rectangle cut as a pie from the top, the filled fraction going clockwise (or not).</summary>
public sealed class PieFan : IDisposable
{
    private BasicEffect? _effect;
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 72];
    private Vector4 _uv;

    /// <summary>Makes the effect ahead, so that the first pie shown makes nothing.</summary>
    public void Prepare(GraphicsDevice device) =>
        _effect ??= new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };

    public void Draw(GraphicsDevice dev, int viewWidth, int viewHeight, Texture2D texture, Rectangle bounds, Vector2 position, Vector2 size,
        Color tint, float amount, bool clockwise, RasterizerState rasterizer)
    {
        Prepare(dev);
        var effect = _effect!;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, viewWidth, viewHeight, 0, 0, 1);
        effect.View = Matrix.Identity;
        effect.World = Matrix.Identity;
        effect.Texture = texture;
        // The region's place in its page, for the texture coordinates.
        _uv = new Vector4((float)bounds.X / texture.Width, (float)bounds.Y / texture.Height,
                          (float)bounds.Width / texture.Width, (float)bounds.Height / texture.Height);
        var r = new Vector4(position.X, position.Y, size.X, size.Y);
        int segments = Math.Max(1, (int)MathF.Ceiling(72 * amount));
        float cx = r.X + r.Z * 0.5f, cy = r.Y + r.W * 0.5f;
        float total = MathF.PI * 2 * amount * (clockwise ? 1 : -1);
        int n = 0;
        for (int i = 0; i < segments; i++)
        {
            float a0 = total * i / segments, a1 = total * (i + 1) / segments;
            _fan[n++] = Vertex(cx, cy, r, tint);
            _fan[n++] = OnEdge(a0, cx, cy, r, tint);
            _fan[n++] = OnEdge(a1, cx, cy, r, tint);
        }
        dev.BlendState = BlendState.AlphaBlend;
        dev.SamplerStates[0] = SamplerState.LinearClamp;
        dev.RasterizerState = rasterizer;
        dev.DepthStencilState = DepthStencilState.None;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            dev.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, segments);
        }
    }

    /// <summary>Where the ray from the centre at this angle (0 up, clockwise) leaves the rect (x, y, width, height).</summary>
    private VertexPositionColorTexture OnEdge(float angle, float cx, float cy, Vector4 r, Color c)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float hw = r.Z * 0.5f, hh = r.W * 0.5f;
        float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        return Vertex(cx + dx * t, cy + dy * t, r, c);
    }

    private VertexPositionColorTexture Vertex(float x, float y, Vector4 r, Color c) =>
        new(new Vector3(x, y, 0), c, new Vector2(_uv.X + (x - r.X) / r.Z * _uv.Z, _uv.Y + (y - r.Y) / r.W * _uv.W));

    public void Dispose() => _effect?.Dispose();
}
