namespace Updrift.Game.Tests;

/// <summary>Fresh folders under the system's temporary folder, one per test.</summary>
public static class TempDir
{
    /// <summary>Where the folders are made.</summary>
    public static string Root => Path.Combine(Path.GetTempPath(), "updrift-tests");

    /// <summary>Old enough that no run of the tests still uses it.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(30);

    private static int _swept;

    public static string Make()
    {
        // The folders stay for a look after a failure; those of earlier runs go with this run's first.
        if (Interlocked.Exchange(ref _swept, 1) == 0) Sweep(Root, DateTime.UtcNow - StaleAge);
        var d = Path.Combine(Root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Deletes the folders in root last changed before the time given; one that cannot go now stays.</summary>
    public static void Sweep(string root, DateTime beforeUtc)
    {
        if (!Directory.Exists(root)) return;
        foreach (var d in Directory.EnumerateDirectories(root))
        {
            try
            {
                if (Directory.GetLastWriteTimeUtc(d) < beforeUtc) Directory.Delete(d, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
