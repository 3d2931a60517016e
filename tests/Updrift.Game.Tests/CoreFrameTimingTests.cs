/*
 * Checks in which frame run systems see an ECS command, depending on where it was created. Tests
 * build a small group through CoreFixture.Custom, step some frames and compare, in exact order,
 * what probe systems wrote to a list; "first f4 x1" gives the probe's name, the frame and the
 * number of entities. A one-frame removal registered last deletes the commands at the end of the
 * run, so those made before a run reach all its systems and those made during it reach only the
 * later ones. Callbacks given to EcsUtil.OnNextFrame run after the systems.
 */
using System.Collections;
using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>When the systems see a command, by where and when it was made (through the real boot and frame).</summary>
public class CoreFrameTimingTests
{
    /// <summary>
    /// Late enough that the routine and the timeline, both started in frame 1, are already under
    /// way.
    /// </summary>
    private const long At = 4; // the frame in which the command is made

    /// <summary>
    /// Sources that act before the startup's update are seen in frame 4 itself; those that act
    /// after it have missed that run and are seen in frame 5.
    /// </summary>
    public static TheoryData<string, long> Sources => new()
    {
        { "pointer event", At },
        { "fixed update", At },
        { "update before the startup", At },
        { "update after the startup", At + 1 },
        { "frame routine", At + 1 },
        { "timeline marker", At + 1 },
        { "late update", At + 1 },
        { "next-frame callback", At + 1 },
    };

    private sealed class Dispatcher(Action act) : IPointerDispatcher
    {
        /// <summary>
        /// Runs on every dispatch, so the action itself must check the frame or it would make a
        /// command each time.
        /// </summary>
        public void Dispatch() => act();
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_command_made_outside_a_run_is_seen_by_every_run_system_of_the_next_run_exactly_once(string source, long seenIn)
    {
        var seen = new List<string>();
        static bool Now() => Time.FrameCount == At;
        static void Make() => EcsUtil.Create<ProbeCmd>();

        // The removal stands after both probes; placed earlier, it would delete the command before
        // "last" could count it.
        var f = CoreFixture.Custom(
            s => s.Add(new Sees<ProbeCmd>("first", seen))
                  .Add(new RunStep(() => { }))
                  .Add(new Sees<ProbeCmd>("last", seen))
                  .OneFrame<ProbeCmd>(),
            before: scene =>
            {
                var h = scene.CreateRoot("Before").Add<Hooks>();
                if (source == "fixed update") h.Fixed = () => { if (Now()) Make(); };
                if (source == "update before the startup") h.Update = () => { if (Now()) Make(); };
                // Although this hook runs before the systems, the deferred callback runs after
                // them, so the command made in frame 4 waits for frame 5.
                if (source == "next-frame callback") h.Update = () => { if (Now()) EcsUtil.OnNextFrame(Make); };
                if (source == "pointer event") scene.PointerDispatcher = new Dispatcher(() => { if (Now()) Make(); });
            },
            after: scene =>
            {
                var o = scene.CreateRoot("After");
                var h = o.Add<Hooks>();
                if (source == "update after the startup") h.Update = () => { if (Now()) Make(); };
                if (source == "late update") h.Late = () => { if (Now()) Make(); };
                // Started in frame 1 only; without that check each update would start another
                // routine, and each would make its own command.
                if (source == "frame routine") h.Update = () => { if (Time.FrameCount == 1) h.StartRoutine(Routine()); };
                if (source == "timeline marker")
                {
                    var director = o.Add<TimelineDirector>();
                    // The marker sits 0.001 short of four frame steps, so rounding in the summed
                    // time cannot carry it over the frame boundary.
                    director.Asset = new TimelineAsset(10).Marker(At * CoreFixture.Dt - 0.001, "make", Make);
                    h.Update = () => { if (Time.FrameCount == 1) director.Play(); };
                }
            });

        // Runs past frame 5, so a command that outlived its run would add lines and break the
        // exact comparison below.
        f.Step(8);

        Assert.Equal(new[] { $"first f{seenIn} x1", $"last f{seenIn} x1" }, seen);
        Assert.Equal(0, EcsStartup.World!.EntitiesCount);
        Assert.Empty(f.Errors);

        // Polls once per frame: it yields in frames 1 to 3 and makes the command in frame 4, after
        // that frame's run.
        static IEnumerator Routine()
        {
            while (!Now()) yield return null;
            Make();
        }
    }

    /// <summary>
    /// "before" has already run when the command appears in frame 4, and the removal at the end of
    /// that run deletes it, so "before" does not see it in frame 5 either.
    /// </summary>
    [Fact]
    public void A_command_made_inside_a_run_is_seen_only_by_the_systems_after_its_creator()
    {
        var seen = new List<string>();
        var f = CoreFixture.Custom(s => s
            .Add(new Sees<ProbeCmd>("before", seen))
            .Add(new RunStep(() => { if (Time.FrameCount == At) EcsUtil.Create<ProbeCmd>(); }))
            .Add(new Sees<ProbeCmd>("after", seen))
            .Add(new Sees<ProbeCmd>("last", seen))
            .OneFrame<ProbeCmd>());
        f.Step(8);
        Assert.Equal(new[] { $"after f{At} x1", $"last f{At} x1" }, seen);
        Assert.Equal(0, EcsStartup.World!.EntitiesCount);
    }

