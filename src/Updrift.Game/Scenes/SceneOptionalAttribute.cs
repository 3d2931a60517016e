namespace Updrift.Game;

/// <summary>
/// Marks a scene data field that a file may leave out, keeping the value its record gives it. On a
/// record, every field of it is optional (a field there marked [JsonRequired] stays required). Every
/// other field of the scene data must be in its file. Say "Optional" in the field's comment too.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Class, Inherited = false)]
public sealed class SceneOptionalAttribute : Attribute;
