/*
 * Checks how a PhysicsWorld moves bodies, reports contacts and keeps in step with the transforms
 * and switches of scene objects. A test makes a scene with NewScene, fills it through Box and
 * Ball, calls Load so that the components join the world, and then calls the world's Step directly
 * instead of running frames. ContactLog components collect the tags of what their object touched.
 * Expected positions follow from speed times steps times Dt, so changing Dt or a step count shifts
 * the limits in the asserts.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Fifty steps make one second, so a body at 5 units a second covers 5 units in 50 steps if
    /// nothing stops it.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>Records the contacts its object is told about.</summary>
    private sealed class ContactLog : Behaviour
    {
        /// <summary>
        /// Lists keep repeats, so comparing with a single tag also proves that the contact was
        /// reported only once.
        /// </summary>
        public readonly List<string> Triggers = new();
        public readonly List<string> Collisions = new();
        public Action<Collider>? OnTrigger;

        protected override void OnTriggerEnter(Collider other)
        {
            // The tag is stored before the test's own action runs, so the entry is there whatever
            // that action does to the world.
            Triggers.Add(other.Tag);
            OnTrigger?.Invoke(other);
        }

        protected override void OnCollisionBegin(Collider other) => Collisions.Add(other.Tag);
    }

    private static (Scene Scene, PhysicsWorld World) NewScene(float gravityY = -10f)
    {
        var scene = new Scene("physics-test");
        // The world has to be attached before Load; a collider loaded in a scene without one ends
        // in a logged exception, as a test below shows. Tests of sideways motion pass zero gravity
        // so that nothing falls.
        var world = PhysicsWorld.Attach(scene, new Vector2(0, gravityY));
        return (scene, world);
    }

    /// <summary>
    /// Makes a collider without a rigidbody, so it stands still unless its transform is moved. The
    /// position is the centre of the box: a wall at x = 2 that is 0.5 wide has its near face at
    /// 1.75.
    /// </summary>
    private static SceneObject Box(Scene scene, string name, Vector2 pos, Vector2 size, string tag, bool trigger = false)
    {
        var o = scene.CreateRoot(name);
        o.Transform.Position = new Vector3(pos, 0);
        var c = o.Add<BoxCollider2D>();
        c.Size = size;
        c.Tag = tag;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The ball, its body and its log share one object. With the default radius of 0.4 the ball's
    /// centre stops about 0.4 short of any surface it meets.
    /// </summary>
    private static (SceneObject Obj, Rigidbody2D Body, ContactLog Log) Ball(Scene scene, Vector2 pos, float radius = 0.4f, string tag = "Ball")
    {
        var o = scene.CreateRoot("Ball");
        o.Transform.Position = new Vector3(pos, 0);
        var rb = o.Add<Rigidbody2D>();
        var c = o.Add<CircleCollider2D>();
        c.Radius = radius;
        c.Tag = tag;
        var log = o.Add<ContactLog>();
        return (o, rb, log);
    }

    private static void Steps(PhysicsWorld w, int n)
    {
        for (int i = 0; i < n; i++) w.Step(Dt);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0f, 0f)]
    public void A_dynamic_body_falls_by_its_gravity_scale_and_its_transform_follows(float scale, float expectedRatio)
    {
        var (scene, world) = NewScene();
        var (obj, rb, _) = Ball(scene, new Vector2(0, 100));
        rb.GravityScale = scale;
        scene.Load();
        Steps(world, 50);
        // One second of free fall at 10 m/s² under semi-implicit Euler: 0.5 * g * t * (t + dt).
        float expected = 0.5f * 10f * 1f * (1f + Dt) * expectedRatio;
        // At scale 1 the fall is 0.5 * 10 * 1 * 1.02 = 5.1, which leaves the ball at 94.9; at
        // scale 2 it is 10.2, and at scale 0 the ball stays at 100.
        Assert.Equal(100 - expected, obj.Transform.Position.Y, 2);
        Assert.Equal(-10f * expectedRatio, rb.Velocity.Y, 2);
    }

    [Fact]
    public void A_body_landing_on_a_solid_collider_reports_one_collision_to_both_objects()
    {
        var (scene, world) = NewScene();
        // Centred at -0.5 and one unit high, the floor has its top at y = 0, so the ball comes to
        // rest with its centre near 0.4.
        var floor = Box(scene, "Floor", new Vector2(0, -0.5f), new Vector2(20, 1), "Floor");
        var floorLog = floor.Add<ContactLog>();
        var (ball, _, log) = Ball(scene, new Vector2(0, 2));
        scene.Load();
        // Three seconds are far more than the fall needs, which is a little over half a second.
        // The rest is spent lying on the floor, where a contact reported again in each step would
        // show up.
        Steps(world, 150);
        Assert.Equal(new[] { "Floor" }, log.Collisions);
        Assert.Equal(new[] { "Ball" }, floorLog.Collisions);
        Assert.Empty(log.Triggers);
        Assert.Equal(0.4f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_body_crossing_a_trigger_reports_one_entry_and_is_not_stopped()
    {
        var (scene, world) = NewScene(0);
        var gate = Box(scene, "Gate", new Vector2(3, 0), new Vector2(0.3f, 4), "Window", trigger: true);
        var gateLog = gate.Add<ContactLog>();
        var (ball, rb, log) = Ball(scene, new Vector2(0, 0));
        rb.Velocity = new Vector2(5, 0);
        scene.Load();
        // Two seconds at 5 units a second would carry the ball 10 units, so passing 9.5 means that
        // the gate at x = 3 took no speed from it.
        Steps(world, 100);
        Assert.Equal(new[] { "Window" }, log.Triggers);
        Assert.Equal(new[] { "Ball" }, gateLog.Triggers);
        Assert.Empty(log.Collisions);
        Assert.True(ball.Transform.Position.X > 9.5f);
    }

    [Fact]
    public void Contacts_are_delivered_after_the_step_so_handlers_may_change_the_world()
    {
        var (scene, world) = NewScene(0);
        var gate = Box(scene, "Gate", new Vector2(1, 0), new Vector2(0.3f, 4), "Window", trigger: true);
        var wall = Box(scene, "Wall", new Vector2(3, 0), new Vector2(0.5f, 4), "Wall");
        var (ball, rb, log) = Ball(scene, new Vector2(0, 0));
        rb.Velocity = new Vector2(5, 0);
        // Passing the gate opens the wall behind it, as a passed window hides its wall.
        log.OnTrigger = _ => wall.Get<BoxCollider2D>()!.Enabled = false;
        scene.Load();
        // With the wall still solid the ball would stop near x = 2.35, since the near face is at
        // 2.75. Getting beyond 4 shows that the change made in the handler took effect before the
        // ball arrived.
        Steps(world, 60);
        Assert.Equal(new[] { "Window" }, log.Triggers);
        Assert.Empty(log.Collisions);
        Assert.True(ball.Transform.Position.X > 4);
        // One more step checks that the world still runs after a collider was switched off from
        // inside a contact handler.
        Assert.Null(Record.Exception(() => world.Step(Dt)));
    }

    [Fact]
    public void A_disabled_collider_takes_no_part_until_enabled_again()
    {
        var (scene, world) = NewScene(0);
        var wall = Box(scene, "Wall", new Vector2(2, 0), new Vector2(0.5f, 4), "Wall");
        var col = wall.Get<BoxCollider2D>()!;
        var (ball, rb, log) = Ball(scene, new Vector2(0, 0));
        scene.Load();
        col.Enabled = false;
        // The collider leaves the simulation in the setter itself; no step is needed first.
        Assert.False(col.IsInSimulation);
        rb.Velocity = new Vector2(5, 0);
        Steps(world, 50);
        Assert.Empty(log.Collisions);
        // Beyond 3 the ball has passed the whole wall, which ends at x = 2.25.
        Assert.True(ball.Transform.Position.X > 3);

        // Back in front of the wall with the wall on again: it is hit.
        ball.Transform.Position = new Vector3(0, 0, 0);
        rb.Velocity = new Vector2(5, 0);
        col.Enabled = true;
        Assert.True(col.IsInSimulation);
        Steps(world, 50);
        Assert.Equal(new[] { "Wall" }, log.Collisions);
        Assert.True(ball.Transform.Position.X < 2);
    }

    [Fact]
    public void An_unsimulated_body_stays_where_code_puts_it_and_resumes_from_there()
    {
        var (scene, world) = NewScene();
        var (ball, rb, _) = Ball(scene, new Vector2(0, 10));
        scene.Load();
        rb.Simulated = false;
        rb.Velocity = Vector2.Zero;
        // Gravity is on in this world, so an unchanged height shows that the body is left out of
        // the stepping.
        Steps(world, 20);
        Assert.Equal(10f, ball.Transform.Position.Y, 4);

        ball.Transform.Position = new Vector3(7, 3, 0);
        Steps(world, 5);
        Assert.Equal(new Vector3(7, 3, 0), ball.Transform.Position);

        rb.Simulated = true;
        world.Step(Dt);
        Assert.Equal(7f, ball.Transform.Position.X, 4);
        // One step from rest gives a speed of 0.2 and a drop of 0.004, so y is about 2.996. Had
        // the 25 steps spent switched off added speed, the drop would be over 0.1 and the lower
        // limit would fail.
        Assert.True(ball.Transform.Position.Y < 3 && ball.Transform.Position.Y > 2.9f);
    }

    [Fact]
    public void A_transform_moved_by_code_moves_its_body_before_the_next_step()
    {
        var (scene, world) = NewScene(0);
        var (ball, rb, _) = Ball(scene, new Vector2(0, 0));
        scene.Load();
        rb.Velocity = new Vector2(1, 0);
        ball.Transform.Position = new Vector3(-5, 2, 0);
        world.Step(Dt);
        // The position set by code replaces the body's own, while the velocity stays: one step at
        // speed 1 adds 0.02 to -5.
        Assert.Equal(-5f + Dt, ball.Transform.Position.X, 4);
        Assert.Equal(2f, ball.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_is_hit_where_it_now_stands()
    {
        var (scene, world) = NewScene(0);
        var wall = Box(scene, "Wall", new Vector2(50, 0), new Vector2(0.5f, 4), "Wall");
        var (ball, rb, log) = Ball(scene, new Vector2(0, 0));
        scene.Load();
        // This step runs with the wall still far away, so the later move has to reach a collider
        // that the world has already stepped with.
        world.Step(Dt);
        wall.Transform.Position = new Vector3(2, 0, 0);
        rb.Velocity = new Vector2(5, 0);
        Steps(world, 50);
        Assert.Equal(new[] { "Wall" }, log.Collisions);
        Assert.True(ball.Transform.Position.X < 2);
    }

    [Fact]
    public void A_kinematic_body_moved_with_move_position_arrives_in_one_step_and_keeps_its_velocity()
    {
        var (scene, world) = NewScene();
        var o = scene.CreateRoot("Cam");
        o.Transform.Position = new Vector3(0, 5, -10);
        var rb = o.Add<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        scene.Load();
        rb.MovePosition(new Vector2(3, 5));
        world.Step(Dt);
        // The whole distance is covered in one step, and z stays at -10 because the simulation
        // works only in x and y.
        Assert.Equal(new Vector3(3, 5, -10), o.Transform.Position);
        // Covering 3 units in 0.02 s amounts to 150 units a second. None of that may remain as
        // velocity, or the next step would carry the body past its target.
        Assert.Equal(Vector2.Zero, rb.Velocity);
        world.Step(Dt);
        Assert.Equal(new Vector3(3, 5, -10), o.Transform.Position);
    }

    [Fact]
    public void A_force_changes_velocity_by_force_over_mass_for_one_step_only()
    {
        var (scene, world) = NewScene(0);
        var (_, rb, _) = Ball(scene, new Vector2(0, 0));
        rb.Mass = 2;
        scene.Load();
        rb.AddForce(new Vector2(0, 100));
        world.Step(Dt);
        Assert.Equal(100f / 2f * Dt, rb.Velocity.Y, 4);
        world.Step(Dt);
        // The first step gives 100 / 2 * 0.02 = 1. A force that was not cleared after the step
        // would make it 2 here.
        Assert.Equal(100f / 2f * Dt, rb.Velocity.Y, 4);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_parents_body()
    {
        var (scene, world) = NewScene(0);
        var root = scene.CreateRoot("Body");
        var rb = root.Add<Rigidbody2D>();
        var child = root.AddChild("Nose");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var c = child.Add<BoxCollider2D>();
        c.Size = new Vector2(0.2f, 0.2f);
        c.Tag = "Nose";
        var childLog = child.Add<ContactLog>();
        var rootLog = root.Add<ContactLog>();
        Box(scene, "Wall", new Vector2(3, 0), new Vector2(0.5f, 4), "Wall");
        scene.Load();
        rb.Velocity = new Vector2(4, 0);
        Steps(world, 40);
        // A contact of the child's collider is told both to the object that holds the collider and
        // to the one that holds the body.
        Assert.Equal(new[] { "Wall" }, childLog.Collisions);
        Assert.Equal(new[] { "Wall" }, rootLog.Collisions);
        // The nose stops at the wall's face, a unit ahead of the body.
        Assert.InRange(root.Transform.Position.X, 1.5f, 1.8f);
        Assert.Same(rb, c.AttachedRigidbody);
    }

    [Fact]
    public void Deactivating_an_object_takes_its_body_out_of_the_simulation()
    {
        var (scene, world) = NewScene();
        var (ball, _, _) = Ball(scene, new Vector2(0, 10));
        scene.Load();
        ball.SetActive(false);
        Steps(world, 20);
        // Twenty steps under gravity leave the height unchanged, so the inactive body was not
        // moved; one step after reactivation is enough to lower it.
        Assert.Equal(10f, ball.Transform.Position.Y, 4);
        ball.SetActive(true);
        world.Step(Dt);
        Assert.True(ball.Transform.Position.Y < 10f);
    }

    [Fact]
    public void A_collider_off_from_the_start_is_made_at_load_so_switching_it_on_allocates_nothing()
    {
        var (scene, world) = NewScene(0);
        var wall = Box(scene, "Wall", new Vector2(2, 0), new Vector2(0.5f, 4), "Wall");
        var col = wall.Get<BoxCollider2D>()!;
        col.Enabled = false;
        var (ball, rb, log) = Ball(scene, new Vector2(0, 0));
        scene.Load();
        // These steps run before the counting starts, so whatever the first steps allocate stays
        // out of the measurement.
        Steps(world, 2);
        Assert.False(col.IsInSimulation);

        long before = GC.GetAllocatedBytesForCurrentThread();
        long library = world.LibraryAllocatedBytes;
        col.Enabled = true;
        world.Step(Dt);
        // Both counters are running totals, so only their growth matters. The physics library's
        // share is taken off, which leaves what the engine's own code allocated while switching
        // the collider on and stepping.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before - (world.LibraryAllocatedBytes - library);
        Assert.Equal(0, allocated);
        Assert.True(col.IsInSimulation);

        // It stands where its object is now and is hit there.
        wall.Transform.Position = new Vector3(1.5f, 0, 0);
        rb.Velocity = new Vector2(5, 0);
        Steps(world, 50);
        Assert.Equal(new[] { "Wall" }, log.Collisions);
        // With the wall's centre at 1.5 its face is at 1.25, so the ball stops near 0.85.
        Assert.True(ball.Transform.Position.X < 1.5f);
    }

    [Fact]
    public void Destroying_colliders_and_bodies_takes_them_out_of_the_world()
    {
        var (scene, world) = NewScene();
        var (ball, _, _) = Ball(scene, new Vector2(0, 10));
        var nose = ball.AddChild("Nose");
        nose.Add<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f);
        var block = Box(scene, "Block", new Vector2(5, 0), Vector2.One, "Block");
        scene.Load();
        Steps(world, 2);
        // The nose has no rigidbody and belongs to the ball's body, while the block counts as a
        // body of its own although it has no rigidbody either. That makes two.
        Assert.Equal(2, world.BodyCount);

        scene.Destroy(nose);
        Steps(world, 1);
        // Losing the nose takes away only a collider; the ball's body remains.
        Assert.Equal(2, world.BodyCount);
        scene.Destroy(block);
        Steps(world, 1);
        Assert.Equal(1, world.BodyCount);
        scene.Destroy(ball);
        Steps(world, 1);
        Assert.Equal(0, world.BodyCount);
    }

    [Fact]
    public void A_physics_component_in_a_scene_without_a_physics_world_says_so()
    {
        var scene = new Scene("no-physics");
        scene.CreateRoot("Lonely").Add<BoxCollider2D>();
        var errors = new List<string>();
        // Load does not throw for the broken component. The failure arrives as a log message, so
        // the test listens for messages of the exception type.
        LogMessageHandler h = (m, _, t) => { if (t == LogType.Exception) errors.Add(m); };
        Log.MessageReceived += h;
        try { scene.Load(); }
        finally { Log.MessageReceived -= h; }
        Assert.Contains(errors, m => m.Contains("'Lonely'") && m.Contains("no physics world"));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, -1f)]
    public void Invalid_sizes_are_refused_with_the_objects_name(float w, float h)
    {
        var scene = new Scene("s");
        var c = scene.CreateRoot("Block").Add<BoxCollider2D>();
        // The setter itself refuses the value, with no world or Load involved. Each case has one
        // bad side, a zero width or a negative height, so both sides are checked on their own.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => c.Size = new Vector2(w, h));
        Assert.Contains("Block", e.Message);
    }
}
