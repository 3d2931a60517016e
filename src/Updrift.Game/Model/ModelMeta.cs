namespace Updrift.Game;

/// <summary>The version code of the build that last loaded the saves.</summary>
public class ModelMeta
{
    public string? VersionCode;
}
