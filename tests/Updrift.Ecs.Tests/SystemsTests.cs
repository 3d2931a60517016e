/*
 * Checks how an EcsSystems group orders, injects, runs, switches and ends its systems. A group is
 * built with Add and OneFrame, initialised once, run any number of times and then destroyed; calls
 * out of that order throw. The tests add probes that write to the shared log, so the log's content
 * shows which steps ran and in which order. One-frame removals are steps of the same sequence, so
 * their place among the systems decides who still sees a component.
 */
namespace Updrift.Ecs.Tests;

public class SystemsTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world and the log start
    /// empty every time.
    /// </summary>
    private readonly EcsWorld _world = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// The component is the new entity's only one, so removing it also ends the entity. Tests rely
    /// on that when they expect EntitiesCount to be 0.
    /// </summary>
    private void Make<T>() where T : struct => _world.GetPool<T>().Add(_world.NewEntity());

    [Fact]
    public void Run_systems_run_in_the_order_added_once_per_run()
    {
        var s = new EcsSystems(_world)
            .Add(new RunProbe(() => _log.Add("a")))
            .Add(new InitProbe(() => _log.Add("init-only")))
            .Add(new RunProbe(() => _log.Add("b")))
            .Add(new RunProbe(() => _log.Add("c")));
        s.Init();
        // Init made the init-only probe write to the log; clearing it leaves just what the two
        // runs add.
        _log.Clear();
        s.Run();
        s.Run();
        Assert.Equal(new[] { "a", "b", "c", "a", "b", "c" }, _log);
    }

    [Fact]
    public void Init_injects_every_system_first_then_runs_the_init_steps_in_order()
    {
        var late = new Injected();
        // The first init step copies the filter of a system added two places after it. If
        // injection went system by system together with Init, this would still be null.
        EcsFilter<Marked>? seenByFirst = null;
        var s = new EcsSystems(_world)
            .Add(new InitProbe(() => { _log.Add("first"); seenByFirst = late.PrivateFilter; }))
            .Add(new InitRunProbe(() => _log.Add("second"), () => _log.Add("run")))
            .Add(late)
            .Add(new InitProbe(() => _log.Add("fourth")));
        s.Init();

        Assert.Equal(new[] { "first", "second", "fourth" }, _log);
        Assert.Same(_world.GetFilter<Marked>(), seenByFirst); // injected before any init step ran
        Assert.Same(_world.GetFilter<Marked>(), late.SeenAtInit);
    }

    [Fact]
    public void Injection_fills_world_and_filter_fields_private_readonly_and_inherited_ones_included()
    {
        var sys = new Injected();
        // A static field outlives the test instance, so it is cleared first; otherwise a value
        // left by another test would decide the Assert.Null below.
        Injected.StaticWorld = null;
        new EcsSystems(_world).Add(sys).Init();

        Assert.Same(_world, sys.PublicWorld);
        Assert.Same(_world.GetFilter<Marked>(), sys.PrivateFilter);
        Assert.Same(_world.GetFilter<Speed>(), sys.ReadonlyFilter);
        Assert.Same(_world, sys.BaseWorld);
        Assert.Same(_world.GetFilter<Health>(), sys.BaseFilter);
        Assert.Null(Injected.StaticWorld);
        Assert.Equal("kept", sys.Unrelated);
    }

    /// <summary>
    /// The creating probe makes a tag only if the log is still empty at its turn. In run one
    /// "before" has already logged, so nothing is created. In run two nothing was seen, so a tag is
    /// made after the removal step and only "last" sees it. In run three "before" sees that tag,
    /// the removal takes it, and the filled log stops a new one.
    /// </summary>
    [Fact]
    public void A_one_frame_removal_runs_where_it_was_registered()
    {
        // before | removal of Marked | after (creates Marked) | last
        var s = new EcsSystems(_world)
            .Add(new SeeProbe<Marked>("before", _log))
            .OneFrame<Marked>()
            .Add(new SeeProbe<Marked>("after", _log))
            .Add(new RunProbe(() => { if (_log.Count == 0) Make<Marked>(); }))
            .Add(new SeeProbe<Marked>("last", _log));
        s.Init();

        Make<Marked>();                 // made outside a run
        s.Run();
        Assert.Equal(new[] { "before sees Marked x1" }, _log);

        _log.Clear();
        s.Run();                        // the creator runs again: made inside the run, after the removal
        Assert.Equal(new[] { "last sees Marked x1" }, _log);

        _log.Clear();
        s.Run();                        // it lives until the removal step of the next run
        Assert.Equal(new[] { "before sees Marked x1" }, _log);
        // The tag was the sole component of its entity, so the removal step freed the entity too.
        Assert.Equal(0, _world.EntitiesCount);
    }

    [Fact]
    public void Removal_steps_run_in_the_order_registered_and_free_emptied_entities()
    {
        // The probes capture these variables, not their values, so they read the ids assigned
        // after Init and before Run.
        int both = -1, onlyMarked = -1;
        // Each flag starts at the opposite of what is expected, so a probe that never ran would
        // fail the test.
        bool bothAliveBetween = false, onlyMarkedAliveBetween = true, bothAliveAfter = true;
        var s = new EcsSystems(_world)
            .OneFrame<Marked>()
            .Add(new SeeProbe<Marked>("between", _log))
            .Add(new SeeProbe<Other>("between", _log))
            .Add(new RunProbe(() =>
            {
                bothAliveBetween = _world.IsEntityAlive(both);
                onlyMarkedAliveBetween = _world.IsEntityAlive(onlyMarked);
            }))
            .OneFrame<Other>()
            .Add(new SeeProbe<Other>("end", _log))
            .Add(new RunProbe(() => bothAliveAfter = _world.IsEntityAlive(both)));
        s.Init();

        both = _world.NewEntity();
        _world.GetPool<Marked>().Add(both);
        _world.GetPool<Other>().Add(both);
        onlyMarked = _world.NewEntity();
        _world.GetPool<Marked>().Add(onlyMarked);
        // The first step strips Marked from both entities: onlyMarked is left empty and dies,
        // while both lives on through Other. The step for Other then empties both, so it is gone
        // at the last probe.
        s.Run();

        Assert.Equal(new[] { "between sees Other x1" }, _log);
        Assert.True(bothAliveBetween);
        Assert.False(onlyMarkedAliveBetween);
        Assert.False(bothAliveAfter);
        Assert.Equal(0, _world.EntitiesCount);
    }

    [Fact]
    public void A_one_frame_removal_leaves_other_components_and_their_entities()
    {
        var s = new EcsSystems(_world).OneFrame<Marked>();
        s.Init();
        int e = _world.NewEntity();
        _world.GetPool<Marked>().Add(e);
        // This second component keeps the entity alive when the run takes Marked away.
        _world.GetPool<Health>().Add(e, new Health { Value = 3 });
        s.Run();
        Assert.True(_world.IsEntityAlive(e));
        Assert.Equal(3, _world.GetPool<Health>().Get(e).Value);
        Assert.False(_world.GetPool<Marked>().Contains(e));
    }

    [Fact]
    public void Named_run_systems_are_switched_off_and_on()
    {
        var s = new EcsSystems(_world)
            .Add(new RunProbe(() => _log.Add("a")))
            .Add(new RunProbe(() => _log.Add("named")), "Named")
            .Add(new RunProbe(() => _log.Add("c")));
        s.Init();

        // The lookup gives the position among the run systems, here 1 because "a" is 0, and that
        // index is what the activity calls take. An unknown name gives -1 instead of an exception.
        int idx = s.FindRunSystem("Named");
        Assert.Equal(1, idx);
        Assert.True(s.IsRunSystemActive(idx));
        Assert.Equal(-1, s.FindRunSystem("Missing"));

        // The switch lasts until it is set again: both runs below skip the named system, and the
        // others keep their order.
        s.SetRunSystemActive(idx, false);
        s.Run();
        s.Run();
        Assert.Equal(new[] { "a", "c", "a", "c" }, _log);

        _log.Clear();
        s.SetRunSystemActive(idx, true);
        s.Run();
        Assert.Equal(new[] { "a", "named", "c" }, _log);
    }

    [Fact]
    public void A_name_is_for_one_run_system()
    {
        var s = new EcsSystems(_world).Add(new RunProbe(() => { }), "Same");
        Assert.Contains("Same", Assert.Throws<ArgumentException>(() => s.Add(new RunProbe(() => { }), "Same")).Message);
        // The name is refused here even though it is unique, because an init-only system has no
        // run step to find or switch.
        Assert.Throws<ArgumentException>(() => s.Add(new InitProbe(() => { }), "InitOnly"));
    }

    [Fact]
    public void Destroy_tells_the_destroy_systems_once_and_nothing_runs_afterwards()
    {
        var s = new EcsSystems(_world)
            .Add(new DestroyProbe(() => _log.Add("d1")))
            .Add(new RunProbe(() => _log.Add("run")))
            .Add(new DestroyProbe(() => _log.Add("d2")));
        s.Init();
        s.Destroy();
        s.Destroy();

        Assert.True(s.IsDestroyed);
        // Destroy steps go in reverse order of adding, so a system is torn down before those added
        // earlier. The second call adds no further entries.
        Assert.Equal(new[] { "d2", "d1" }, _log);
        Assert.Throws<InvalidOperationException>(() => s.Run());
        Assert.DoesNotContain("run", _log);
    }

    [Fact]
    public void OnRunException_gets_the_error_and_the_run_goes_on()
    {
        var errors = new List<Exception>();
        var s = new EcsSystems(_world)
            .Add(new RunProbe(() => throw new InvalidOperationException("first fails")))
            .Add(new RunProbe(() => _log.Add("second")))
            .OneFrame<Marked>();
        // With a handler set, an exception is caught per system: the handler receives it and the
        // run continues with the next step.
        s.OnRunException = errors.Add;
        s.Init();
        Make<Marked>();
        s.Run();

        Assert.Equal("first fails", Assert.Single(errors).Message);
        Assert.Equal(new[] { "second" }, _log);
        Assert.Equal(0, _world.GetFilter<Marked>().Count); // the removal still ran
    }

    [Fact]
    public void Without_a_handler_a_failing_system_ends_the_run()
    {
        var s = new EcsSystems(_world)
            .Add(new RunProbe(() => throw new InvalidOperationException("fails")))
            .Add(new RunProbe(() => _log.Add("second")));
        s.Init();
        Assert.Throws<InvalidOperationException>(() => s.Run());
        // Without a handler the exception leaves Run at the failing system, so the second one
        // never gets its turn.
        Assert.Empty(_log);
    }

    [Fact]
    public void The_group_is_built_then_initialised_once_then_run()
    {
        var s = new EcsSystems(_world).Add(new RunProbe(() => { }));
        // The group must be initialised first, since its injected fields are not filled until
        // then; the message names the missing step.
        Assert.Contains("not initialised", Assert.Throws<InvalidOperationException>(() => s.Run()).Message);
        s.Init();
        Assert.Throws<InvalidOperationException>(() => s.Init());
        // Init closes the list: a system or removal step added afterwards would have missed
        // injection and init, so both calls throw.
        Assert.Throws<InvalidOperationException>(() => s.Add(new RunProbe(() => { })));
        Assert.Throws<InvalidOperationException>(() => s.OneFrame<Marked>());
    }

    [Fact]
    public void The_one_frame_steps_are_listed_with_the_systems_in_their_place()
    {
        var first = new RunProbe(() => { });
        var s = new EcsSystems(_world).Add(first).OneFrame<Marked>().OneFrame<Health>();
        // Removal steps take up positions in AllSystems like any system, and ComponentType tells
        // which component each one clears.
        Assert.Same(first, s.AllSystems[0]);
        Assert.Equal(typeof(Marked), Assert.IsAssignableFrom<IEcsOneFrameRemoval>(s.AllSystems[1]).ComponentType);
        Assert.Equal(typeof(Health), Assert.IsAssignableFrom<IEcsOneFrameRemoval>(s.AllSystems[2]).ComponentType);
    }
}
