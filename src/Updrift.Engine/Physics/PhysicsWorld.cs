/*
 * Keeps a scene's transforms and its Aether simulation in agreement, and turns component changes
 * into changes of that simulation. Colliders and rigidbodies call Request, which applies an
 * operation at once or queues it while the simulation is stepping. Step drains the queue, copies
 * moved transforms into bodies, runs the simulation, copies results back, drains the queue again
 * and then hands out the recorded contacts. The synced position and rotation kept on each
 * component tell a transform moved by code from one the physics wrote. Attach must run before a
 * component asks for its world through Require.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Updrift.Engine;

/// <summary>
/// The 2D physics of one scene, over Aether.Physics2D (world units are metres). Each fixed step it
/// moves the bodies of transforms that code has moved, steps the simulation, writes the simulated
/// bodies back into their transforms, then delivers the contacts that began in the step to the
/// behaviours of both objects (trigger entered for a pair with a trigger, collision begun otherwise).
/// The simulation is locked while it steps: changes asked for then wait until the step is over.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its scene alive and needs no explicit
    /// removal.
    /// </summary>
    private static readonly ConditionalWeakTable<Scene, PhysicsWorld> Worlds = new();

    private readonly AetherWorld _world;
    /// <summary>
    /// A rigidbody is listed here exactly while its Body is set, and a collider in the next list
    /// exactly while its OwnBody is set. PreStep and PostStep dereference both without a null
    /// check, so list and field must change together.
    /// </summary>
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider> _staticColliders = new();
    private ContactRecord[] _begun = new ContactRecord[16];
    private int _begunCount;
    private PendingOp[] _pending = new PendingOp[8];
    private int _pendingCount;
    private Vector2 _gravity;

    private PhysicsWorld(Vector2 gravity)
    {
        _gravity = gravity;
        _world = new AetherWorld(new AetherVector2(gravity.X, gravity.Y));
        _world.ContactManager.BeginContact = OnBeginContact;
    }

    /// <summary>Gives the scene a physics world and makes it the scene's fixed-step stepper.</summary>
    public static PhysicsWorld Attach(Scene scene, Vector2 gravity)
    {
        var w = new PhysicsWorld(gravity);
        // A second call for the same scene replaces the entry, but components that already cached
        // the earlier world go on using that one.
        Worlds.AddOrUpdate(scene, w);
        scene.Physics = w;
        return w;
    }

    /// <summary>The physics world of a scene, if it has one.</summary>
    public static PhysicsWorld? Of(Scene? scene) =>
        scene != null && Worlds.TryGetValue(scene, out var w) ? w : null;

    internal static PhysicsWorld Require(SceneObject o) =>
        Of(o.Scene) ?? throw new InvalidOperationException(
            $"'{o.Name}' has a physics component but scene '{o.Scene?.Name ?? "(none)"}' has no physics world (PhysicsWorld.Attach)");

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            // Both copies are needed: the library applies its own to bodies with a gravity scale
            // of 1, while PreStep uses this one for scaled bodies.
            _gravity = value;
            _world.Gravity = new AetherVector2(value.X, value.Y);
        }
    }

    /// <summary>Contacts that began in the last step (as delivered).</summary>
    public int ContactsBegunInLastStep { get; private set; }

    /// <summary>Contacts the simulation keeps now (touching or with overlapping bounds).</summary>
    public int ContactCount => _world.ContactCount;

    /// <summary>
    /// Counts the static bodies of colliders without a rigidbody too, and bodies that are switched
    /// off but not removed.
    /// </summary>
    public int BodyCount => _world.BodyList.Count;

    /// <summary>
    /// Bytes the physics library allocated inside its steps so far (it allocates a little per
    /// contact), so that a benchmark can tell them from the engine's and the game's own.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    public void Step(float dt)
    {
        // PreStep divides by dt to reach move targets, so a zero or negative step does nothing and
        // leaves queued changes waiting.
        if (dt <= 0) return;
        ApplyPending();
        PreStep(dt);
        _begunCount = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(dt);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        PostStep();
        // Queued changes go in before delivery, so contact handlers see them done. The simulation
        // is unlocked by then, so what a handler requests is applied immediately.
        ApplyPending();
        Deliver();
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            // Runs before the Enabled check, so a switched-off body also follows its transform.
            SyncFromTransform(rb.Transform, body, ref rb.SyncedPosition, ref rb.SyncedRotation);
            if (!body.Enabled) continue;
            // UpdateBody makes the library ignore gravity for any scale other than 1, and this
            // force replaces it. With mass 2, scale 0.5 and gravity -10 the force is -10, an
            // acceleration of -5. A scale of 0 needs no force.
            if (rb.BodyType == RigidbodyType2D.Dynamic && rb.GravityScale != 1f && rb.GravityScale != 0f)
            {
                float k = rb.Mass * rb.GravityScale;
                body.ApplyForce(new AetherVector2(_gravity.X * k, _gravity.Y * k));
            }
            if (rb.HasMoveTarget && rb.BodyType != RigidbodyType2D.Static)
            {
                // Sweep to the target in this step; the velocity comes back after the snap.
                var p = body.Position;
                var vel = body.LinearVelocity;
                rb.VelocityBeforeMove = new Vector2(vel.X, vel.Y);
                // The velocity that covers the distance in one step: from x 1 to 1.5 with dt 0.02
                // it is 25 units per second. PostStep then sets the exact target, whatever damping
                // or collisions did on the way.
                body.LinearVelocity = new AetherVector2((rb.MoveTarget.X - p.X) / dt, (rb.MoveTarget.Y - p.Y) / dt);
            }
        }
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            SyncFromTransform(c.Transform, c.OwnBody!, ref c.SyncedPosition, ref c.SyncedRotation);
        }
    }

    private void PostStep()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (!body.Enabled || rb.BodyType == RigidbodyType2D.Static)
            {
                // A target that cannot be reached in this state is dropped, so that it does not
                // move the body in some later step.
                rb.HasMoveTarget = false;
                continue;
            }
            if (rb.HasMoveTarget)
            {
                rb.HasMoveTarget = false;
                body.SetTransform(new AetherVector2(rb.MoveTarget.X, rb.MoveTarget.Y), body.Rotation);
                // Restores the velocity from before the sweep, so changes the step itself made to
                // it, such as gravity, are discarded for this body.
                body.LinearVelocity = new AetherVector2(rb.VelocityBeforeMove.X, rb.VelocityBeforeMove.Y);
            }
            var t = rb.Transform;
            var bp = body.Position;
            var old = t.Position;
            // The simulation has no depth, so the transform keeps its own Z.
            t.Position = new Vector3(bp.X, bp.Y, old.Z);
            if (!rb.FreezeRotation)
                t.LocalRotation = body.Rotation - (t.Parent?.Rotation ?? 0f);
            // Read back from the transform rather than taken from the body: under a parent the
            // stored value may differ by rounding, and the exact comparison in SyncFromTransform
            // would take that for a move by code.
            rb.SyncedPosition = t.Position;
            rb.SyncedRotation = t.Rotation;
        }
    }

    private static void SyncFromTransform(Transform t, Body body, ref Vector3 synced, ref float syncedRot)
    {
        var p = t.Position;
        float r = t.Rotation;
        // An exact comparison without tolerance, ignoring Z. Skipping unmoved transforms leaves
        // the simulated position alone; a moved one is placed directly, without a sweep.
        if (p.X == synced.X && p.Y == synced.Y && r == syncedRot) return;
        body.SetTransform(new AetherVector2(p.X, p.Y), r);
        synced = p;
        syncedRot = r;
    }

    /// <summary>
    /// Called from inside the locked step, so it just records the pair for Deliver. Returning true
    /// keeps the contact enabled; false would make the bodies pass through each other.
    /// </summary>
    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider a && contact.FixtureB.Tag is Collider b)
        {
            if (_begunCount == _begun.Length) Array.Resize(ref _begun, _begun.Length * 2);
            _begun[_begunCount++] = new ContactRecord(a, b);
        }
        return true;
    }

    private void Deliver()
    {
        int n = _begunCount;
        ContactsBegunInLastStep = n;
        for (int i = 0; i < n; i++)
        {
            // Copied out before the handlers run. The slot is cleared afterwards so that the
            // reused array does not keep destroyed colliders alive.
            var c = _begun[i];
            bool trigger = c.A.IsTrigger || c.B.IsTrigger;
            DeliverTo(c.A, c.B, trigger);
            DeliverTo(c.B, c.A, trigger);
            _begun[i] = default;
        }
        _begunCount = 0;
    }

    private static void DeliverTo(Collider self, Collider other, bool trigger)
    {
        var target = self.Object;
        Scene.DeliverContact(target, other, trigger);
        // A collider on a child object reports to the child and also to the object of its
        // rigidbody; when both are the same object it is told once.
        var carrier = self.Carrier?.Object;
        if (carrier != null && carrier != target) Scene.DeliverContact(carrier, other, trigger);
    }

    // ---- structural changes -------------------------------------------------------------

    internal enum OpKind { AttachCollider, DetachCollider, RemoveCollider, RebuildCollider, PrepareCollider, UpdateBody, RemoveBody }

    /// <summary>
    /// Body operations fill Body and collider operations fill Collider; the other is null, and
    /// Apply relies on this.
    /// </summary>
    private readonly record struct PendingOp(OpKind Kind, Rigidbody2D? Body, Collider? Collider);

    private readonly record struct ContactRecord(Collider A, Collider B);

    internal void Request(OpKind kind, Rigidbody2D? rb, Collider? col)
    {
        // The library refuses structural changes during a step. Queued operations keep their
        // order, so a detach followed by an attach ends attached.
        if (_world.IsLocked)
        {
            if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
            _pending[_pendingCount++] = new PendingOp(kind, rb, col);
            return;
        }
        Apply(kind, rb, col);
    }

    private void ApplyPending()
    {
        for (int i = 0; i < _pendingCount; i++)
        {
            var op = _pending[i];
            _pending[i] = default;
            Apply(op.Kind, op.Body, op.Collider);
        }
        _pendingCount = 0;
    }

    private void Apply(OpKind kind, Rigidbody2D? rb, Collider? col)
    {
        switch (kind)
        {
            case OpKind.UpdateBody: UpdateBody(rb!); break;
            case OpKind.RemoveBody: RemoveBody(rb!); break;
            case OpKind.AttachCollider: AttachCollider(col!); break;
            case OpKind.PrepareCollider: PrepareCollider(col!); break;
            case OpKind.DetachCollider: DetachCollider(col!); break;
            // A destroyed collider's static body leaves the world with it, not just switched off.
            case OpKind.RemoveCollider: RemoveCollider(col!); break;
            case OpKind.RebuildCollider:
                // Removal clears the fixture, which forces AttachCollider to create a new shape
                // from the current size and offset. A collider switched off in the meantime stays
                // removed and gets its shape when next enabled.
                RemoveCollider(col!);
                if (col!.IsActiveAndEnabled) AttachCollider(col);
                break;
        }
    }

    private static BodyType Map(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    /// <summary>
    /// Reached from UpdateBody or from a collider attaching first, so creation happens once, for
    /// whichever comes earlier. Recording the synced pose here keeps the next PreStep from placing
    /// the body again, and a velocity set before the body existed is handed over.
    /// </summary>
    private Body EnsureBody(Rigidbody2D rb)
    {
        if (rb.Body != null) return rb.Body;
        var p = rb.Transform.Position;
        var body = _world.CreateBody(new AetherVector2(p.X, p.Y), rb.Transform.Rotation, Map(rb.BodyType));
        body.Tag = rb;
        body.SleepingAllowed = false;
        rb.Body = body;
        rb.SyncedPosition = p;
        rb.SyncedRotation = rb.Transform.Rotation;
        rb.TakePendingVelocity(body);
        _bodies.Add(rb);
        return body;
    }

    private void UpdateBody(Rigidbody2D rb)
    {
        var body = EnsureBody(rb);
        var type = Map(rb.BodyType);
        if (body.BodyType != type) body.BodyType = type;
        body.FixedRotation = rb.FreezeRotation;
        body.LinearDamping = rb.LinearDrag;
        body.IgnoreGravity = rb.GravityScale != 1f;
        // Must follow the body type and fixed rotation: changing either makes the library
        // recompute the mass from the fixtures.
        if (rb.BodyType == RigidbodyType2D.Dynamic) body.Mass = rb.Mass;
        bool on = rb.Simulated && rb.IsActiveAndEnabled;
        if (on == body.Enabled) return;
        if (on)
        {
            // A body switched back on starts from where its transform stands now.
            var p = rb.Transform.Position;
            body.SetTransform(new AetherVector2(p.X, p.Y), rb.Transform.Rotation);
            rb.SyncedPosition = p;
            rb.SyncedRotation = rb.Transform.Rotation;
        }
        body.Enabled = on;
    }

    private void RemoveBody(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null) return;
        // The fixtures go with the body, so carried colliders must forget both. A later attach
        // then searches for a carrier afresh and builds a new fixture.
        foreach (var c in rb.Object.Scene?.Ordered ?? Array.Empty<Behaviour>())
            if (c is Collider col && col.Carrier == rb) { col.Carrier = null; col.Fixture = null; }
        _world.Remove(body);
        rb.Body = null;
        _bodies.Remove(rb);
    }

    private static Rigidbody2D? FindCarrier(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var rb = p.Get<Rigidbody2D>();
            if (rb != null) return rb;
        }
        return null;
    }

    private void AttachCollider(Collider col)
    {
        // A carrier found earlier is reused without a new search until RemoveBody clears it.
        var carrier = col.Carrier ?? FindCarrier(col.Object);
        if (carrier != null)
        {
            var body = EnsureBody(carrier);
            col.Carrier = carrier;
            if (col.Fixture != null && col.Fixture.Body == body) return;
            if (col.Fixture == null)
            {
                // The shape is centred relative to the carrier's body: a collider at (3, 2) with
                // offset (0, 0.5) and a carrier at (1, 2) gives (2, 0.5). A fixture kept from an
                // earlier detach skips this and is added again as it is.
                var rel = col.Transform.Position - carrier.Transform.Position;
                var fixture = new Fixture(col.CreateShape(col.Offset + new Vector2(rel.X, rel.Y)));
                col.ApplyFixtureSettings(fixture);
                col.Fixture = fixture;
            }
            body.Add(col.Fixture);
            // Adding a fixture recomputes the mass from its density; the body's own mass wins.
            if (carrier.BodyType == RigidbodyType2D.Dynamic) body.Mass = carrier.Mass;
            return;
        }
        if (col.OwnBody == null)
        {
            MakeOwnBody(col);
            return;
        }
        if (!col.OwnBody.Enabled)
        {
            // Catches up with moves made since the last step before the body can collide again.
            SyncFromTransform(col.Transform, col.OwnBody, ref col.SyncedPosition, ref col.SyncedRotation);
            col.OwnBody.Enabled = true;
        }
    }

    /// <summary>The static body of a collider that no rigidbody carries, made switched off (until it is enabled).</summary>
    private void PrepareCollider(Collider col)
    {
        // Nothing to prepare when a body or fixture exists, when the collider is already active,
        // or when a rigidbody will carry it.
        if (col.OwnBody != null || col.Fixture != null || col.IsActiveAndEnabled || FindCarrier(col.Object) != null) return;
        MakeOwnBody(col).Enabled = false;
    }

    private Body MakeOwnBody(Collider col)
    {
        var p = col.Transform.Position;
        var own = _world.CreateBody(new AetherVector2(p.X, p.Y), col.Transform.Rotation, BodyType.Static);
        own.Tag = col;
        var fixture = own.CreateFixture(col.CreateShape(col.Offset));
        col.ApplyFixtureSettings(fixture);
        col.Fixture = fixture;
        col.OwnBody = own;
        col.SyncedPosition = p;
        col.SyncedRotation = col.Transform.Rotation;
        _staticColliders.Add(col);
        return own;
    }

    /// <summary>
    /// Keeps what it detaches for cheap reuse: an own body is just switched off, and a carried
    /// fixture leaves the body but stays in col.Fixture. Removing a fixture recomputes the body's
    /// mass, so the rigidbody's value is set again.
    /// </summary>
    private static void DetachCollider(Collider col)
    {
        if (col.OwnBody != null)
        {
            if (col.OwnBody.Enabled) col.OwnBody.Enabled = false;
            return;
        }
        var f = col.Fixture;
        if (f?.Body != null) f.Body.Remove(f);
        if (col.Carrier?.Body is { } b && col.Carrier.BodyType == RigidbodyType2D.Dynamic) b.Mass = col.Carrier.Mass;
    }

    private void RemoveCollider(Collider col)
    {
        // Detaching first takes a carried fixture off its body; clearing the reference before that
        // would leave it colliding there. Carrier stays set, so a rebuild returns to the same
        // rigidbody.
        DetachCollider(col);
        if (col.OwnBody != null)
        {
            _world.Remove(col.OwnBody);
            _staticColliders.Remove(col);
            col.OwnBody = null;
        }
        col.Fixture = null;
    }

    /// <summary>Whether the collider currently takes part in contacts.</summary>
    internal static bool IsColliding(Collider col) =>
        col.Fixture?.Body is { Enabled: true } b && b.FixtureList.Contains(col.Fixture);
}
