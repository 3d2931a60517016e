/*
 * Paints the backdrop's textures in code, pixel by pixel or with a Painter. For a parallax layer,
 * DrawLayer picks the drawing method by art name, and that method takes its canvas size from
 * TileSize. Tiles join at the sides because ridges and stripes are sines with whole periods across
 * the width, while clouds, trees and other single objects stay clear of the side edges. Rows count
 * downward, so a smaller y is higher up. Later calls paint over earlier ones, so their order
 * decides what hides what.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The backdrop: a sky gradient and the sun (fixed in the view), and the tiles of the parallax
/// layers, each seamless from its right edge to the next tile's left edge.
/// </summary>
public static class BackdropArt
{
    /// <summary>
    /// At 40 pixels to a unit, a 640-pixel tile is 16 units wide and the 320-pixel ground tile 8.
    /// </summary>
    public const float LayerPixelsPerUnit = 40f;

    public static TextureData DrawSky()
    {
        var t = new TextureData(4, 256);
        for (int y = 0; y < 256; y++)
        {
            // Runs from 0 in the top row to exactly 1 in the last. The two blends meet at SkyMid
            // where k is 0.55, between rows 140 and 141, so no step shows there.
            float k = y / 255f;
            var c = k < 0.55f
                ? Color.Lerp(Palette.SkyTop, Palette.SkyMid, k / 0.55f)
                : Color.Lerp(Palette.SkyMid, Palette.SkyLow, (k - 0.55f) / 0.45f);
            for (int x = 0; x < 4; x++) t.Pixels[y * 4 + x] = c.ToRgba32();
        }
        return t;
    }

    public static TextureData DrawSun()
    {
        const int s = 256;
        var p = new Painter(s, s) { Origin = new Vector2(s / 2f, s / 2f) };
        var halo = WallArt.DrawGlow(Palette.Sun.WithAlpha(0.55f));
        // The halo first (scaled up), then rays and the disc.
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // Halving x and y spreads each halo pixel over a 2 by 2 block, which reads indices
                // up to 127 and so needs a GlowSize of at least 128. The packed pixel holds red in
                // the lowest byte and alpha in the highest.
                uint c = halo.Pixels[(y / 2) * WallArt.GlowSize + x / 2];
                float a = (c >> 24) / 255f;
                p.Blend(x, y, new Color((c & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, ((c >> 16) & 0xFF) / 255f), a);
            }
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Twelve rays, 30 degrees apart, start at radius 52, outside the disc of radius 44,
            // and narrow towards radius 78.
            p.Taper(d.X * 52, d.Y * 52, d.X * 78, d.Y * 78, 6, 2, Palette.Sun.WithAlpha(0.7f));
        }
        p.Circle(0, 0, 44, Palette.Sun);
        p.Circle(-10, -12, 18, Color.White.WithAlpha(0.45f));
        return p.ToTexture();
    }

    /// <summary>Tile size in pixels for each layer's art (width, height).</summary>
    public static (int W, int H) TileSize(string art) => art switch
    {
        "clouds" => (640, 360),
        "hillsFar" => (640, 300),
        "hillsNear" => (640, 240),
        _ => (320, 96),
    };

    /// <summary>
    /// An unknown name throws here, whereas TileSize answers it with the ground's size; a new layer
    /// needs a case in both.
    /// </summary>
    public static TextureData DrawLayer(string art) => art switch
    {
        "clouds" => DrawClouds(),
        "hillsFar" => DrawHillsFar(),
        "hillsNear" => DrawHillsNear(),
        "ground" => DrawGround(),
        _ => throw new ArgumentException($"no backdrop art '{art}'"),
    };

    private static TextureData DrawClouds()
    {
        var (w, h) = TileSize("clouds");
        var p = new Painter(w, h);
        // A cloud reaches 66 * s to the left of its x and 70 * s to the right. The rightmost one
        // ends at 560 + 70 * 0.8 = 616, inside the 640 tile, so none is cut at the seam.
        Cloud(p, 110, 90, 1.0f);
        Cloud(p, 380, 200, 1.3f);
        Cloud(p, 560, 70, 0.8f);
        Cloud(p, 250, 300, 0.7f);
        return p.ToTexture();
    }

    private static void Cloud(Painter p, float x, float y, float s)
    {
        // X and Y are a puff's offset from the cloud's position and Z is its radius, before
        // scaling by s.
        Span<Vector3> puffs = stackalloc Vector3[]
        {
            new(-40, 6, 26), new(-12, -12, 34), new(22, -6, 30), new(48, 8, 22), new(5, 12, 28),
        };
        // The shaded copies, 6 * s lower, are finished before the light ones begin. In a single
        // loop, the shade of a later puff would darken the face of an earlier one.
        foreach (var b in puffs)
            p.Fill(q => Sdf.Circle(q, new Vector2(x + b.X * s, y + b.Y * s + 6 * s), b.Z * s), RectF.Around(new Vector2(x + b.X * s, y + b.Y * s + 6 * s), b.Z * s, b.Z * s), Palette.CloudShade);
        foreach (var b in puffs)
            p.Fill(q => Sdf.Circle(q, new Vector2(x + b.X * s, y + b.Y * s), b.Z * s), RectF.Around(new Vector2(x + b.X * s, y + b.Y * s), b.Z * s, b.Z * s), Palette.Cloud);
        // A bar with rounded ends fills the gaps between the puffs and gives the cloud a flatter
        // base.
        p.Fill(q => Sdf.RoundRect(q, new Vector2(x + 4 * s, y + 18 * s), 62 * s, 12 * s, 12 * s, 0), RectF.Around(new Vector2(x, y + 18 * s), 80 * s, 20 * s), Palette.Cloud);
    }

    /// <summary>A height that repeats every tile: a sum of sines with whole periods across it.</summary>
    private static float Ridge(float x, int w, float baseY, (float Amp, int Waves, float Phase)[] parts)
    {
        float y = baseY;
        // Waves must stay a whole number: at x = w the sine has then turned full circles and
        // equals its value at x = 0. The height strays from baseY by at most the sum of the
        // amplitudes.
        foreach (var (amp, waves, phase) in parts) y += amp * MathF.Sin(x / w * MathF.Tau * waves + phase);
        return y;
    }

    private static TextureData DrawHillsFar()
    {
        var (w, h) = TileSize("hillsFar");
        var p = new Painter(w, h);
        // The amplitudes add up to 56, so this ridge stays between rows 64 and 176. The front one
        // stays between 150 and 230.
        var back = new (float, int, float)[] { (34, 2, 0.5f), (16, 5, 1.7f), (6, 11, 0.2f) };
        var front = new (float, int, float)[] { (28, 3, 2.1f), (12, 7, 0.4f) };
        for (int x = 0; x < w; x++)
        {
            float top1 = Ridge(x, w, 120, back);
            float top2 = Ridge(x, w, 190, front);
            for (int y = 0; y < h; y++)
            {
                float fy = y + 0.5f;
                // Coverage of the pixel by the hill, which softens the crest. With the crest at
                // 120.3, row 120 has its centre at 120.5 and gets 0.7, while row 119 gets 0.
                float c1 = Math.Clamp(fy - top1 + 0.5f, 0, 1);
                if (c1 > 0) p.Blend(x, y, Color.Lerp(Palette.HillFarLight, Palette.HillFar, Math.Clamp((fy - top1) / 90f, 0, 1)), c1);
                float c2 = Math.Clamp(fy - top2 + 0.5f, 0, 1);
                // Blended after the back ridge, so the front ridge hides it where they overlap.
                if (c2 > 0) p.Blend(x, y, Color.Lerp(Palette.HillFarShadow, Palette.HillFarShadowLow, Math.Clamp((fy - top2) / 60f, 0, 1)), c2);
            }
        }
        return p.ToTexture();
    }

    private static TextureData DrawHillsNear()
    {
        var (w, h) = TileSize("hillsNear");
        var p = new Painter(w, h);
        var ridge = new (float, int, float)[] { (26, 2, 1.2f), (12, 5, 0.3f), (4, 13, 2.0f) };
        float Top(float x) => Ridge(x, w, 120, ridge);
        // Trees and houses stand on the ridge, away from the tile's edges.
        var trees = new[] { 60f, 150f, 205f, 330f, 470f, 520f, 600f };
        foreach (var tx in trees)
        {
            float ty = Top(tx);
            // The remainder of the position varies the size without random numbers: 0, 1 or 2
            // gives 0.8, 1.0 or 1.2. The tree at 470 is the largest, at 1.2.
            float s = 0.8f + 0.4f * ((int)tx % 3) / 2f;
            p.Taper(tx, ty + 4, tx, ty - 30 * s, 4 * s, 3 * s, Palette.Trunk);
            p.Circle(tx, ty - 40 * s, 20 * s, Palette.Tree);
            p.Circle(tx - 6 * s, ty - 46 * s, 10 * s, Palette.TreeLight);
        }
        // Houses and trees come before the hill fill, which then covers their feet where they
        // reach below the ridge.
        House(p, 265, Top(265), 1f, Palette.Scarf);
        House(p, 410, Top(410), 0.85f, Palette.Helmet);
        for (int x = 0; x < w; x++)
        {
            float top = Top(x);
            for (int y = 0; y < h; y++)
            {
                float fy = y + 0.5f;
                float c = Math.Clamp(fy - top + 0.5f, 0, 1);
                if (c > 0) p.Blend(x, y, Color.Lerp(Palette.HillNearLight, Palette.HillNear, Math.Clamp((fy - top) / 50f, 0, 1)), c);
            }
        }
        // Bushes along the ridge.
        for (int i = 0; i < 9; i++)
        {
            // Gives 30, 120, 170, 260 and so on up to 590. Each centre lies 8 below the ridge with
            // a radius of 12, so about 4 pixels rise above it.
            float bx = 30 + i * 70 + (i % 2) * 20;
            p.Circle(bx, Top(bx) + 8, 12, Palette.TreeLight.WithAlpha(0.9f));
        }
        return p.ToTexture();
    }

    private static void House(Painter p, float x, float ground, float s, Color roof)
    {
        float bw = 26 * s, bh = 26 * s;
        // Places the wall's bottom 6 pixels below the ridge line, so that it does not float on a
        // slope. bw and bh / 2 are half sizes.
        var body = new Vector2(x, ground - bh / 2 + 6);
        p.RoundRect(body.X, body.Y, bw, bh / 2, 2, 0, Palette.HouseWall, Palette.InkSoft, 2);
        // The eaves overhang the wall by 6 pixels a side and hang 2 below its top, hiding that
        // edge.
        p.Polygon(new Vector2[] { new(x - bw - 6, ground - bh + 8), new(x, ground - bh - 22 * s), new(x + bw + 6, ground - bh + 8) }, roof, Palette.InkSoft, 2);
        p.RoundRect(x - bw * 0.45f, body.Y, 6 * s, 6 * s, 1.5f, 0, Palette.Lens);
        p.RoundRect(x + bw * 0.4f, body.Y + 3 * s, 6 * s, 10 * s, 2, 0, Palette.Trunk);
    }

    private static TextureData DrawGround()
    {
        var (w, h) = TileSize("ground");
        var p = new Painter(w, h);
        const float grassTop = 10f;
        // Dirt with soft stripes and pebbles.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Dirt starts 4 rows below the grass top. The grass reaches at least down to row
                // 18, so this straight edge stays hidden.
                if (y < grassTop + 4) continue;
                // A stripe pattern repeating about every 69 rows (11 * Tau), bent by four whole
                // waves across the tile so that it meets at the seam.
                float band = MathF.Sin((y + 6 * MathF.Sin(x / (float)w * MathF.Tau * 4)) / 11f);
                var c = band > 0.55f ? Palette.DirtDark : Palette.Dirt;
                p.Blend(x, y, c, 1);
            }
        var pebbles = new[] { (40f, 60f, 5f), (130f, 46f, 4f), (210f, 74f, 6f), (280f, 52f, 3.5f), (90f, 84f, 4f) };
        foreach (var (px, py, r) in pebbles)
        {
            p.Ellipse(px, py, r * 1.4f, r, 0, Palette.Pebble, Palette.DirtDark, 1.5f);
        }
        // Grass band with a scalloped lower edge and blades on top.
        for (int x = 0; x < w; x++)
        {
            float bottom = grassTop + 12 + 4 * MathF.Sin(x / (float)w * MathF.Tau * 10);
            for (int y = 0; y < h; y++)
            {
                float fy = y + 0.5f;
                // The product of two coverages keeps only the band between grassTop and the
                // scalloped bottom, with both edges softened.
                float c = Math.Clamp(bottom - fy + 0.5f, 0, 1) * Math.Clamp(fy - grassTop + 0.5f, 0, 1);
                if (c > 0) p.Blend(x, y, fy < grassTop + 5 ? Palette.GrassLight : Palette.Grass, c);
                // A dark line along the scallops, full within half a pixel of the edge and gone at
                // 1.5.
                float edge = Math.Clamp(1.5f - MathF.Abs(fy - bottom), 0, 1);
                if (edge > 0) p.Blend(x, y, Palette.GrassDark, edge * 0.9f);
            }
        }
        for (int i = 0; i < 32; i++)
        {
            // The remainders break up the even spacing. The last blade stands at 5 + 310 + 2 = 317
            // with a base radius of 2.2, just inside the 320 tile.
            float bx = 5 + i * 10 + (i % 3) * 2;
            // Heights cycle through 6, 8, 10 and 12, so the tips end 2 to 8 pixels above the grass
            // top.
            float bh = 6 + (i % 4) * 2;
            p.Taper(bx, grassTop + 4, bx + (i % 2 == 0 ? 2 : -2), grassTop + 4 - bh, 2.2f, 0.8f, Palette.Grass);
        }
        foreach (var fx in new[] { 60f, 175f, 250f })
        {
            p.Circle(fx, grassTop - 2, 3.2f, Palette.White);
            p.Circle(fx, grassTop - 2, 1.4f, Palette.Gold);
        }
        return p.ToTexture();
    }
}