    /// <summary>
    /// Needs the world to exist before the init steps run. The command then waits for run 1, whose
    /// removal keeps it out of frames 2 and 3.
    /// </summary>
    [Fact]
    public void A_command_made_by_an_init_step_is_seen_by_the_first_run()
    {
        var seen = new List<string>();
        var f = CoreFixture.Custom(s => s
            .Add(new InitStep(() => EcsUtil.Create<ProbeCmd>()))
            .Add(new Sees<ProbeCmd>("first", seen))
            .OneFrame<ProbeCmd>());
        f.Step(3);
        Assert.Equal(new[] { "first f1 x1" }, seen);
    }

    /// <summary>
    /// Commands of one type are not merged: two calls make two entities, which one run counts as x2
    /// and removes together.
    /// </summary>
    [Fact]
    public void Two_commands_made_in_one_fixed_step_are_seen_together_once_and_both_removed()
    {
        var seen = new List<string>();
        var f = CoreFixture.Custom(
            s => s.Add(new Sees<ProbeCmd>("first", seen)).OneFrame<ProbeCmd>(),
            before: scene => scene.CreateRoot("Collider").Add<Hooks>().Fixed = () =>
            {
                if (Time.FrameCount != At) return;
                EcsUtil.Create<ProbeCmd>();
                EcsUtil.Create<ProbeCmd>();
            });
        f.Step(8);
        Assert.Equal(new[] { $"first f{At} x2" }, seen);
        Assert.Equal(0, EcsStartup.World!.EntitiesCount);
    }

    [Fact]
    public void A_data_command_carries_its_value_to_the_systems_that_read_it()
    {
        var values = new List<int>();
        var f = CoreFixture.Custom(s => s
            .Add(new RunStep(() => { if (Time.FrameCount == 2) EcsUtil.Create(new ProbeData { Value = 7 }); }))
            .Add(new ReadData(values))
            .OneFrame<ProbeData>());
        // Runs after the systems of frame 1, so the 3 is waiting when frame 2 starts. The run step
        // then adds the 7 ahead of the reader, and both are read in frame 2 in creation order.
        EcsUtil.OnNextFrame(() => EcsUtil.Create(new ProbeData { Value = 3 }));
        f.Step(4);
        Assert.Equal(new[] { 3, 7 }, values);
    }

    private sealed class ReadData(List<int> values) : IEcsRunSystem
    {
        /// <summary>
        /// Nothing here assigns it; the group has to fill it in before the first Run.
        /// </summary>
        private EcsFilter<ProbeData> _data = null!;

        public void Run()
        {
            foreach (var i in _data) values.Add(_data.Get(i).Value);
        }
    }

    /// <summary>Grows the data set while walking it (each entity below 10 asks for one more, ten higher).</summary>
    private sealed class Breeder(List<int> visited) : IEcsRunSystem
    {
        private EcsFilter<ProbeData> _data = null!;

        public void Run()
        {
            foreach (var i in _data)
            {
                int v = _data.Get(i).Value;
                visited.Add(v);
                // The limit ends the growth: 1 asks for 11, and 11 asks for nothing.
                if (v < 10) EcsUtil.Create(new ProbeData { Value = v + 10 });
            }
        }
    }

    /// <summary>Destroys every entity of the filter while walking it, as the hold system does at release.</summary>
    private sealed class Sweeper(List<int> counts) : IEcsRunSystem
    {
        private EcsWorld _world = null!;
        private EcsFilter<ProbeCmd> _flags = null!;

        public void Run()
        {
            // Keeps frame 1, which has no flags yet, from adding a leading 0 to the counts.
            if (_flags.Count == 0) return;
            foreach (var i in _flags)
            {
                _world.DelEntity(_flags.GetEntity(i));
                // Read after the deletion, yet still the old count, because the filter holds
                // changes back during the walk.
                counts.Add(_flags.Count);
            }
            counts.Add(_flags.Count);
        }
    }

    [Fact]
    public void A_filter_changed_while_it_is_walked_changes_when_the_walk_ends()
    {
        var visited = new List<int>();
        var sweeps = new List<int>();
        var seen = new List<string>();
        // ProbeCmd has no one-frame removal here, so its entities can only go through the Sweeper;
        // one left over would make the second "after" probe write a line.
        var f = CoreFixture.Custom(s => s
            .Add(new Breeder(visited))
            .Add(new Sweeper(sweeps))
            .Add(new Sees<ProbeData>("after", seen))
            .Add(new Sees<ProbeCmd>("after", seen))
            .OneFrame<ProbeData>());
        EcsUtil.OnNextFrame(() =>
        {
            for (int v = 1; v <= 3; v++) EcsUtil.Create(new ProbeData { Value = v });
            for (int k = 0; k < 3; k++) EcsUtil.Create<ProbeCmd>();
        });
        f.Step(2);

        Assert.Equal(new[] { 1, 2, 3 }, visited);        // the new ones are not walked in this pass
        Assert.Equal(new[] { 3, 3, 3, 0 }, sweeps);      // listed until the walk ends, then gone
        Assert.Equal(new[] { "after f2 x6" }, seen);     // the next system sees all six, no flag
        Assert.Equal(0, EcsStartup.World!.EntitiesCount);
    }

    [Fact]
    public void A_named_run_system_is_switched_off_and_on_through_EcsUtil()
    {
        var runs = new List<long>();
        var f = CoreFixture.Custom(s => s.Add(new RunStep(() => runs.Add(Time.FrameCount)), "Probe"));
        f.Step(2);
        EcsUtil.TurnSystem("Probe", false);
        f.Step(2);
        EcsUtil.TurnSystem("Probe", true);
        f.Step(1);
        // On in frames 1 and 2, off in 3 and 4, on again in 5.
        Assert.Equal(new long[] { 1, 2, 5 }, runs);
        Assert.Contains("Missing", Assert.Throws<ArgumentException>(() => EcsUtil.TurnSystem("Missing", true)).Message);
    }
}
