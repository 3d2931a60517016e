/*
 * Keeps a box's size and builds a physics polygon from it; a changed size is stored before Rebuild
 * is called, so CreateShape reads the new value.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace Updrift.Engine;

/// <summary>An axis-aligned box (rotating with its body), sized in world units.</summary>
public sealed class BoxCollider2D : Collider
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (value.X <= 0 || value.Y <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), $"box collider on {Object?.Name}: size must be positive, got {value}");
            if (_size == value) return;
            _size = value;
            Rebuild();
        }
    }

    internal override Shape CreateShape(Vector2 center)
    {
        // CreateRectangle takes half extents, so a size of (2, 1) passes 1 and 0.5; the offset
        // goes into the vertices, with no turn.
        var verts = PolygonTools.CreateRectangle(_size.X * 0.5f, _size.Y * 0.5f,
            new nkast.Aether.Physics2D.Common.Vector2(center.X, center.Y), 0f);
        return new PolygonShape(verts, 1f);
    }
}
