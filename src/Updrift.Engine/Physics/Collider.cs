namespace Updrift.Engine;

/// <summary>
/// A 2D collider on a scene object. A trigger reports entries; a solid collider reports collisions.
/// Its tag is its object's tag unless set.
/// </summary>
public abstract class Collider : Behaviour
{
    private string? _tag;

    public bool IsTrigger { get; set; }

    public string Tag
    {
        get => _tag ?? Object.Tag;
        set => _tag = value;
    }
}
