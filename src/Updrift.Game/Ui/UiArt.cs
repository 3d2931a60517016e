using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The UI's icons, drawn by code in white (images tint them): each is a shape tested at 4×4 points
/// per pixel for smooth edges. Made on first use, so headless runs never draw them. The numbers in
/// the shapes below are their outlines: points and radii in the unit square, y down.
/// </summary>
public static class UiArt
{
    private const int Size = 128;
    /// <summary>Test points per pixel along each axis.</summary>
    private const int Samples = 4;

    // The star: its centre, the radius of its points and of the corners between them.
    private const float StarCenterX = 0.5f, StarCenterY = 0.53f, StarOuter = 0.47f, StarInner = 0.2f;
    // The touch mark: a dot and two rings around it (inner and outer radius of each).
    private const float TouchDot = 0.17f, TouchRing1In = 0.27f, TouchRing1Out = 0.33f, TouchRing2In = 0.41f, TouchRing2Out = 0.46f;

    private static readonly Dictionary<string, Func<float, float, bool>> Shapes = new()
    {
        ["ui/play"] = Play,
        ["ui/star"] = Star,
        ["ui/touch"] = Touch,
        ["ui/arrow"] = Arrow,
        ["ui/drop"] = Drop,
        ["ui/video"] = Video,
        ["ui/flag"] = Flag,
        ["ui/heart"] = Heart,
    };

    public static IEnumerable<string> Keys => Shapes.Keys;

    public static int SizeOf(string key) => Size;

    public static void Register(ContentCache cache)
    {
        foreach (var (key, shape) in Shapes)
            if (!cache.HasTexture(key))
            {
                string name = key;
                cache.RegisterTexture(key, () => Rasterize(shape, BoundsOf(name)));
            }
    }

    public static TextureData Rasterize(Func<float, float, bool> inside) => Rasterize(inside, new Box(0, 0, 1, 1));

    /// <summary>
    /// How far outside its parts' box a pixel must lie for its test points to be left untested: room
    /// for the rounding of the points and of the parts' own tests.
    /// </summary>
    private const float BoundsMargin = 0.01f;

