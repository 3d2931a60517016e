/*
 * Builds the text for --version from the assembly's attributes, BuildSettings and the running .NET
 * runtime. Missing assembly values become a fallback or an empty field instead of an exception.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Updrift.Game;

namespace Updrift.Desktop;

/// <summary>What --version prints: the version code and the settings this program was built with.</summary>
public static class BuildInfo
{
    /// <summary>
    /// The first matching key wins. An absent key and a null value both give "", so callers need no
    /// null check.
    /// </summary>
    private static string Meta(string key)
    {
        foreach (var a in typeof(BuildInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value ?? "";
        return "";
    }

    public static string Text()
    {
        var version = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";
        // Drops the build metadata after the plus: "1.4.0+abc" becomes "1.4.0", and a version
        // without a plus stays whole.
        int plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus];
        string key = BuildSettings.AdAppKey;
        string rid = Meta("UpdriftRuntimeIdentifier");
        // Anything but "true" in some casing counts as false, a missing entry included.
        bool selfContained = string.Equals(Meta("UpdriftSelfContained"), "true", StringComparison.OrdinalIgnoreCase);
        bool trimmed = string.Equals(Meta("UpdriftTrimmed"), "true", StringComparison.OrdinalIgnoreCase);
        return string.Join(Environment.NewLine,
            $"Updrift {version} (version code {BuildSettings.VersionCode})",
            $"  configuration    {Meta("UpdriftConfiguration")}",
            $"  platform         {(rid.Length > 0 ? rid : RuntimeInformation.RuntimeIdentifier)}, " +
            $"{(selfContained ? "self-contained" : "needs the .NET runtime")}{(trimmed ? ", trimmed" : "")}",
            $"  .NET             {Environment.Version}",
            $"  A/B server       {BuildSettings.AbBaseUrl}",
            // The key is not for show: only whether one is set.
            $"  ad app key       {(key.Length > 0 ? $"set ({key.Length} characters)" : "not set")}");
    }
}
