using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// Figures for the side-by-side desktop benchmark, written when the environment names a file in
/// UPDRIFT_BENCH_STATS: the clock reading at the first picture of the scene, the peak resident
/// memory, and per frame the time since the previous picture, the bytes the main thread allocated
/// (and how many of them a library counted apart) and a tag the program chooses. The bare window of
/// the benchmark compiles this same file, so that both programs are measured the same way.
/// </summary>
public sealed class FrameStats
{
    public const string EnvironmentVariable = "UPDRIFT_BENCH_STATS";
    private const int Capacity = 1 << 16;

    private readonly string _path;
    private readonly long[] _ticks = new long[Capacity];
    private readonly long[] _bytes = new long[Capacity];
    private readonly long[] _libraryBytes = new long[Capacity];
    private readonly int[] _tags = new int[Capacity];
    private int _count;
    private long _lastStamp;
    private long _lastBytes;
    private long _lastLibraryBytes;
    private long _firstPicture;

    private FrameStats(string path) => _path = path;

    /// <summary>The recorder when the benchmark asked for one, else null.</summary>
    public static FrameStats? FromEnvironment() =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } path ? new FrameStats(path) : null;

    /// <summary>
    /// Called once a picture has been presented. <paramref name="isScene"/> says it shows the scene
    /// being measured (the first such one is the start-up figure); libraryBytes is a running count of
    /// bytes allocated inside a library that the program reports apart.
    /// </summary>
    public void FramePresented(bool isScene, int tag, long libraryBytes)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (isScene && _firstPicture == 0) _firstPicture = now;
        if (_lastStamp != 0 && _count < Capacity)
        {
            _ticks[_count] = now - _lastStamp;
            _bytes[_count] = bytes - _lastBytes;
            _libraryBytes[_count] = libraryBytes - _lastLibraryBytes;
            _tags[_count] = tag;
            _count++;
        }
        _lastStamp = now;
        _lastLibraryBytes = libraryBytes;
        // The recorder's own work is not the frame's.
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Writes the figures (at exit).</summary>
    public void Write()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"clock-frequency {Stopwatch.Frequency}\n");
        sb.Append(inv, $"first-picture {_firstPicture}\n");
        sb.Append(inv, $"peak-rss-kib {PeakResidentKib()}\n");
        var gc = GC.GetGCMemoryInfo();
        sb.Append(inv, $"managed-heap-kib {gc.HeapSizeBytes / 1024} committed {gc.TotalCommittedBytes / 1024} peak-committed {PeakCommittedKib()}\n");
        sb.Append("frames ticks bytes library-bytes tag\n");
        for (int i = 0; i < _count; i++) sb.Append(inv, $"{_ticks[i]} {_bytes[i]} {_libraryBytes[i]} {_tags[i]}\n");
        File.WriteAllText(_path, sb.ToString());
    }

    private static long PeakCommittedKib()
    {
        long peak = 0;
        foreach (var kind in new[] { GCKind.Any, GCKind.Background, GCKind.Ephemeral, GCKind.FullBlocking })
            peak = Math.Max(peak, GC.GetGCMemoryInfo(kind).TotalCommittedBytes);
        return peak / 1024;
    }

    /// <summary>VmHWM of /proc/self/status (Linux); 0 where there is none.</summary>
    private static long PeakResidentKib()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return 0;
        foreach (var line in File.ReadLines(status))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
            var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
            return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kib) ? kib : 0;
        }
        return 0;
    }
}
