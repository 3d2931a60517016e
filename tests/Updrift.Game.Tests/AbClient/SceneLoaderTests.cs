/*
 * Checks when a scene loaded through SceneLoader replaces the current one. Scenes are registered
 * in BuildScenes as factories by build index; a load then waits until AllowSceneActivation is set,
 * and a later part of a RunFrame call builds the new scene and swaps it in. Probe sits in the old
 * scene and records whether it was destroyed and how many late updates it received.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class SceneLoaderTests
{
    private sealed class Probe : Behaviour
    {
        public bool Destroyed;
        public int LateUpdates;
        protected override void OnDestroy() => Destroyed = true;
        protected override void OnLateUpdate() => LateUpdates++;
    }

    [Fact]
    public void A_held_back_load_keeps_the_current_scene_until_activation_is_allowed()
    {
        var host = new EngineHost();
        int built = 0;
        // Counts the factory calls, to show that the scene is not built early and not built twice.
        host.BuildScenes[3] = () => { built++; return new Scene("Next", 3); };
        var first = new Scene("First", 0);
        var probe = first.CreateRoot("Probe").Add<Probe>();
        host.LoadScene(first);

        var op = SceneLoader.LoadSceneAsync(3);
        // Thirty frames leave ample time for the load to advance, yet it must stop at 0.9 with the
        // factory not called. The test has not touched AllowSceneActivation, so false is its
        // starting value.
        for (int i = 0; i < 30; i++) host.RunFrame(1f / 60f);

        Assert.False(op.AllowSceneActivation);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Same(first, host.Scene);
        Assert.Equal(0, built);

        op.AllowSceneActivation = true;
        host.RunFrame(1f / 60f);

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Next", host.Scene!.Name);
        Assert.Equal(3, host.Scene.BuildIndex);
        Assert.True(host.Scene.IsLoaded);
        Assert.True(probe.Destroyed);
        Assert.Equal(1, built);

        // One more frame shows that the finished load is not carried out again.
        host.RunFrame(1f / 60f);
        Assert.Equal(1, built);
    }

    [Fact]
    public void Activation_allowed_by_a_routine_replaces_the_scene_at_the_end_of_that_same_frame()
    {
        var host = new EngineHost();
        host.BuildScenes[1] = () => new Scene("Next", 1);
        var first = new Scene("First", 0);
        var obj = first.CreateRoot("Starter");
        var probe = obj.Add<Probe>();
        host.LoadScene(first);
        var op = SceneLoader.LoadSceneAsync(1);
        // The routine gives permission from inside a frame, after its yield, and not between
        // frames as in the test above. A single RunFrame must both resume it and complete the
        // swap.
        obj.StartRoutine(Allow(op));

        host.RunFrame(1f / 60f);

        // The old scene still had its whole frame, late updates included.
        Assert.Equal(1, probe.LateUpdates);
        Assert.True(op.IsDone);
        Assert.Equal("Next", host.Scene!.Name);
    }

    private static System.Collections.IEnumerator Allow(SceneLoadOperation op)
    {
        yield return Wait.Frame;
        op.AllowSceneActivation = true;
    }

    [Fact]
    public void An_unknown_build_index_is_refused_by_name()
    {
        var host = new EngineHost();
        host.LoadScene(new Scene("First", 0));

        // The index is checked in the call itself, so the error reaches the caller without a frame
        // being run.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SceneLoader.LoadSceneAsync(7));
        Assert.Contains("No scene has build index 7", e.Message);
    }
}
