using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Updrift.Engine;

/// <summary>
/// A 2D collider on a scene object. A trigger reports entries; a solid collider reports collisions.
/// Its tag is its object's tag unless set. It joins the <see cref="Rigidbody2D"/> on its object or on
/// the nearest ancestor that has one; without one it is a static collider that follows its transform.
/// Enabling and disabling it adds and removes it from the simulation.
/// </summary>
public abstract class Collider : Behaviour
{
    private string? _tag;
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction;
    private float _restitution;

    internal AetherFixture? Fixture;
    /// <summary>The static body this collider owns when no rigidbody carries it.</summary>
    internal AetherBody? OwnBody;
    internal Rigidbody2D? Carrier;
    internal Vector3 SyncedPosition;
    internal float SyncedRotation;
    private PhysicsWorld? _world;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Fixture != null) Fixture.IsSensor = value;
        }
    }

    public string Tag
    {
        get => _tag ?? Object.Tag;
        set => _tag = value;
    }

    /// <summary>Centre of the shape relative to the object, in world units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; Rebuild(); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; if (Fixture != null) Fixture.Friction = value; }
    }

    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; if (Fixture != null) Fixture.Restitution = value; }
    }

    /// <summary>The rigidbody this collider moves with, if any.</summary>
    public Rigidbody2D? AttachedRigidbody => Carrier;

    /// <summary>Whether the collider takes part in the simulation now.</summary>
    public bool IsInSimulation => PhysicsWorld.IsColliding(this);

    internal abstract Shape CreateShape(Vector2 center);

    protected internal override void OnCreate()
    {
        // A collider that starts switched off (a pooled wall's) gets its body now, while the scene
        // loads, so that switching it on in play allocates nothing.
        if (Enabled) return;
        _world ??= PhysicsWorld.Require(Object);
        _world.Request(PhysicsWorld.OpKind.PrepareCollider, null, this);
    }

    protected internal override void OnEnable()
    {
        _world ??= PhysicsWorld.Require(Object);
        _world.Request(PhysicsWorld.OpKind.AttachCollider, null, this);
    }

    protected internal override void OnDisable()
    {
        _world?.Request(PhysicsWorld.OpKind.DetachCollider, null, this);
    }

    protected internal override void OnDestroy()
    {
        _world?.Request(PhysicsWorld.OpKind.RemoveCollider, null, this);
    }

    /// <summary>Remakes the shape after a change of size or offset.</summary>
    protected void Rebuild()
    {
        if (_world != null && IsActiveAndEnabled && Created)
            _world.Request(PhysicsWorld.OpKind.RebuildCollider, null, this);
    }

    internal void ApplyFixtureSettings(AetherFixture f)
    {
        f.IsSensor = _isTrigger;
        f.Friction = _friction;
        f.Restitution = _restitution;
        f.Tag = this;
    }
}