    /// <summary>
    /// The shape tested at each pixel's points; a pixel beyond the box that holds every part of the
    /// shape (by more than a margin) has none of its points inside, and is left clear untested.
    /// </summary>
    private static TextureData Rasterize(Func<float, float, bool> inside, Box bounds)
    {
        var t = new TextureData(Size, Size);
        uint clear = new Color(1, 1, 1, 0 / (float)(Samples * Samples)).ToRgba32();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                if ((x + 1f) / Size < bounds.X0 - BoundsMargin || (float)x / Size > bounds.X1 + BoundsMargin
                    || (y + 1f) / Size < bounds.Y0 - BoundsMargin || (float)y / Size > bounds.Y1 + BoundsMargin)
                {
                    t.Pixels[y * Size + x] = clear;
                    continue;
                }
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (inside((x + (sx + 0.5f) / Samples) / Size, (y + (sy + 0.5f) / Samples) / Size)) hits++;
                t.Pixels[y * Size + x] = new Color(1, 1, 1, hits / (float)(Samples * Samples)).ToRgba32();
            }
        return t;
    }

    // Shapes in the unit square, y down, from named parts: triangles by their corners, boxes by
    // their edges, discs by centre and radius.

    private readonly record struct Tri(float Ax, float Ay, float Bx, float By, float Cx, float Cy)
    {
        public bool Has(float x, float y) => InTriangle(x, y, Ax, Ay, Bx, By, Cx, Cy);
        public Box Bounds => new(MathF.Min(Ax, MathF.Min(Bx, Cx)), MathF.Min(Ay, MathF.Min(By, Cy)), MathF.Max(Ax, MathF.Max(Bx, Cx)), MathF.Max(Ay, MathF.Max(By, Cy)));
    }

    private readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public bool Has(float x, float y) => x >= X0 && x <= X1 && y >= Y0 && y <= Y1;
        public Box Bounds => this;
        public Box Join(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    }

    private readonly record struct Disc(float Cx, float Cy, float R)
    {
        public bool Has(float x, float y) => Dist(x, y, Cx, Cy) <= R;
        public Box Bounds => new(Cx - R, Cy - R, Cx + R, Cy + R);
    }

    /// <summary>The box that holds every part of a shape: outside it, the shape's test is false.</summary>
    private static Box BoundsOf(string key) => key switch
    {
        "ui/play" => PlayTri.Bounds,
        "ui/star" => new Disc(StarCenterX, StarCenterY, StarOuter).Bounds,
        "ui/touch" => new Disc(0.5f, 0.5f, TouchRing2Out).Bounds,
        "ui/arrow" => ArrowShaft.Bounds.Join(ArrowHead.Bounds),
        "ui/drop" => DropBulb.Bounds.Join(DropTip.Bounds),
        "ui/video" => VideoBody.Bounds.Join(VideoLens.Bounds),
        "ui/flag" => FlagPole.Bounds.Join(FlagCloth.Bounds),
        "ui/heart" => HeartLeft.Bounds.Join(HeartRight.Bounds).Join(HeartTip.Bounds),
        _ => new Box(0, 0, 1, 1),
    };

    private static readonly Tri PlayTri = new(0.28f, 0.16f, 0.28f, 0.84f, 0.86f, 0.5f);
    private static readonly Box ArrowShaft = new(0.12f, 0.4f, 0.6f, 0.6f);
    private static readonly Tri ArrowHead = new(0.52f, 0.18f, 0.52f, 0.82f, 0.9f, 0.5f);
    private static readonly Disc DropBulb = new(0.5f, 0.62f, 0.28f);
    private static readonly Tri DropTip = new(0.5f, 0.06f, 0.245f, 0.5f, 0.755f, 0.5f);
    private static readonly Box VideoBody = new(0.08f, 0.24f, 0.66f, 0.76f);
    private const float VideoBodyCorner = 0.09f;
    private static readonly Tri VideoLens = new(0.7f, 0.5f, 0.93f, 0.26f, 0.93f, 0.74f);
    private static readonly Tri VideoPlayHole = new(0.28f, 0.36f, 0.28f, 0.64f, 0.5f, 0.5f);
    private static readonly Box FlagPole = new(0.2f, 0.1f, 0.28f, 0.92f);
    private static readonly Tri FlagCloth = new(0.28f, 0.12f, 0.28f, 0.56f, 0.86f, 0.34f);
    private static readonly Disc HeartLeft = new(0.33f, 0.37f, 0.2f);
    private static readonly Disc HeartRight = new(0.67f, 0.37f, 0.2f);
    private static readonly Tri HeartTip = new(0.14f, 0.45f, 0.86f, 0.45f, 0.5f, 0.88f);

    private static bool Play(float x, float y) => PlayTri.Has(x, y);

    private static bool Star(float x, float y)
    {
        float dx = x - StarCenterX, dy = y - StarCenterY;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // The edge lies between the inner and the outer radius: the angle decides only in between.
        if (r > StarOuter) return false;
        if (r <= StarInner - 0.01f) return true;
        float a = MathF.Atan2(dy, dx) + MathF.PI / 2;
        float k = MathF.PI * 2 / 5;
        float m = ((a % k) + k) % k / k;
        // Distance to the star's edge, between an outer point and an inner corner.
        float edge = StarOuter - (StarOuter - StarInner) * (1 - MathF.Abs(m - 0.5f) * 2);
        return r <= edge;
    }

    private static bool Touch(float x, float y)
    {
        float r = Dist(x, y, 0.5f, 0.5f);
        return r <= TouchDot || (r >= TouchRing1In && r <= TouchRing1Out) || (r >= TouchRing2In && r <= TouchRing2Out);
    }

    private static bool Arrow(float x, float y) => ArrowShaft.Has(x, y) || ArrowHead.Has(x, y);

    private static bool Drop(float x, float y) => DropBulb.Has(x, y) || DropTip.Has(x, y);

    private static bool Video(float x, float y)
    {
        var v = VideoBody;
        bool body = v.Has(x, y) && RoundedCorner(x, y, v.X0, v.Y0, v.X1, v.Y1, VideoBodyCorner);
        return (body && !VideoPlayHole.Has(x, y)) || VideoLens.Has(x, y);
    }

    private static bool Flag(float x, float y) => FlagPole.Has(x, y) || FlagCloth.Has(x, y);

    private static bool Heart(float x, float y) => HeartLeft.Has(x, y) || HeartRight.Has(x, y) || HeartTip.Has(x, y);

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static bool RoundedCorner(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        return Dist(x, y, cx, cy) <= r;
    }

    private static bool InTriangle(float px, float py, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (px - bx) * (ay - by) - (ax - bx) * (py - by);
        float d2 = (px - cx) * (by - cy) - (bx - cx) * (py - cy);
        float d3 = (px - ax) * (cy - ay) - (cx - ax) * (py - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
