namespace Updrift.Engine;

/// <summary>A mistake in the data a scene tree is built from, at the object it was found on.</summary>
public sealed class SceneWiringException(SceneObject? at, string message) : Exception(message)
{
    public SceneObject? At { get; } = at;
}
