/*
 * Builds three small particle textures in white, with the shape carried by alpha, so that tinting
 * can give them any colour. The puff and the streak are computed pixel by pixel, the spark is a
 * filled polygon.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>White particle shapes, tinted by each particle's colour: a soft puff, a streak and a sparkle.</summary>
public static class FxArt
{
    public static TextureData DrawPuff()
    {
        const int s = 64;
        var t = new TextureData(s, s);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(s / 2f, s / 2f)) / (s / 2f);
                // Alpha stays full out to d = 0.55, then falls to 0 at the rim; the corners, where
                // d passes 1, clamp to 0.
                float a = Math.Clamp((1 - d) * 2.2f, 0, 1);
                t.Pixels[y * s + x] = Color.White.WithAlpha(a).ToRgba32();
            }
        return t;
    }

    public static TextureData DrawStreak()
    {
        const int w = 64, h = 16;
        var t = new TextureData(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // u runs along the streak, and v is 0 on the middle line and nearly 1 in the outer
                // rows. The sine fades both ends.
                float u = (x + 0.5f) / w, v = MathF.Abs((y + 0.5f) / h - 0.5f) * 2;
                float a = MathF.Sin(u * MathF.PI) * Math.Clamp((1 - v) * 1.8f, 0, 1);
                t.Pixels[y * w + x] = Color.White.WithAlpha(a).ToRgba32();
            }
        return t;
    }

    public static TextureData DrawSpark()
    {
        const int s = 64;
        var p = new Painter(s, s) { Origin = new Vector2(s / 2f, s / 2f) };
        Span<Vector2> pts = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4 - MathF.PI / 2;
            // Alternating radii at 45-degree steps make four long points, the first straight up.
            float r = i % 2 == 0 ? 30 : 9;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        p.Polygon(pts, Color.White);
        return p.ToTexture();
    }
}
