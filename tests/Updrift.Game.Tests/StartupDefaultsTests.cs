using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>What a host gets when it builds its data from scratch, and the random source of a run.</summary>
public class StartupDefaultsTests
{
    [Fact]
    public void Data_built_from_scratch_steps_physics_at_60_Hz_like_the_shipped_data()
    {
        Assert.Equal(1f / 60f, new StartupData().FixedDeltaTime);
        Assert.Equal(ContentAssets.LoadSceneData<StartupData>("startup").FixedDeltaTime, new StartupData().FixedDeltaTime, 6);
        new GameHost(new GameHostOptions { DataFolder = TempDir.Make(), Tune = d => d.Startup = new StartupData() });
        Assert.Equal(1f / 60f, Time.FixedDeltaTime);
    }

    private static int[] FirstDraws(int? seed)
    {
        new GameHost(new GameHostOptions { DataFolder = TempDir.Make(), Seed = seed });
        var draws = new int[8];
        for (int i = 0; i < draws.Length; i++) draws[i] = Platform.Range(0, 1000);
        return draws;
    }

    [Fact]
    public void Runs_started_together_without_a_seed_draw_apart_and_a_fixed_seed_repeats_its_draws()
    {
        // Started within the same clock tick: a seed taken from the clock would give both the same draws.
        var a = FirstDraws(null);
        var b = FirstDraws(null);
        Assert.NotEqual(a, b);
        Assert.Equal(FirstDraws(GameHostOptions.AutomationSeed), FirstDraws(GameHostOptions.AutomationSeed));
    }

    [Fact]
    public void A_host_that_does_not_set_the_debug_flag_has_the_build_s_own_whatever_the_host_before_it_set()
    {
#if DEBUG
        const bool build = true;
#else
        const bool build = false;
#endif
        new GameHost(new GameHostOptions { DataFolder = TempDir.Make(), IsDebugBuild = !build });
        Assert.Equal(!build, Platform.IsDebugBuild);
        new GameHost(new GameHostOptions { DataFolder = TempDir.Make() });
        Assert.Equal(build, Platform.IsDebugBuild);
    }
}
