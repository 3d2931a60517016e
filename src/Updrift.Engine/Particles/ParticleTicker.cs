namespace Updrift.Engine;

/// <summary>Advances every enabled particle system of a scene once per frame, after the animators.</summary>
public sealed class ParticleTicker : IFrameTicker
{
    private readonly List<ParticleSystem> _systems = new();

    /// <summary>The enabled particle systems, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>The scene's ticker, added to its tickers on first use.</summary>
    public static ParticleTicker For(Scene scene)
    {
        var found = Of(scene);
        if (found != null) return found;
        var t = new ParticleTicker();
        scene.Tickers.Add(t);
        return t;
    }

    public static ParticleTicker? Of(Scene? scene)
    {
        if (scene == null) return null;
        var list = scene.Tickers;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ParticleTicker t) return t;
        return null;
    }

    internal void Add(ParticleSystem ps)
    {
        if (!_systems.Contains(ps)) _systems.Add(ps);
    }

    internal void Remove(ParticleSystem ps) => _systems.Remove(ps);

    public void Tick(float dt)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var ps = _systems[i];
            if (ps.IsActiveAndEnabled) ps.Advance(dt);
        }
    }
}
