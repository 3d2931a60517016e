namespace Updrift.Engine;

/// <summary>
/// Replaces a file whole or not at all: the bytes go to a temporary file of a name no other writer
/// shares, are flushed to the disk, and the temporary file is then renamed over the target. A crash
/// or a power cut leaves the previous file as it was, never an empty or half-written one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Temporary files are "NAME.xxxxxxxx.tmp" beside the target.</summary>
    public const string TempExtension = ".tmp";

    private const int MoveAttempts = 6;

    /// <summary>Writes the bytes as the file's new contents; throws what the file system throws (IO, access).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        DeleteLeftovers(folder, Path.GetFileName(path));
        string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + TempExtension;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            MoveOver(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // The rename is atomic; where the OS briefly holds the target (a scanner, an indexer) try again.
    private static void MoveOver(string temp, string path)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                File.Move(temp, path, overwrite: true);
                return;
            }
            catch (Exception e) when (attempt < MoveAttempts && e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(10 * attempt);
            }
        }
    }

    // A process that died mid-write leaves its temporary file; the next write of that name sweeps it.
    private static void DeleteLeftovers(string folder, string name)
    {
        string prefix = name + ".";
        foreach (var f in Directory.GetFiles(folder, prefix + "*" + TempExtension))
        {
            string file = Path.GetFileName(f);
            if (file.StartsWith(prefix, StringComparison.Ordinal) && file.EndsWith(TempExtension, StringComparison.Ordinal))
                TryDelete(f);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
