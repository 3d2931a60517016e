using System.Numerics;

namespace Updrift.Game;

/// <summary>Signed distances (negative inside) of the shapes the artwork is made of.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>An ellipse, close to exact near its edge (which is all the fills need).</summary>
    public static float Ellipse(Vector2 p, Vector2 c, float rx, float ry, float rot) => Ellipse(p, c, rx, ry, new Turn(-rot));

    /// <summary>The same ellipse, its turn back (by minus its rotation) worked out once for all its pixels.</summary>
    public static float Ellipse(Vector2 p, Vector2 c, float rx, float ry, in Turn unturn)
    {
        var q = unturn.Apply(p - c);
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

    public static float RoundRect(Vector2 p, Vector2 c, float hw, float hh, float r, float rot) => RoundRect(p, c, hw, hh, r, new Turn(-rot));

    public static float RoundRect(Vector2 p, Vector2 c, float hw, float hh, float r, in Turn unturn)
    {
        var q = unturn.Apply(p - c);
        r = MathF.Min(r, MathF.Min(hw, hh));
        var d = new Vector2(MathF.Abs(q.X) - hw + r, MathF.Abs(q.Y) - hh + r);
        var outside = Vector2.Max(d, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(d.X, d.Y), 0f) - r;
    }

    public static float Polygon(Vector2 p, Vector2[] v) => new PolygonShape(v).Distance(p);

    /// <summary>A polygon as <see cref="Polygon"/> takes it, each edge's vector and squared length worked out once.</summary>
    public sealed class PolygonShape
    {
        private readonly Vector2[] _v, _e;
        private readonly float[] _ee;

        public PolygonShape(Vector2[] v)
        {
            _v = v;
            _e = new Vector2[v.Length];
            _ee = new float[v.Length];
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                _e[i] = v[j] - v[i];
                _ee[i] = Vector2.Dot(_e[i], _e[i]);
            }
        }

        public float Distance(Vector2 p)
        {
            var v = _v;
            var edges = _e;
            var lengths = _ee;
            float d = Vector2.DistanceSquared(p, v[0]);
            float s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = edges[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / lengths[i], 0f, 1f);
                d = MathF.Min(d, Vector2.Dot(b, b));
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }
    }

    /// <summary>Distance to an arc of radius r centred on the angle mid, half an angle wide.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float mid, float half) => new ArcShape(c, r, mid, half).Distance(p);

    /// <summary>An arc as <see cref="Arc"/> takes it, with what does not depend on the point worked out once.</summary>
    public readonly struct ArcShape(Vector2 c, float r, float mid, float half)
    {
        private readonly Turn _unturn = new(-mid);
        private readonly Vector2 _e1 = new Vector2(MathF.Cos(half), MathF.Sin(half)) * r;
        private readonly Vector2 _e2 = new Vector2(MathF.Cos(half), -MathF.Sin(half)) * r;

        public float Distance(Vector2 p)
        {
            var q = _unturn.Apply(p - c);
            float ang = MathF.Atan2(q.Y, q.X);
            if (MathF.Abs(ang) <= half) return MathF.Abs(q.Length() - r);
            return MathF.Min(Vector2.Distance(q, _e1), Vector2.Distance(q, _e2));
        }
    }

    public static Vector2 Rotate(Vector2 v, float r) => new Turn(r).Apply(v);

    /// <summary>A rotation by an angle, its cosine and sine worked out once for as many points as it turns.</summary>
    public readonly struct Turn
    {
        private readonly float _cos, _sin;
        private readonly bool _none;

        public Turn(float r)
        {
            _none = r == 0;
            if (_none) return;
            _cos = MathF.Cos(r);
            _sin = MathF.Sin(r);
        }

        public Vector2 Apply(Vector2 v) => _none ? v : new Vector2(v.X * _cos - v.Y * _sin, v.X * _sin + v.Y * _cos);
    }
}
