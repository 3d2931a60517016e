using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>A wall block (a brick column with a bright cap at the window's edge), the bear and the crate.</summary>
public static class WallArt
{
    public const float BlockPixelsPerUnit = 64f;
    /// <summary>Extra width of the cap on each side, in world units (drawn only, not collided).</summary>
    public const float CapOverhang = 0.08f;

    /// <summary>A block of the given world size, its cap at the top of the texture (the window side of a lower block).</summary>
    public static TextureData DrawBlock(float widthUnits, float heightUnits)
    {
        float ppu = BlockPixelsPerUnit;
        int w = (int)MathF.Round((widthUnits + 2 * CapOverhang) * ppu);
        int h = (int)MathF.Round(heightUnits * ppu);
        var p = new Painter(w, h);
        var ink = Palette.Ink;
        float over = CapOverhang * ppu;
        float colX0 = over, colX1 = w - over;
        float capH = 0.55f * ppu;

        // Column with bricks in running bond.
        p.Fill(q => Sdf.RoundRect(q, new Vector2(w / 2f, h / 2f + capH / 2), (colX1 - colX0) / 2, (h - capH) / 2 + 2, 3, 0),
            new RectF(colX0, capH - 4, colX1, h), ink);
        float innerX0 = colX0 + 3, innerX1 = colX1 - 3;
        p.Fill(q => Sdf.RoundRect(q, new Vector2(w / 2f, h / 2f + capH / 2 + 1), (innerX1 - innerX0) / 2, (h - capH) / 2, 2, 0),
            new RectF(innerX0, capH, innerX1, h), Palette.Mortar);
        float brickH = 0.34f * ppu, brickW = (innerX1 - innerX0) / 2f;
        int rows = (int)MathF.Ceiling((h - capH) / brickH) + 1;
        for (int r = 0; r < rows; r++)
        {
            float y0 = capH + r * brickH + 2;
            float shift = (r % 2) * brickW * 0.5f;
            for (int c = -1; c < 3; c++)
            {
                float x0 = innerX0 + c * brickW + shift + 2;
                float x1 = x0 + brickW - 4;
                float cx0 = MathF.Max(x0, innerX0 + 2), cx1 = MathF.Min(x1, innerX1 - 2);
                if (cx1 - cx0 < 3) continue;
                var ctr = new Vector2((cx0 + cx1) / 2, y0 + (brickH - 4) / 2);
                float hw = (cx1 - cx0) / 2, hh = (brickH - 4) / 2;
                // A little variety of shade from brick to brick.
                float v = Hash(r * 7 + c * 13);
                var col = Color.Lerp(Palette.Brick, v > 0.5f ? Palette.BrickLight : Palette.BrickDark, MathF.Abs(v - 0.5f) * 0.8f);
                p.Fill(q => Sdf.RoundRect(q, ctr, hw, hh, 3, 0), RectF.Around(ctr, hw, hh), col);
                p.Fill(q => Sdf.RoundRect(q, ctr + new Vector2(0, -hh * 0.55f), hw - 3, 1.6f, 1, 0),
                    Within(RectF.Around(ctr, hw, hh), ctr + new Vector2(0, -hh * 0.55f), hw - 3, 1.6f), Palette.BrickLight.WithAlpha(0.6f));
            }
        }
        // Light on the left edge, shade on the right: a round column.
        p.Fill(q => Sdf.RoundRect(q, new Vector2(innerX0 + 4, h / 2f + capH / 2), 3, (h - capH) / 2, 2, 0), new RectF(innerX0, capH, innerX0 + 8, h), Color.White.WithAlpha(0.18f));
        p.Fill(q => Sdf.RoundRect(q, new Vector2(innerX1 - 6, h / 2f + capH / 2), 6, (h - capH) / 2, 2, 0), new RectF(innerX1 - 12, capH, innerX1, h), Palette.Ink.WithAlpha(0.12f));

        // The cap at the window's edge.
        var capC = new Vector2(w / 2f, capH / 2 + 2);
        p.Fill(q => Sdf.RoundRect(q, capC, w / 2f - 1, capH / 2, 9, 0), new RectF(0, 0, w, capH + 4), ink);
        p.Fill(q => Sdf.RoundRect(q, capC, w / 2f - 4, capH / 2 - 3, 7, 0), new RectF(0, 0, w, capH + 4), Palette.Cap);
        p.Fill(q => Sdf.RoundRect(q, capC + new Vector2(0, capH * 0.22f), w / 2f - 6, capH * 0.14f, 4, 0),
            Within(new RectF(0, 0, w, capH + 4), capC + new Vector2(0, capH * 0.22f), w / 2f - 6, capH * 0.14f), Palette.CapShade);
        p.Fill(q => Sdf.RoundRect(q, capC + new Vector2(-w * 0.18f, -capH * 0.18f), w * 0.22f, 2.5f, 2, 0),
            Within(new RectF(0, 0, w, capH + 4), capC + new Vector2(-w * 0.18f, -capH * 0.18f), w * 0.22f, 2.5f), Color.White.WithAlpha(0.75f));
        return p.ToTexture();
    }

    /// <summary>
    /// A box to fill an unturned rounded box (centre c, half sizes hw and hh, a radius of at least 0) within:
    /// the part of the given box around the shape's own. A fill visits the pixels of both (the
    /// pixels a box visits do not change by cutting it so), and those it no longer visits have
    /// their centres over a pixel and a half outside the shape, which a fill would not have touched.
    /// </summary>
    private static RectF Within(RectF box, Vector2 c, float hw, float hh)
    {
        if (hw < 0 || hh < 0) return box;
        var own = RectF.Around(c, hw, hh);
        return new RectF(MathF.Max(box.X0, own.X0), MathF.Max(box.Y0, own.Y0), MathF.Min(box.X1, own.X1), MathF.Min(box.Y1, own.Y1));
    }

    /// <summary>
    /// Turns a brick's number into a repeatable value from 0 to 1, both included, so a block
    /// painted again looks the same. Negative numbers do occur (row 1, column -1 gives 7 - 13 = -6)
    /// and wrap in the cast to uint. Zero stays zero through all the steps, so the very first brick
    /// gets the full dark blend.
    /// </summary>
    private static float Hash(int n)
    {
        uint x = (uint)n * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFF) / 65535f;
    }

    public const int BearSize = 128;
    public const float BearPixelsPerUnit = 108f;

    /// <summary>The floating teddy bear with a red bow.</summary>
    public static TextureData DrawBear()
    {
        // With the origin moved to (64, 66), the coordinates below are offsets from the bear's
        // middle and y grows downwards, so a left and right pair differs only in the sign of x.
        // The ears come first because the head must cover their lower parts.
        var p = new Painter(BearSize, BearSize) { Origin = new Vector2(64, 66) };
        var ink = Palette.Ink;
        const float w = 3f;
        // Ears.
        p.Circle(-24, -34, 13, Palette.Bear, ink, w);
        p.Circle(24, -34, 13, Palette.Bear, ink, w);
        p.Circle(-24, -34, 6, Palette.BearMuzzle);
        p.Circle(24, -34, 6, Palette.BearMuzzle);
        // Arms and feet.
        p.Ellipse(-34, 10, 10, 15, 0.5f, Palette.BearShade, ink, w);
        p.Ellipse(34, 10, 10, 15, -0.5f, Palette.BearShade, ink, w);
        p.Ellipse(-18, 42, 14, 11, 0, Palette.Bear, ink, w);
        p.Ellipse(18, 42, 14, 11, 0, Palette.Bear, ink, w);
        // Body and tummy.
        p.Ellipse(0, 20, 28, 26, 0, Palette.Bear, ink, w);
        p.Ellipse(0, 24, 16, 15, 0, Palette.BearMuzzle);
        p.Ellipse(-18, 44, 7, 5, 0, Palette.BearMuzzle);
        p.Ellipse(18, 44, 7, 5, 0, Palette.BearMuzzle);
        // Head.
        p.Circle(0, -14, 28, Palette.Bear, ink, w);
        p.Ellipse(0, -4, 13, 10, 0, Palette.BearMuzzle);
        p.Ellipse(0, -8, 5, 3.5f, 0, ink);
        p.Arc(-3, -4, 3.5f, 0.3f, 2.6f, 2, ink);
        p.Arc(3, -4, 3.5f, 0.5f, 2.8f, 2, ink);
        p.Circle(-11, -18, 4, ink);
        p.Circle(11, -18, 4, ink);
        // Both glints are offset from their eye by the same (1, -1.5) instead of being mirrored,
        // so the light seems to come from one side.
        p.Circle(-10, -19.5f, 1.5f, Palette.White);
        p.Circle(12, -19.5f, 1.5f, Palette.White);
        p.Ellipse(-18, -8, 5, 3, 0, Palette.BearCheek.WithAlpha(0.8f));
        p.Ellipse(18, -8, 5, 3, 0, Palette.BearCheek.WithAlpha(0.8f));
        // Bow.
        p.Polygon(new Vector2[] { new(0, 12), new(-18, 3), new(-18, 21) }, Palette.Scarf, ink, 2.5f);
        p.Polygon(new Vector2[] { new(0, 12), new(18, 3), new(18, 21) }, Palette.Scarf, ink, 2.5f);
        // The knot goes on last to hide the point (0, 12) where the two wings of the bow meet.
        p.Circle(0, 12, 5, Palette.ScarfShade, ink, 2.5f);
        return p.ToTexture();
    }

    public const int GlowSize = 128;

    /// <summary>A soft round glow behind the bear.</summary>
    public static TextureData DrawGlow(Color c)
    {
        var t = new TextureData(GlowSize, GlowSize);
        float r = GlowSize / 2f;
        for (int y = 0; y < GlowSize; y++)
            for (int x = 0; x < GlowSize; x++)
            {
                // Distance is measured from the pixel's centre as a share of the radius: near 0 in
                // the middle, about 1 at the edge and above 1 in the corners, where the clamp
                // below makes the glow fully transparent.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                float a = MathF.Max(0, 1 - d);
                // Smoothstep flattens the fade at both ends, so neither the centre nor the rim
                // shows a hard ring: 0.5 stays 0.5, while 0.25 drops to 0.156.
                a = a * a * (3 - 2 * a);
                t.Pixels[y * GlowSize + x] = c.WithAlpha(a * c.A).ToRgba32();
            }
        return t;
    }

    public const float CratePixelsPerUnit = 96f;

    /// <summary>The wooden crate the hero waits on.</summary>
    public static TextureData DrawCrate(float widthUnits, float heightUnits)
    {
        int w = (int)MathF.Round(widthUnits * CratePixelsPerUnit), h = (int)MathF.Round(heightUnits * CratePixelsPerUnit);
        var p = new Painter(w, h);
        var ink = Palette.Ink;
        var c = new Vector2(w / 2f, h / 2f);
        p.Fill(q => Sdf.RoundRect(q, c, w / 2f - 1, h / 2f - 1, 8, 0), new RectF(0, 0, w, h), ink);
        p.Fill(q => Sdf.RoundRect(q, c, w / 2f - 4.5f, h / 2f - 4.5f, 6, 0), new RectF(0, 0, w, h), Palette.Crate);
        // Planks and a cross brace.
        int planks = Math.Max(2, (int)(h / 22f));
        // Starts at 1 because the lines are the seams between planks, one fewer than the planks. A
        // crate 96 pixels high has 4 planks and seams at y = 26, 48 and 70.
        for (int i = 1; i < planks; i++)
        {
            float y = 4 + i * (h - 8) / (float)planks;
            p.Fill(q => Sdf.RoundRect(q, new Vector2(w / 2f, y), w / 2f - 6, 1.4f, 1, 0), new RectF(0, y - 3, w, y + 3), Palette.CrateShade);
        }
        float bw = 7;
        var a = new Vector2(12, 12);
        var b = new Vector2(w - 12, h - 12);
        // The same diagonal is drawn at 7 and then at 4, leaving a 3 pixel ink edge. The top and
        // bottom rails follow, so that they cover the ends of the brace.
        p.Fill(q => Sdf.Taper(q, a, b, bw, bw), new RectF(0, 0, w, h), ink);
        p.Fill(q => Sdf.Taper(q, a, b, bw - 3, bw - 3), new RectF(0, 0, w, h), Palette.CrateBrace);
        p.Fill(q => Sdf.RoundRect(q, new Vector2(w / 2f, 9), w / 2f - 5, 5, 3, 0), new RectF(0, 0, w, 18), Palette.CrateBrace);
        p.Fill(q => Sdf.RoundRect(q, new Vector2(w / 2f, h - 9), w / 2f - 5, 5, 3, 0), new RectF(0, h - 18, w, h), Palette.CrateShade);
        // The nails sit at the height of the rails' centres, 9 pixels from the top and bottom, and
        // so must be drawn after them.
        foreach (var nail in new[] { new Vector2(10, 9), new Vector2(w - 10, 9), new Vector2(10, h - 9), new Vector2(w - 10, h - 9) })
            p.Fill(q => Sdf.Circle(q, nail, 2.5f), RectF.Around(nail, 3, 3), Palette.InkSoft);
        return p.ToTexture();
    }
}
