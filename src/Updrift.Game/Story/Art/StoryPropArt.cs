using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The story's props, painted like the world's art in its palette: the bears' tower with four
/// windows, a lit window pane, the villain's sack, a gloom cloud and its dusk, a dim (sleeping) bear and small
/// icons (heart, surprise, sparkle, crown).
/// </summary>
public static class StoryPropArt
{
    public const float PixelsPerUnit = 64f;
    private const float Outline = 3f;

    public const int TowerWidth = 224, TowerHeight = 448;
    public const int LitSize = 64, SackSize = 112, IconSize = 64;
    public const int GloomWidth = 288, GloomHeight = 160;

    /// <summary>Window centres of the tower, in units from its bottom centre (scale 1): left and right, low and high.</summary>
    public static readonly Vector2[] TowerWindows = [new(-0.72f, 1.75f), new(0.72f, 1.75f), new(-0.72f, 3.65f), new(0.72f, 3.65f)];
    public const float WindowHalfW = 0.42f, WindowHalfH = 0.47f;

    /// <summary>The tower: brick walls, yellow trims, a teal roof, four windows and a door.</summary>
    public static TextureData DrawTower()
    {
        float u = PixelsPerUnit;
        var p = new Painter(TowerWidth, TowerHeight) { Origin = new Vector2(TowerWidth / 2f, TowerHeight - 2) };
        var ink = Palette.Ink;
        // y up in units: the painter's y runs down, so flip.
        Vector2 U(float x, float y) => new(x * u, -y * u);

        // Roof.
        var r0 = U(-1.62f, 5.05f);
        var r1 = U(1.62f, 5.05f);
        var top = U(0, 6.85f);
        p.Polygon(new[] { r0, top, r1 }, Palette.Helmet, ink, Outline);
        p.Polygon(new[] { U(-0.2f, 5.1f), top, U(0.45f, 5.1f) }, Palette.HelmetShade);
        p.Circle(top.X, top.Y + 4, 7, Palette.Gold, ink, 2.5f);

        // Walls with rows of bricks.
        var body = U(0, 2.55f);
        p.RoundRect(body.X, body.Y, 1.5f * u, 2.55f * u, 6, 0, Palette.Brick, ink, Outline);
        for (int row = 0; row < 14; row++)
        {
            float y = 0.25f + row * 0.36f;
            float shift = row % 2 == 0 ? 0 : 0.3f;
            for (int col = -3; col <= 3; col++)
            {
                float x = col * 0.6f + shift;
                if (MathF.Abs(x) > 1.2f) continue;
                var b = U(x, y);
                var shade = ((row * 5 + col * 3) & 3) == 0 ? Palette.BrickDark : Palette.BrickLight;
                p.RoundRect(b.X, b.Y, 0.25f * u, 0.12f * u, 3, 0, shade.WithAlpha(0.55f));
            }
        }
        // Trim under the roof and at the foot.
        var trim = U(0, 5.02f);
        p.RoundRect(trim.X, trim.Y, 1.7f * u, 0.14f * u, 5, 0, Palette.Cap, ink, Outline);
        var foot = U(0, 0.1f);
        p.RoundRect(foot.X, foot.Y, 1.6f * u, 0.1f * u, 4, 0, Palette.CapShade, ink, 2);

        // Windows: a yellow frame round a dark pane, a sill below.
        foreach (var w in TowerWindows)
        {
            var c = U(w.X, w.Y);
            p.RoundRect(c.X, c.Y, (WindowHalfW + 0.09f) * u, (WindowHalfH + 0.09f) * u, 8, 0, Palette.Cap, ink, Outline);
            p.RoundRect(c.X, c.Y, WindowHalfW * u, WindowHalfH * u, 6, 0, Palette.InkSoft);
            p.Line(c.X, c.Y - WindowHalfH * u, c.X, c.Y + WindowHalfH * u, 3, Palette.Ink.WithAlpha(0.5f));
            var sill = U(w.X, w.Y - WindowHalfH - 0.12f);
            p.RoundRect(sill.X, sill.Y, (WindowHalfW + 0.16f) * u, 0.07f * u, 3, 0, Palette.CapShade, ink, 2);
        }
        // Door.
        var door = U(0, 0.5f);
        p.RoundRect(door.X, door.Y, 0.3f * u, 0.42f * u, 9, 0, Palette.Trunk, ink, Outline);
        p.Circle(door.X + 8, door.Y + 4, 2.5f, Palette.Gold);
        return p.ToTexture();
    }

