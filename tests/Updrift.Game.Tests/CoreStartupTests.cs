/*
 * Checks the boot, the run and the shutdown of the ECS startup, and how the difficulty mode is
 * chosen and saved. CoreFixture.Game builds the game's own system group and CoreFixture.Custom one
 * made of probes; the boot happens in the first Step, and Host.Quit ends it. World, systems and
 * models are reached through statics such as EcsStartup and Modeler, so a test reads the state of
 * the host started last. Tests that need a second start pass the same data folder to the next
 * fixture.
 */
using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class CoreStartupTests
{
    /// <summary>
    /// The expected run order, compared by position: adding, removing or moving a system in the
    /// group means changing this list and the counts 17 and 27 below.
    /// </summary>
    private static readonly Type[] GameSystems =
    {
        typeof(GameStartSystem), typeof(AttemptStartSystem), typeof(AttemptScoreSystem), typeof(AttemptFailSystem),
        typeof(AttemptRecoverSystem), typeof(AttemptPrepareSystem), typeof(StoryTrigSystem), typeof(StoryEndSystem),
        typeof(InputHoldSystem), typeof(HeroMoveSystem), typeof(FuelSystem), typeof(DiffStandardSystem),
        typeof(DiffDynamicSystem), typeof(DiffTrickySystem), typeof(WallsGenSystem), typeof(AudioSystem),
        typeof(AnalyticsSystem),
    };

    /// <summary>
    /// The expected order of the removals behind the systems. HoldOnFlag is left out because it has
    /// to outlive a run.
    /// </summary>
    private static readonly Type[] OneFrames =
    {
        typeof(AttemptStartCmd), typeof(AttemptRecoverCmd), typeof(AttemptPrepareCmd), typeof(StoryStartCmd),
        typeof(StoryEndCmd), typeof(WallGenCmd), typeof(WallCollidedEvent), typeof(WallPassedEvent),
        typeof(NewBestScoreEvent), typeof(AdWatchedEvent),
    };

    [Fact]
    public void The_group_holds_the_seventeen_systems_in_order_then_the_ten_removals_in_order()
    {
        var f = CoreFixture.Game();
        f.Step();
        var all = EcsStartup.Systems!.AllSystems;

        Assert.Equal(GameSystems, all.Take(17).Select(s => s.GetType()));
        // A removal is recognised by the component type it deletes, so the cast to the interface
        // comes first and fails the test if another system stands in this range.
        Assert.Equal(OneFrames, all.Skip(17).Select(s => Assert.IsAssignableFrom<IEcsOneFrameRemoval>(s).ComponentType));
        Assert.Equal(27, all.Count);
        Assert.DoesNotContain(all.OfType<IEcsOneFrameRemoval>(), r => r.ComponentType == typeof(HoldOnFlag));
        Assert.Same(EcsStartup.World, EcsStartup.Systems.World);
    }

    [Theory]
    [InlineData(DiffStandardSystem.NAME, typeof(DiffStandardSystem))]
    [InlineData(DiffDynamicSystem.NAME, typeof(DiffDynamicSystem))]
    [InlineData(DiffTrickySystem.NAME, typeof(DiffTrickySystem))]
    public void The_difficulty_systems_are_named_after_their_class(string name, Type type)
    {
        CoreFixture.Game().Step();
        var s = EcsStartup.Systems!;
        // The index refers to RunSystems, not to AllSystems, and a negative one means the name is
        // unknown.
        int idx = s.FindRunSystem(name);
        Assert.True(idx >= 0);
        Assert.IsType(type, s.RunSystems[idx]);
        Assert.Equal(type.Name, name);
    }

    [Fact]
    public void The_ten_one_frame_types_are_gone_after_a_run_and_the_hold_flag_stays()
    {
        var seen = new List<string>();
        // The removals are registered before the probe, so it sees what they left behind within
        // the same run.
        var f = CoreFixture.Custom(s =>
        {
            EcsStartup.AddOneFrames(s);
            s.Add(new RunStep(() =>
            {
                var w = EcsStartup.World!;
                if (Time.FrameCount == 2) seen.Add($"left {w.EntitiesCount}, flags {w.GetFilter<HoldOnFlag>().Count}");
            }));
        });
        // Runs after the systems of frame 1, so the eleven entities meet the removals in frame 2:
        // ten go, and the hold flag is the one left.
        EcsUtil.OnNextFrame(() =>
        {
            EcsUtil.Create<AttemptStartCmd>();
            EcsUtil.Create<AttemptRecoverCmd>();
            EcsUtil.Create<AttemptPrepareCmd>();
            EcsUtil.Create<StoryStartCmd>();
            EcsUtil.Create<StoryEndCmd>();
            EcsUtil.Create(new WallGenCmd { Diff = 0.5f, IsFirst = true });
            EcsUtil.Create<WallCollidedEvent>();
            EcsUtil.Create<WallPassedEvent>();
            EcsUtil.Create(new NewBestScoreEvent { PrevBestScore = 3 });
            EcsUtil.Create(new AdWatchedEvent { Type = EAdType.RECOVERY });
            EcsUtil.Create<HoldOnFlag>();
        });
        f.Step(3);
        Assert.Equal(new[] { "left 1, flags 1" }, seen);
        Assert.Equal(1, EcsStartup.World!.GetFilter<HoldOnFlag>().Count);
    }

    [Fact]
    public void Without_the_exception_overlay_the_startup_stops_with_a_clear_error_and_frames_only_run_the_buffer()
    {
        var runs = new List<long>();
        var f = CoreFixture.Custom(s => s.Add(new RunStep(() => runs.Add(Time.FrameCount))), withOverlay: false);
        f.Step();

        // The failed boot is reported once, although the frames go on.
        var error = Assert.Single(f.Errors);
        Assert.Contains("exception overlay is not set", error);
        Assert.Null(EcsStartup.World);
        Assert.Null(EcsStartup.Systems);
        Assert.Null(Modeler.Game);           // the models were never loaded: the steps after it did not run

        var calls = new List<long>();
        EcsUtil.OnNextFrame(() => calls.Add(Time.FrameCount));
        f.Step(2);
        // The first Step used frame 1, so the callback runs in frame 2; it does not run again in
        // frame 3.
        Assert.Equal(new long[] { 2 }, calls);
        Assert.Empty(runs);
        Assert.Contains("No ECS world", Assert.Throws<InvalidOperationException>(() => EcsUtil.Create<ProbeCmd>()).Message);

        // Destroyed after the failed startup: nothing happens.
        f.Host.Quit();
        Assert.Single(f.Errors);
        Assert.Null(EcsStartup.World);
        Assert.Null(EcsStartup.Systems);
    }

    /// <summary>
    /// The custom scene lacks the optional objects, yet the boot must get as far as the models, the
    /// world and a first run in frame 1, with no error or warning.
    /// </summary>
    [Fact]
    public void Missing_optional_scene_objects_are_skipped_without_a_message()
    {
        var runs = new List<long>();
        var f = CoreFixture.Custom(s => s.Add(new RunStep(() => runs.Add(Time.FrameCount))));
        f.Step(2);

        Assert.Empty(f.Errors);
        Assert.DoesNotContain(f.Messages, m => m.Type == LogType.Warning);
        Assert.NotNull(Modeler.Game);
        Assert.InRange(Modeler.AB.DiffMode, 0, 2);
        Assert.NotNull(EcsStartup.World);
        Assert.Equal(new long[] { 1, 2 }, runs);
    }

    /// <summary>
    /// The group has to be stored before its init steps run; otherwise the exception would leave no
    /// group to run in frames 1 to 3.
    /// </summary>
    [Fact]
    public void A_failing_init_step_still_leaves_the_stored_group_running_every_frame()
    {
        var runs = new List<long>();
        var f = CoreFixture.Custom(s => s
            .Add(new InitStep(() => throw new InvalidOperationException("init broke")))
            .Add(new RunStep(() => runs.Add(Time.FrameCount))));
        f.Step(3);
        Assert.Contains("InvalidOperationException: init broke", f.Errors);
        Assert.NotNull(EcsStartup.Systems);
        Assert.Equal(new long[] { 1, 2, 3 }, runs);
    }

    [Fact]
    public void A_failing_run_system_is_logged_and_the_rest_of_the_run_and_the_removals_go_on()
    {
        var seen = new List<string>();
        var f = CoreFixture.Custom(s => s
            .Add(new RunStep(() => throw new InvalidOperationException("system broke")))
            .Add(new Sees<ProbeCmd>("after", seen))
            .OneFrame<ProbeCmd>());
        EcsUtil.OnNextFrame(EcsUtil.Create<ProbeCmd>);
        f.Step(3);
        // A single line for frame 2 proves two things: the probe ran after the failing system, and
        // the removal ran too, or frame 3 would add a line.
        Assert.Equal(new[] { "after f2 x1" }, seen);
        // The failing system is not switched off: it throws and is logged in each of the three
        // frames.
        Assert.Equal(3, f.Errors.Count(e => e == "InvalidOperationException: system broke"));
    }

    [Fact]
    public void Create_without_a_world_fails_with_an_error_before_the_boot_and_after_the_end()
    {
        // Building the fixture does not boot the game, so there is no world until the first Step.
        var f = CoreFixture.Game();
        var before = Assert.Throws<InvalidOperationException>(() => EcsUtil.Create<AttemptStartCmd>());
        Assert.Contains("No ECS world", before.Message);
        Assert.Throws<InvalidOperationException>(() => EcsUtil.Create(new WallGenCmd()));

        f.Step();
        EcsUtil.Create<AttemptStartCmd>();
        f.Host.Quit();
        Assert.Contains("No ECS world", Assert.Throws<InvalidOperationException>(() => EcsUtil.Create<AttemptStartCmd>()).Message);
    }

    [Fact]
    public void The_end_destroys_the_group_first_then_the_world()
    {
        bool worldAliveDuringGroupDestroy = false;
        // Evaluated when the group is destroyed, so it needs EcsStartup.World to be still set and
        // alive at that moment.
        var f = CoreFixture.Custom(s => s.Add(new DestroyStep(() => worldAliveDuringGroupDestroy = EcsStartup.World!.IsAlive)));
        f.Step();
        // Kept in locals because Quit sets the statics to null, and the objects themselves are
        // checked afterwards.
        var world = EcsStartup.World!;
        var systems = EcsStartup.Systems!;
        f.Host.Quit();

        Assert.True(worldAliveDuringGroupDestroy);
        Assert.True(systems.IsDestroyed);
        Assert.False(world.IsAlive);
        Assert.Null(EcsStartup.World);
        Assert.Null(EcsStartup.Systems);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_new_host_starts_without_the_world_of_the_one_before()
    {
        var first = CoreFixture.Game();
        first.Step();
        Assert.NotNull(EcsStartup.World);
        // The first host is simply dropped (a test that did not quit): the next one starts clean.
        CoreFixture.Game();
        // Checked before any Step: building the new host must already have cleared the statics,
        // which would otherwise carry the old world over.
        Assert.Null(EcsStartup.World);
        Assert.Null(EcsStartup.Systems);
        Assert.Null(EcsStartup.SystemsForTests);
    }

    [Fact]
    public void The_story_switch_is_copied_from_the_scene_data()
    {
        // Both values are tried in turn, so a switch left over from the first start would fail the
        // second check.
        CoreFixture.Game(tune: d => d.Startup = new StartupData { IsStoryOn = true }).Step();
        Assert.True(EcsStartup.IsStoryOn);
        CoreFixture.Game(tune: d => d.Startup = new StartupData { IsStoryOn = false }).Step();
        Assert.False(EcsStartup.IsStoryOn);
    }

    [Fact]
    public void A_debug_build_overrides_the_saved_mode_and_the_override_is_saved_a_release_build_does_not()
    {
        // The four starts share this folder, so each finds the mode saved by the one before. An
        // override of -1 means none is set.
        string folder = TempDir.Make();
        var first = CoreFixture.Game(tune: d => d.Startup = new StartupData { DiffMode = -1 }, debugBuild: false, dataFolder: folder);
        first.Step();
        int drawn = Modeler.AB.DiffMode;
        Assert.InRange(drawn, 0, 2);
        first.Host.Quit();

        // A valid mode that differs from the drawn one: 0 gives 1, 2 gives 0. Were they equal, the
        // checks could not tell whether the override was used.
        int other = (drawn + 1) % 3;
        var release = CoreFixture.Game(tune: d => d.Startup = new StartupData { DiffMode = other }, debugBuild: false, dataFolder: folder);
        release.Step();
        Assert.Equal(drawn, Modeler.AB.DiffMode);
        release.Host.Quit();

        var debug = CoreFixture.Game(tune: d => d.Startup = new StartupData { DiffMode = other }, debugBuild: true, dataFolder: folder);
        debug.Step();
        Assert.Equal(other, Modeler.AB.DiffMode);
        debug.Host.Quit();

        // With no override and no debug build, only the saved file can supply the mode, which
        // proves that the debug start stored its override.
        var again = CoreFixture.Game(tune: d => d.Startup = new StartupData { DiffMode = -1 }, debugBuild: false, dataFolder: folder);
        again.Step();
        Assert.Equal(other, Modeler.AB.DiffMode);
    }

    [Fact]
    public void An_unassigned_mode_is_drawn_from_all_three()
    {
        var drawn = new HashSet<int>();
        // Each seed gets an empty folder, so the mode is drawn and not loaded. The loop stops once
        // all three have come up; the fixed seeds make the result repeatable.
        for (int seed = 0; seed < 40 && drawn.Count < 3; seed++)
        {
            var host = new GameHost(new GameHostOptions { DataFolder = TempDir.Make(), Seed = seed, IsDebugBuild = false });
            host.Step();
            drawn.Add(Modeler.AB.DiffMode);
        }
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, drawn);
    }
}

