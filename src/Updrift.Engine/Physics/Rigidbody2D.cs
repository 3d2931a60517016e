using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Updrift.Engine;

/// <summary>
/// A 2D physics body on a scene object. The colliders on its object and below it move with it.
/// After each physics step a simulated dynamic or kinematic body writes its position into the
/// transform; a transform moved by code moves the body before the next step.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private bool _simulated = true;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private float _linearDrag;
    private bool _freezeRotation = true;
    private Vector2 _velocityBeforeBody;
    private PhysicsWorld? _world;

    internal AetherBody? Body;
    internal Vector3 SyncedPosition;
    internal float SyncedRotation;
    internal bool HasMoveTarget;
    internal Vector2 MoveTarget;
    internal Vector2 VelocityBeforeMove;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set { _bodyType = value; Refresh(); }
    }

    /// <summary>Whether the body takes part in the simulation (moves, collides, reports contacts).</summary>
    public bool Simulated
    {
        get => _simulated;
        set { _simulated = value; Refresh(); }
    }

    /// <summary>Mass in kilograms, whatever the size of the colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), $"rigidbody on {Object?.Name}: mass must be positive, got {value}");
            _mass = value;
            Refresh();
        }
    }

    /// <summary>Multiplier of the world's gravity for this body.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; Refresh(); }
    }

    /// <summary>Linear damping: each step scales the velocity by 1 - drag x step time.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"rigidbody on {Object?.Name}: drag must not be negative, got {value}");
            _linearDrag = value;
            Refresh();
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; Refresh(); }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (Body == null) return _velocityBeforeBody;
            var v = Body.LinearVelocity;
            return new Vector2(v.X, v.Y);
        }
        set
        {
            if (Body == null) { _velocityBeforeBody = value; return; }
            Body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(value.X, value.Y);
        }
    }

    /// <summary>The body's position (its transform's until the body exists).</summary>
    public Vector2 Position
    {
        get
        {
            if (Body == null) { var p = Transform.Position; return new Vector2(p.X, p.Y); }
            var b = Body.Position;
            return new Vector2(b.X, b.Y);
        }
    }

    /// <summary>Adds a force (newtons) at the centre of mass for the next physics step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Body == null || !Body.Enabled || _bodyType != RigidbodyType2D.Dynamic) return;
        Body.ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(force.X, force.Y));
    }

    /// <summary>
    /// Moves the body to a position during the next physics step (sweeping through the space
    /// between, so contacts on the way are found). An unsimulated body is placed at once.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (Body == null || !Body.Enabled)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(position.X, position.Y, p.Z);
            return;
        }
        HasMoveTarget = true;
        MoveTarget = position;
    }

    internal void TakePendingVelocity(AetherBody body)
    {
        body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(_velocityBeforeBody.X, _velocityBeforeBody.Y);
        _velocityBeforeBody = default;
    }

    internal PhysicsWorld World => _world ??= PhysicsWorld.Require(Object);

    private void Refresh()
    {
        if (Object?.Scene == null || !Object.Scene.IsLoaded) return;
        if (Body == null && !Created) return;
        World.Request(PhysicsWorld.OpKind.UpdateBody, this, null);
    }

    protected internal override void OnEnable() => World.Request(PhysicsWorld.OpKind.UpdateBody, this, null);

    protected internal override void OnDisable() => _world?.Request(PhysicsWorld.OpKind.UpdateBody, this, null);

    protected internal override void OnDestroy() => _world?.Request(PhysicsWorld.OpKind.RemoveBody, this, null);
}
