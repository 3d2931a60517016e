/*
 * Supplies a round Aether shape, built from the current radius whenever the base collider's
 * fixture is made anew.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Updrift.Engine;

/// <summary>A circle of a radius in world units.</summary>
public sealed class CircleCollider2D : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), $"circle collider on {Object?.Name}: radius must be positive, got {value}");
            // An unchanged radius returns before Rebuild, which would otherwise drop the fixture
            // and make another.
            if (_radius == value) return;
            _radius = value;
            Rebuild();
        }
    }

    internal override Shape CreateShape(Vector2 center) =>
        new CircleShape(_radius, 1f) { Position = new nkast.Aether.Physics2D.Common.Vector2(center.X, center.Y) };
}