/// <summary>
/// Covers modes outside 0 to 2, whether they come from the saved A/B model or from the startup
/// override: a warning names the number, a valid mode plays, and that mode is saved.
/// </summary>
public class CoreDiffModeTests
{
    /// <summary>
    /// The position is the mode: 0 standard, 1 dynamic, 2 tricky.
    /// </summary>
    private static readonly string[] DiffSystems = [DiffStandardSystem.NAME, DiffDynamicSystem.NAME, DiffTrickySystem.NAME];

    /// <summary>
    /// In the row 1, 5 the bad override is dropped and the saved 1 plays; in the row -3, 2 the
    /// saved value is warned about and the override 2 plays.
    /// </summary>
    [Theory]
    // stored mode (null: no A/B file), startup.json's override, debug build, the mode that must play (null: any drawn one)
    [InlineData(5, -1, false, null, "5")]
    [InlineData(7, -1, true, null, "7")]
    [InlineData(-2, -1, false, null, "-2")]
    [InlineData(1, 5, true, 1, "5")]
    [InlineData(null, 9, true, null, "9")]
    [InlineData(-3, 2, true, 2, "-3")]
    public void A_mode_outside_the_three_is_treated_as_unassigned_with_a_warning(int? stored, int forced, bool debug, int? expected, string warned)
    {
        string folder = TempDir.Make();
        if (stored is int s)
        {
            // Must be set before the save, because no host has been started yet to choose the
            // folder.
            Platform.DataFolder = folder;
            SaveLoadUtil.Save(new ModelAB { DiffMode = s }, "AB");
        }
        var f = CoreFixture.Game(tune: d => d.Startup = new StartupData { DiffMode = forced }, debugBuild: debug, dataFolder: folder);
        f.Step();

        int mode = Modeler.AB.DiffMode;
        if (expected is int e) Assert.Equal(e, mode);
        else Assert.InRange(mode, 0, 2);
        Assert.Contains(f.Messages, m => m.Type == LogType.Warning && m.Message.Contains(warned) && m.Message.Contains("none of"));
        var systems = EcsStartup.Systems!;
        // Exactly one of the three difficulty systems may be active, and it must be the one at the
        // mode's position.
        Assert.Equal(DiffSystems[mode], Assert.Single(DiffSystems, n => systems.IsRunSystemActive(systems.FindRunSystem(n))));

        f.Host.Quit();
        // After the quit the file holds the mode that played, so the invalid number is gone from
        // it.
        Assert.Equal(mode, SaveLoadUtil.Load<ModelAB>("AB").DiffMode);
    }
}