    public const int DuskWidth = 28, DuskHeight = 48;
    public const float DuskPixelsPerUnit = 2f;

    /// <summary>
    /// The gloom over the whole stage: a violet veil, heavier at the top, drawn between the world and
    /// the story's figures. Tiny and smooth, it is stretched over the view by the texture filter.
    /// </summary>
    public static TextureData DrawDusk()
    {
        var t = new TextureData(DuskWidth, DuskHeight);
        var c = Palette.Dusk;
        for (int y = 0; y < DuskHeight; y++)
        {
            float a = 0.62f - 0.3f * y / (DuskHeight - 1f);
            uint v = c.WithAlpha(a).ToRgba32();
            for (int x = 0; x < DuskWidth; x++) t.Pixels[y * DuskWidth + x] = v;
        }
        return t;
    }

    /// <summary>A lit window pane, warm and bright, the size of a tower window.</summary>
    public static TextureData DrawLit()
    {
        var p = new Painter(LitSize, LitSize) { Origin = new Vector2(LitSize / 2f, LitSize / 2f) };
        float hw = WindowHalfW * PixelsPerUnit, hh = WindowHalfH * PixelsPerUnit;
        p.Fill(q => Sdf.RoundRect(q, p.Origin, hw, hh, 6, 0), RectF.Around(p.Origin, hw, hh),
            q => Color.Lerp(Palette.FlameInner, Palette.Sun, Math.Clamp((q.Y - p.Origin.Y + hh) / (2 * hh), 0, 1)));
        p.Line(0, -hh, 0, hh, 3, Palette.CapShade.WithAlpha(0.6f));
        return p.ToTexture();
    }

    /// <summary>The villain's sack, tied at the top, a bear's ear peeking out.</summary>
    public static TextureData DrawSack()
    {
        var p = new Painter(SackSize, SackSize) { Origin = new Vector2(SackSize / 2f, SackSize - 4) };
        var ink = Palette.Ink;
        p.Circle(-12, -74, 9, Palette.Bear, ink, 2.5f);
        p.Circle(-12, -74, 4, Palette.BearMuzzle);
        p.Shape(q =>
        {
            var l = q - p.Origin;
            float bag = Sdf.Ellipse(l, new Vector2(0, -34), 44, 34, 0);
            float neck = Sdf.Taper(l, new Vector2(0, -62), new Vector2(0, -80), 12, 16);
            return MathF.Min(bag, neck);
        }, RectF.Around(p.P(0, -48), 52, 52), Palette.Dirt, ink, Outline);
        p.Ellipse(-16, -28, 12, 18, 0.3f, Palette.DirtDark.WithAlpha(0.6f));
        p.RoundRect(18, -26, 9, 8, 2, 0.2f, Palette.Coat, ink, 2);
        p.RoundRect(0, -64, 15, 4, 2, 0, Palette.Gold, ink, 2);
        return p.ToTexture();
    }

    public static TextureData DrawHeart()
    {
        var p = new Painter(IconSize, IconSize) { Origin = new Vector2(IconSize / 2f, IconSize / 2f) };
        var heart = new[] { new Vector2(0, 20), new Vector2(-22, -2), new Vector2(-20, -16), new Vector2(-10, -21), new Vector2(0, -12), new Vector2(10, -21), new Vector2(20, -16), new Vector2(22, -2) };
        p.Polygon(heart, Palette.Scarf, Palette.Ink, Outline);
        p.Ellipse(-10, -11, 5, 3, -0.5f, Palette.White.WithAlpha(0.7f));
        return p.ToTexture();
    }

    /// <summary>A burst with an exclamation mark: surprise.</summary>
    public static TextureData DrawBang()
    {
        var p = new Painter(IconSize, IconSize) { Origin = new Vector2(IconSize / 2f, IconSize / 2f) };
        Span<Vector2> pts = stackalloc Vector2[16];
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8;
            float r = i % 2 == 0 ? 28 : 19;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        p.Polygon(pts, Palette.Gold, Palette.Ink, 2.5f);
        p.Taper(0, -13, 0, 4, 5, 3, Palette.Ink);
        p.Circle(0, 12, 3.6f, Palette.Ink);
        return p.ToTexture();
    }

