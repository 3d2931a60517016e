using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Updrift.Desktop;

/// <summary>
/// Where the time of a start goes: with UPDRIFT_START_TRACE naming a file, each <see cref="Mark"/>
/// notes the clock (the monotonic clock, which a launcher reads too) and its thread, and the marks are
/// written to that file once the first picture of the scene is shown. Without it a mark does nothing.
/// </summary>
public static class StartTrace
{
    public const string EnvironmentVariable = "UPDRIFT_START_TRACE";
    private static readonly string? FilePath = Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } p ? p : null;
    private static readonly (string What, long Stamp, int Thread)[] Marks = new (string, long, int)[FilePath != null ? 256 : 0];
    private static int _count;
    private static int _written;

    public static bool Enabled => FilePath != null;

    public static void Mark(string what)
    {
        if (FilePath == null) return;
        int i = Interlocked.Increment(ref _count) - 1;
        if (i < Marks.Length) Marks[i] = (what, Stopwatch.GetTimestamp(), Environment.CurrentManagedThreadId);
    }

    /// <summary>Writes the marks made so far, once: "clock-frequency F", then "STAMP THREAD WHAT" a line.</summary>
    public static void Write()
    {
        if (FilePath == null || Interlocked.Exchange(ref _written, 1) != 0) return;
        int n = Math.Min(Volatile.Read(ref _count), Marks.Length);
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"clock-frequency {Stopwatch.Frequency}\n");
        for (int i = 0; i < n; i++) sb.Append(inv, $"{Marks[i].Stamp} {Marks[i].Thread} {Marks[i].What}\n");
        File.WriteAllText(FilePath, sb.ToString());
    }
}
