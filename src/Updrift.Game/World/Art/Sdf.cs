using System.Numerics;

namespace Updrift.Game;

/// <summary>Signed distances (negative inside) of the shapes the artwork is made of.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>An ellipse, close to exact near its edge (which is all the fills need).</summary>
    public static float Ellipse(Vector2 p, Vector2 c, float rx, float ry, float rot)
    {
        var q = Rotate(p - c, -rot);
        float k0 = new Vector2(q.X / rx, q.Y / ry).Length();
        if (k0 < 1e-6f) return -MathF.Min(rx, ry);
        float k1 = new Vector2(q.X / (rx * rx), q.Y / (ry * ry)).Length();
        return k0 * (k0 - 1f) / k1;
    }

    /// <summary>A segment from a to b with a radius going from ra to rb.</summary>
    public static float Taper(Vector2 p, Vector2 a, Vector2 b, float ra, float rb)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = Vector2.Dot(ba, ba);
        float h = len2 <= 1e-9f ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
        return Vector2.Distance(pa, ba * h) - (ra + (rb - ra) * h);
    }

    public static float RoundRect(Vector2 p, Vector2 c, float hw, float hh, float r, float rot)
    {
        var q = Rotate(p - c, -rot);
        r = MathF.Min(r, MathF.Min(hw, hh));
        var d = new Vector2(MathF.Abs(q.X) - hw + r, MathF.Abs(q.Y) - hh + r);
        var outside = Vector2.Max(d, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(d.X, d.Y), 0f) - r;
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Distance to an arc of radius r centred on the angle mid, half an angle wide.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float mid, float half)
    {
        var q = Rotate(p - c, -mid);
        float ang = MathF.Atan2(q.Y, q.X);
        if (MathF.Abs(ang) <= half) return MathF.Abs(q.Length() - r);
        var e1 = new Vector2(MathF.Cos(half), MathF.Sin(half)) * r;
        var e2 = new Vector2(MathF.Cos(half), -MathF.Sin(half)) * r;
        return MathF.Min(Vector2.Distance(q, e1), Vector2.Distance(q, e2));
    }

    public static Vector2 Rotate(Vector2 v, float r)
    {
        if (r == 0) return v;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
