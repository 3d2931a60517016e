namespace Updrift.Game.Tests;

/// <summary>Fresh folders under the system's temporary folder, one per test.</summary>
public static class TempDir
{
    public static string Make()
    {
        var d = Path.Combine(Path.GetTempPath(), "updrift-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
