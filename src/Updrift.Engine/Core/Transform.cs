/*
 * Only local values are stored; world position, scale and rotation are worked out on each read by
 * recursing up through the owner's parents, so moving a parent moves its children with no
 * notification.
 */
using System.Numerics;

namespace Updrift.Engine;

/// <summary>Position, scale and rotation of a scene object relative to its parent (2D, z kept for order only).</summary>
public sealed class Transform
{
    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Vector3 LocalPosition { get; set; }
    public Vector2 LocalScale { get; set; } = Vector2.One;
    /// <summary>Rotation in radians, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public Transform? Parent => Object.Parent?.Transform;

    public Vector3 Position
    {
        get
        {
            var p = Parent;
            if (p == null) return LocalPosition;
            var pp = p.Position;
            var ps = p.LossyScale;
            // Scale is applied before rotation: local (1, 0) under a parent at (5, 0) with scale 2
            // and a quarter turn becomes (0, 2), then (5, 2).
            var lp = Rotate(new Vector2(LocalPosition.X * ps.X, LocalPosition.Y * ps.Y), p.Rotation);
            return new Vector3(pp.X + lp.X, pp.Y + lp.Y, pp.Z + LocalPosition.Z);
        }
        set
        {
            var p = Parent;
            if (p == null) { LocalPosition = value; return; }
            var pp = p.Position;
            var ps = p.LossyScale;
            var d = Rotate(new Vector2(value.X - pp.X, value.Y - pp.Y), -p.Rotation);
            // Undoes the getter's steps in reverse; an axis with zero parent scale cannot be
            // inverted, so its local coordinate becomes 0 rather than infinity or NaN.
            LocalPosition = new Vector3(ps.X == 0 ? 0 : d.X / ps.X, ps.Y == 0 ? 0 : d.Y / ps.Y, value.Z - pp.Z);
        }
    }

    public Vector2 LossyScale
    {
        get
        {
            var p = Parent;
            // Multiplies axis by axis, without regard to rotation.
            return p == null ? LocalScale : LocalScale * p.LossyScale;
        }
    }

    public float Rotation => (Parent?.Rotation ?? 0f) + LocalRotation;

    private static Vector2 Rotate(Vector2 v, float r)
    {
        if (r == 0) return v;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
