namespace Updrift.Ecs.Tests;

public struct Health
{
    public int Value;
}

public struct Speed
{
    public float Value;
}

public struct Marked : IEcsTag
{
}

public struct Other : IEcsTag
{
}

/// <summary>A tag that (wrongly) declares a field: the world must still keep nothing for it.</summary>
public struct TagWithField : IEcsTag
{
    public int Value;
}
