/*
 * Supplies small systems that the EcsSystems tests add to a group to observe it. The probes taking
 * an Action run it in their Init, Run or Destroy step, while SeeProbe logs what its filter holds
 * at its turn. Injected and its base carry fields of different visibility, so a test can see which
 * ones the group fills during Init.
 */
namespace Updrift.Ecs.Tests;

/// <summary>A run system that calls back; the group treats it like any other.</summary>
public sealed class RunProbe(Action run) : IEcsRunSystem
{
    public void Run() => run();
}

public sealed class InitProbe(Action init) : IEcsInitSystem
{
    public void Init() => init();
}

public sealed class InitRunProbe(Action init, Action run) : IEcsInitSystem, IEcsRunSystem
{
    public void Init() => init();
    public void Run() => run();
}

public sealed class DestroyProbe(Action destroy) : IEcsDestroySystem
{
    public void Destroy() => destroy();
}

/// <summary>Records, on each run, which of the watched types it sees.</summary>
public sealed class SeeProbe<T>(string name, List<string> log) : IEcsRunSystem where T : struct
{
    private EcsFilter<T> _filter = null!;

    public void Run()
    {
        // An empty filter logs nothing, so a missing line in the log means that no entity was
        // seen.
        if (_filter.Count > 0) log.Add($"{name} sees {typeof(T).Name} x{_filter.Count}");
    }
}

public abstract class InjectedBase
{
    /// <summary>
    /// Reflection on a derived type does not return private fields of its base, so filling these
    /// needs a walk up the hierarchy.
    /// </summary>
    private EcsWorld _baseWorld = null!;
    private EcsFilter<Health> _baseFilter = null!;
    public EcsWorld BaseWorld => _baseWorld;
    public EcsFilter<Health> BaseFilter => _baseFilter;
}

public sealed class Injected : InjectedBase, IEcsInitSystem
{
    public EcsWorld PublicWorld = null!;
    private EcsFilter<Marked> _privateFilter = null!;
    private readonly EcsFilter<Speed> _readonlyFilter = null!;
    /// <summary>
    /// Must stay null through injection, which fills instance fields.
    /// </summary>
    public static EcsWorld? StaticWorld;
    private string _unrelated = "kept";

    public EcsFilter<Marked> PrivateFilter => _privateFilter;
    public EcsFilter<Speed> ReadonlyFilter => _readonlyFilter;
    public string Unrelated => _unrelated;
    public EcsFilter<Marked>? SeenAtInit { get; private set; }

    public void Init() => SeenAtInit = _privateFilter;
}
