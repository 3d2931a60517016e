namespace Updrift.Ecs;

/// <summary>A system of a systems group. Fields of type EcsWorld and EcsFilter&lt;T&gt; are injected.</summary>
public interface IEcsSystem
{
}

/// <summary>A system with one initialisation step, run when the group is initialised.</summary>
public interface IEcsInitSystem : IEcsSystem
{
    void Init();
}

/// <summary>A system with a run step, called once per run of the group while it is active.</summary>
public interface IEcsRunSystem : IEcsSystem
{
    void Run();
}

/// <summary>A system told when its group is destroyed.</summary>
public interface IEcsDestroySystem : IEcsSystem
{
    void Destroy();
}

/// <summary>The removal step of a one-frame component type, as listed among the group's systems.</summary>
public interface IEcsOneFrameRemoval : IEcsSystem
{
    Type ComponentType { get; }
}
