using System.Reflection;

namespace Updrift.Game;

/// <summary>Settings baked into the assembly at build time (MSBuild properties).</summary>
public static class BuildSettings
{
    private static string Meta(string key, string fallback)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && !string.IsNullOrEmpty(a.Value)) return a.Value!;
        return fallback;
    }

    /// <summary>Version code of the saves; a change wipes the progress at the next start.</summary>
    public static string VersionCode { get; } = Meta("UpdriftVersionCode", "1");

    /// <summary>Base URL of the A/B assignment server, ending in "/".</summary>
    public static string AbBaseUrl { get; } = Meta("UpdriftAbBaseUrl", "http://127.0.0.1:5077/");

    /// <summary>The ad network's application key (48 lower-case hex characters).</summary>
    public static string AdAppKey { get; } = Meta("UpdriftAdAppKey", "");
}