    /// <summary>The villain's gloom: a heavy violet cloud with a frown.</summary>
    public static TextureData DrawGloom()
    {
        var p = new Painter(GloomWidth, GloomHeight) { Origin = new Vector2(GloomWidth / 2f, GloomHeight / 2f + 8) };
        var ink = Palette.Ink;
        var lumps = new (float X, float Y, float R)[] { (-90, 18, 40), (-48, -14, 52), (8, -30, 60), (62, -8, 50), (100, 20, 36), (0, 22, 58) };
        p.Shape(q =>
        {
            var l = q - p.Origin;
            float d = float.MaxValue;
            foreach (var (x, y, r) in lumps) d = MathF.Min(d, Sdf.Circle(l, new Vector2(x, y), r));
            return MathF.Max(d, l.Y - 52);
        }, new RectF(4, 2, GloomWidth - 4, GloomHeight - 4), Palette.CoatShade, ink, Outline);
        p.Ellipse(-30, -34, 22, 9, -0.3f, Palette.Coat.WithAlpha(0.8f));
        p.Line(-36, 2, -14, 10, 5, ink);
        p.Line(36, 2, 14, 10, 5, ink);
        p.Circle(-22, 18, 5, Palette.Gold);
        p.Circle(22, 18, 5, Palette.Gold);
        p.Arc(0, 48, 14, -2.4f, -0.7f, 4, ink);
        return p.ToTexture();
    }

    public static TextureData DrawSparkle()
    {
        var p = new Painter(IconSize, IconSize) { Origin = new Vector2(IconSize / 2f, IconSize / 2f) };
        Span<Vector2> pts = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4 - MathF.PI / 2;
            float r = i % 2 == 0 ? 28 : 8;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        p.Polygon(pts, Palette.FlameInner, Palette.CapShade, 2);
        p.Circle(0, 0, 5, Palette.White);
        return p.ToTexture();
    }

    public static TextureData DrawCrown()
    {
        var p = new Painter(IconSize, IconSize) { Origin = new Vector2(IconSize / 2f, IconSize / 2f) };
        var ink = Palette.Ink;
        p.Polygon(new[] { new Vector2(-24, 16), new Vector2(-26, -12), new Vector2(-12, 2), new Vector2(0, -18), new Vector2(12, 2), new Vector2(26, -12), new Vector2(24, 16) },
            Palette.Gold, ink, Outline);
        p.RoundRect(0, 13, 24, 4, 2, 0, Palette.CapShade);
        p.Circle(0, 6, 4.5f, Palette.Scarf, ink, 2);
        p.Circle(-14, 9, 3, Palette.Lens, ink, 1.5f);
        p.Circle(14, 9, 3, Palette.Lens, ink, 1.5f);
        return p.ToTexture();
    }

    /// <summary>A bear whose light has gone out: eyes shut, colours faded to the evening's blue.</summary>
    public static TextureData DrawDimBear()
    {
        var t = WallArt.DrawBear();
        var p = new Painter(t.Width, t.Height) { Origin = new Vector2(64, 66) };
        // Repaint from the bear's own pixels so that the eyes can be closed over them.
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                uint v = t.Pixels[y * t.Width + x];
                var c = FromRgba(v);
                if (c.A > 0) p.Blend(x, y, c with { A = 1 }, c.A);
            }
        foreach (float ex in new[] { -11f, 11f })
        {
            p.Circle(ex, -18, 5.5f, Palette.Bear);
            p.Arc(ex, -20, 4.5f, 0.35f, 2.8f, 2.4f, Palette.Ink);
        }
        var cool = Palette.GloomTint;
        p.Map((_, _, c) =>
        {
            if (c.A <= 0) return c;
            float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
            var g = new Color(l, l, l, c.A);
            return Color.Lerp(g, cool, 0.45f) with { A = c.A };
        });
        return p.ToTexture();
    }

    private static Color FromRgba(uint v) =>
        new((v & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 24) & 0xFF) / 255f);
}
