namespace Updrift.Game.Tests;

/// <summary>The repository's root folder (the one holding Updrift.slnx), found from the test's output folder.</summary>
public static class RepoRoot
{
    public static string Path { get; } = Find();

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Updrift.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException($"no Updrift.slnx above {AppContext.BaseDirectory}");
    }
}
