namespace Updrift.Game;

/// <summary>Marks a reference field that the UI data may leave unset.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalRefAttribute : Attribute;
