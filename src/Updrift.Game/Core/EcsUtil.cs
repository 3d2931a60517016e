using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Creates command, event and flag entities, keeps the next-frame buffer, switches named systems.</summary>
public static class EcsUtil
{
    private static readonly List<Action?> NextFrameBuffer = new();

    private static EcsWorld World =>
        EcsStartup.World ?? throw new InvalidOperationException("No ECS world: the game has not started or has ended");

    /// <summary>A new entity carrying the data component.</summary>
    public static void Create<T>(T component) where T : struct
    {
        var w = World;
        w.GetPool<T>().Add(w.NewEntity(), component);
    }

    /// <summary>A new entity carrying the tag component.</summary>
    public static void Create<T>() where T : struct
    {
        var w = World;
        w.GetPool<T>().Add(w.NewEntity());
    }

    /// <summary>Defers a callback to the end of this frame, after the systems run.</summary>
    public static void OnNextFrame(Action? cb) => NextFrameBuffer.Add(cb);

    /// <summary>
    /// Runs the deferred callbacks in the order added, including those added while it runs, then
    /// clears the buffer. A failing callback is logged and the others still run: each callback runs
    /// once, rather than the ones before a failure running again every frame.
    /// </summary>
    public static void ProcessNextFrameBuffer()
    {
        if (NextFrameBuffer.Count == 0) return;
        for (int i = 0; i < NextFrameBuffer.Count; i++)
        {
            var cb = NextFrameBuffer[i];
            if (cb == null) continue;
            try { cb(); }
            catch (Exception e) { Log.Exception(e); }
        }
        NextFrameBuffer.Clear();
    }

    public static int NextFrameBufferCount => NextFrameBuffer.Count;

    /// <summary>Drops every deferred callback (a fresh process, for tests).</summary>
    public static void ClearNextFrameBuffer() => NextFrameBuffer.Clear();

    /// <summary>Switches the run system added under this name on or off; an unknown name is an error.</summary>
    public static void TurnSystem(string name, bool isOn)
    {
        var systems = EcsStartup.Systems ?? throw new InvalidOperationException("No systems group");
        int idx = systems.FindRunSystem(name);
        if (idx < 0) throw new ArgumentException($"No run system named '{name}'");
        systems.SetRunSystemActive(idx, isOn);
    }
}
