using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Updrift.Engine;

/// <summary>
/// Content made by code (pictures, sounds) kept in the data folder's cache/ so that the next start
/// reads it instead of making it again. Each entry carries the version of the code that made it (the
/// build ids of its modules): a build with changed code makes it again. A missing, foreign or broken
/// entry is a miss, and a cache that cannot be written is skipped: it only ever saves time.
/// Off unless a host turns it on (headless runs make nothing, so they need none).
/// </summary>
public static class DiskCache
{
    private const uint Magic = 0x43445055; // "UPDC"

    public static bool Enabled { get; set; }

    public static string Folder => Path.Combine(Platform.DataFolder, "cache");

    /// <summary>The version of code that lives in these modules (their build ids, which change when their code does).</summary>
    public static string VersionOf(params Module[] modules)
    {
        var sb = new StringBuilder();
        foreach (var m in modules.Distinct()) sb.Append(m.ModuleVersionId.ToString("N"));
        return sb.ToString();
    }

    /// <summary>Reads an entry's payload into a new array of T, or null when there is no valid entry.</summary>
    public static T[]? TryRead<T>(string kind, string name, string version, out int a, out int b) where T : unmanaged
    {
        a = b = 0;
        if (!Enabled) return null;
        try
        {
            using var fs = RegularFile.OpenRead(PathOf(kind, name));
            if (fs == null) return null;
            using var r = new BinaryReader(fs, Encoding.UTF8, leaveOpen: true);
            if (r.ReadUInt32() != Magic || r.ReadString() != version) return null;
            a = r.ReadInt32();
            b = r.ReadInt32();
            long count = r.ReadInt64();
            int size = Marshal.SizeOf<T>();
            if (count < 0 || count > int.MaxValue || fs.Length - fs.Position != count * size) return null;
            var data = new T[count];
            fs.ReadExactly(MemoryMarshal.AsBytes(data.AsSpan()));
            return data;
        }
        // Not a file (a named pipe would wait for ever), unreadable, or a damaged header (a length
        // prefix that is no number): all a miss.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            return null;
        }
    }

    /// <summary>An entry's two numbers, without reading its payload; false when there is no valid entry.</summary>
    public static bool TryPeek<T>(string kind, string name, string version, out int a, out int b) where T : unmanaged
    {
        using var fs = OpenValid<T>(kind, name, version, out a, out b, out _);
        return fs != null;
    }

    /// <summary>
    /// Reads an entry's payload into the start of buffer, which is replaced by a larger one when it
    /// is too small (so that one buffer serves many reads); the number of T read, or -1 when there
    /// is no valid entry.
    /// </summary>
    public static int TryReadInto<T>(string kind, string name, string version, ref T[] buffer, out int a, out int b) where T : unmanaged
    {
        using var fs = OpenValid<T>(kind, name, version, out a, out b, out long count);
        if (fs == null) return -1;
        if (buffer.Length < count) buffer = new T[count];
        try
        {
            fs.ReadExactly(MemoryMarshal.AsBytes(buffer.AsSpan(0, (int)count)));
            return (int)count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>The entry's file positioned at its payload, when its header is valid and the payload whole; else null.</summary>
    private static FileStream? OpenValid<T>(string kind, string name, string version, out int a, out int b, out long count) where T : unmanaged =>
        OpenEntry(kind, name, version, Marshal.SizeOf<T>(), -1, out a, out b, out count);

    /// <summary>
    /// An entry's payload as a stream (positioned at its start, of exactly its length) for reading
    /// as it is used, or null when there is no valid entry. The caller disposes it.
    /// </summary>
    public static Stream? OpenPayload(string kind, string name, string version, long expectedBytes) =>
        OpenEntry(kind, name, version, 1, expectedBytes, out _, out _, out _);

    /// <summary>
    /// The entry's file positioned at its payload, when its header is valid and the payload is
    /// <paramref name="expectedBytes"/> long (or, with -1, its count of <paramref name="itemBytes"/>-byte items); else null.
    /// </summary>
    private static FileStream? OpenEntry(string kind, string name, string version, int itemBytes, long expectedBytes,
        out int a, out int b, out long count)
    {
        a = b = 0;
        count = 0;
        if (!Enabled) return null;
        FileStream? fs = null;
        try
        {
            fs = RegularFile.OpenRead(PathOf(kind, name));
            if (fs == null) return null;
            using (var r = new BinaryReader(fs, Encoding.UTF8, leaveOpen: true))
            {
                if (r.ReadUInt32() != Magic || r.ReadString() != version) { fs.Dispose(); return null; }
                a = r.ReadInt32();
                b = r.ReadInt32();
                count = r.ReadInt64();
            }
            long payload = fs.Length - fs.Position;
            bool whole = expectedBytes >= 0
                ? count >= 0 && payload == expectedBytes
                : count >= 0 && count <= int.MaxValue && payload == count * itemBytes;
            if (!whole) { fs.Dispose(); return null; }
            return fs;
        }
        // Not a file (a named pipe would wait for ever), unreadable, or a damaged header (a length
        // prefix that is no number): all a miss.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            fs?.Dispose();
            return null;
        }
    }

    /// <summary>Writes an entry (whole or not at all: through a temporary file); a failure is only logged.</summary>
    public static void Write<T>(string kind, string name, string version, int a, int b, ReadOnlySpan<T> data) where T : unmanaged
    {
        if (!Enabled) return;
        string path = PathOf(kind, name);
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new BinaryWriter(fs, Encoding.UTF8))
            {
                w.Write(Magic);
                w.Write(version);
                w.Write(a);
                w.Write(b);
                w.Write((long)data.Length);
                w.Flush();
                fs.Write(MemoryMarshal.AsBytes(data));
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            Log.Warning($"Cannot keep {kind} '{name}' in the cache: {e.Message}");
        }
    }

    /// <summary>Names are our own keys; anything but letters, digits, dot, dash and underscore becomes an underscore.</summary>
    private static string PathOf(string kind, string name)
    {
        var safe = new StringBuilder(name.Length);
        foreach (char c in name) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        if (safe.Length == 0 || safe[0] == '.') safe.Insert(0, '_');
        return Path.Combine(Folder, kind, safe + ".bin");
    }
}
