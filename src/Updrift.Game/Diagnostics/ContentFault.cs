using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// How a program ends on a fault in its content (the scene data a content author edits): one line
/// on the console naming the file, the field and what is wrong, the full trace in the log file only,
/// and exit code 1. A stack trace on the console tells a content author nothing.
/// </summary>
public static class ContentFault
{
    public const int ExitCode = 1;

    /// <summary>The content fault behind an exception (the exception itself or one it wraps), or null.</summary>
    public static SceneDataException? Find(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is SceneDataException fault) return fault;
            if (x is AggregateException all)
                foreach (var inner in all.InnerExceptions)
                    if (Find(inner) is { } found) return found;
        }
        return null;
    }

    /// <summary>Writes the one line to <paramref name="console"/> and the full trace to the log's other sinks (the log file); returns the exit code.</summary>
    public static int Report(Exception e, TextWriter console)
    {
        var fault = Find(e) ?? e;
        // The whole chain, inner exceptions included: what a developer needs, kept off the console.
        string trace = "[exception] content fault: " + e;
        foreach (var sink in Log.Sinks)
        {
            if (ReferenceEquals(sink, console) || ReferenceEquals(sink, Console.Out) || ReferenceEquals(sink, Console.Error)) continue;
            try
            {
                sink.WriteLine(trace);
                sink.Flush();
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
        string where = LogFile.CurrentPath is { } path ? $" (details in {path})" : "";
        console.WriteLine($"Updrift: content fault: {OneLine(fault.Message)}{where}");
        console.Flush();
        return ExitCode;
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ");
}
