namespace Updrift.Ecs;

/// <summary>
/// Marks a component type as a tag: the world keeps only which entities carry it, no data.
/// </summary>
public interface IEcsTag
{
}
