using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// Draws an opaque texture whose rows are each of one colour (the sky) as a strip of quads with a
/// colour at each row's centre, as linear filtering of the texture would blend them: the software GL
/// then only interpolates colours instead of fetching and filtering a texel for every pixel.
/// </summary>
public sealed class GradientStrip : IDisposable
{
    private BasicEffect? _effect;
    private VertexPositionColor[] _vertices = new VertexPositionColor[2 * 258];

    /// <summary>Fills the rectangle from top to bottom with the rows (straight RGBA) times the tint, flipped when asked.</summary>
    public void Draw(GraphicsDevice dev, int viewWidth, int viewHeight, uint[] rows, int firstRow, int rowCount, float x0, float y0, float x1, float y1,
        Color tint, bool flipY, RasterizerState rasterizer)
    {
        int n = 2 * (rowCount + 2);
        if (_vertices.Length < n) _vertices = new VertexPositionColor[n];
        float rowH = (y1 - y0) / rowCount;
        int v = 0;
        for (int k = -1; k <= rowCount; k++)
        {
            // Above the first row's centre and below the last one's, filtering clamps to that row.
            int r = Math.Clamp(k, 0, rowCount - 1);
            float y = k < 0 ? y0 : k == rowCount ? y1 : y0 + (k + 0.5f) * rowH;
            var c = Tinted(rows[firstRow + (flipY ? rowCount - 1 - r : r)], tint);
            _vertices[v++] = new VertexPositionColor(new Vector3(x0, y, 0), c);
            _vertices[v++] = new VertexPositionColor(new Vector3(x1, y, 0), c);
        }
        Prepare(dev);
        _effect!.Projection = Matrix.CreateOrthographicOffCenter(0, viewWidth, viewHeight, 0, 0, 1);
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
        dev.BlendState = BlendState.Opaque;
        dev.RasterizerState = rasterizer;
        dev.DepthStencilState = DepthStencilState.None;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            dev.DrawUserPrimitives(PrimitiveType.TriangleStrip, _vertices, 0, n - 2);
        }
    }

    /// <summary>Makes the effect ahead, so that the first sky drawn makes nothing.</summary>
    public void Prepare(GraphicsDevice device) =>
        _effect ??= new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };

    private static Color Tinted(uint straight, Color tint)
    {
        if (tint == Color.White) return new Color(straight);
        return new Color((int)((straight & 0xFF) * tint.R / 255), (int)(((straight >> 8) & 0xFF) * tint.G / 255),
                         (int)(((straight >> 16) & 0xFF) * tint.B / 255), 255);
    }

    public void Dispose() => _effect?.Dispose();
}
