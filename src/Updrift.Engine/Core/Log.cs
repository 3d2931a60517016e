using System.Diagnostics;
using System.Globalization;

namespace Updrift.Engine;

public enum LogType { Log, Warning, Error, Exception, Assert }

/// <summary>A log message as subscribers receive it.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine's log. Every message goes to the subscribers of <see cref="MessageReceived"/> and to the
/// sinks (the console, and a file when the host sets one up). A message that comes again and again (an
/// error in every frame) is written to the sinks only a few times per span and then counted: the count
/// follows as one line "... repeated N times", so a flood cannot fill the console or the disk.
/// </summary>
public static class Log
{
    /// <summary>Copies of one message written to the sinks in a span before the rest are only counted.</summary>
    public const int WrittenPerSpan = 3;

    /// <summary>Distinct messages followed at once; the one seen longest ago makes room for a new one.</summary>
    private const int Tracked = 32;

    private static readonly object _lock = new();
    private static readonly Repeat[] _repeats = new Repeat[Tracked];

    static Log()
    {
        // The counts of the last span are not lost when the process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushRepeats();
    }

    public static event LogMessageHandler? MessageReceived;

    // Replaced whole under the lock, never changed in place: a reader holds a snapshot that stays valid
    // while another thread adds or removes a sink.
    private static TextWriter[] _sinks = { Console.Out };

    /// <summary>Where lines are written besides the subscribers (the console by default): a snapshot.</summary>
    public static IReadOnlyList<TextWriter> Sinks => Volatile.Read(ref _sinks);

    public static void AddSink(TextWriter sink)
    {
        lock (_lock) Volatile.Write(ref _sinks, [.. _sinks, sink]);
    }

    /// <summary>Takes the sink out; false when it was not among the sinks.</summary>
    public static bool RemoveSink(TextWriter sink)
    {
        lock (_lock)
        {
            int i = Array.IndexOf(_sinks, sink);
            if (i < 0) return false;
            Volatile.Write(ref _sinks, [.. _sinks.AsSpan(0, i), .. _sinks.AsSpan(i + 1)]);
            return true;
        }
    }

    /// <summary>Replaces all the sinks at once (none: lines go to the subscribers only).</summary>
    public static void SetSinks(params TextWriter[] sinks)
    {
        lock (_lock) Volatile.Write(ref _sinks, (TextWriter[])sinks.Clone());
    }

    /// <summary>How long a span of repeats lasts, from the first copy of the message in it.</summary>
    public static TimeSpan RepeatSpan { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The clock of the spans (real time, so a paused game still folds); tests set their own.</summary>
    public static Func<TimeSpan> Clock { get; set; } = DefaultClock;

    public static TimeSpan DefaultClock() => Stopwatch.GetElapsedTime(StartTimestamp);

    private static readonly long StartTimestamp = Stopwatch.GetTimestamp();

    public static void Info(string message) => Write(message, "", LogType.Log);
    public static void Warning(string message) => Write(message, "", LogType.Warning);
    public static void Error(string message) => Write(message, Environment.StackTrace, LogType.Error);

    public static void Exception(Exception e) =>
        Write($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "", LogType.Exception);

    private static void Write(string message, string stackTrace, LogType type) => Write(message, stackTrace, type, true);

    private static void Write(string message, string stackTrace, LogType type, bool notify)
    {
        lock (_lock)
        {
            if (!Counted(message, stackTrace, type)) WriteToSinks(message, stackTrace, type);
        }
        var h = MessageReceived;
        if (h == null || !notify) return;
        // Enumerated in place: the invocation list as an array would be made at every line logged.
        foreach (var d in Delegate.EnumerateInvocationList(h))
        {
            // A failing subscriber must not take down the one who logged.
            try { d(message, stackTrace, type); }
            // Reported to the sinks only: a subscriber that always fails must not be called again for it.
            catch (Exception e) { Write($"log subscriber failed: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "", LogType.Warning, false); }
        }
    }

    /// <summary>True when the message is a repeat past the written copies of its span: only counted.</summary>
    private static bool Counted(string message, string stackTrace, LogType type)
    {
        var now = Clock();
        FlushDue(now);
        int free = -1, oldest = 0;
        for (int i = 0; i < _repeats.Length; i++)
        {
            ref var r = ref _repeats[i];
            if (r.Message == null) { if (free < 0) free = i; continue; }
            if (r.Type == type && string.Equals(r.Message, message, StringComparison.Ordinal)
                && string.Equals(r.StackTrace, stackTrace, StringComparison.Ordinal))
            {
                r.LastSeen = now;
                if (r.Written < WrittenPerSpan) { r.Written++; return false; }
                r.Counted++;
                return true;
            }
            if (r.LastSeen < _repeats[oldest].LastSeen) oldest = i;
        }
        int slot = free;
        if (slot < 0)
        {
            slot = oldest;
            Close(ref _repeats[slot]);
        }
        _repeats[slot] = new Repeat { Message = message, StackTrace = stackTrace, Type = type, SpanStart = now, LastSeen = now, Written = 1 };
        return false;
    }

    /// <summary>Writes the counts of the spans that are over; the engine calls it once a frame.</summary>
    public static void FlushDueRepeats()
    {
        lock (_lock) FlushDue(Clock());
    }

    /// <summary>Writes every pending count and starts afresh (the log file changes, the process ends).</summary>
    public static void FlushRepeats()
    {
        lock (_lock)
            for (int i = 0; i < _repeats.Length; i++)
                if (_repeats[i].Message != null) Close(ref _repeats[i]);
    }

    private static void FlushDue(TimeSpan now)
    {
        var span = RepeatSpan;
        for (int i = 0; i < _repeats.Length; i++)
        {
            ref var r = ref _repeats[i];
            if (r.Message != null && now - r.SpanStart >= span) Close(ref r);
        }
    }

    private static void Close(ref Repeat r)
    {
        if (r.Counted > 0)
            WriteToSinks(r.Message + " ... repeated " + r.Counted.ToString(CultureInfo.InvariantCulture) + " times", "", r.Type);
        r = default;
    }

    private static void WriteToSinks(string message, string stackTrace, LogType type)
    {
        string prefix = type switch
        {
            LogType.Warning => "[warn] ",
            LogType.Error => "[error] ",
            LogType.Exception => "[exception] ",
            LogType.Assert => "[assert] ",
            _ => "",
        };
        foreach (var s in _sinks)
        {
            try
            {
                s.WriteLine(prefix + message);
                if (type is LogType.Error or LogType.Exception && stackTrace.Length > 0) s.WriteLine(stackTrace);
                s.Flush();
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    public static void ResetSubscribers() => MessageReceived = null;

    /// <summary>One message being followed for repeats.</summary>
    private struct Repeat
    {
        public string? Message;
        public string StackTrace;
        public LogType Type;
        public TimeSpan SpanStart;
        public TimeSpan LastSeen;
        /// <summary>Copies written to the sinks in this span.</summary>
        public int Written;
        /// <summary>Copies only counted in this span.</summary>
        public int Counted;
    }
}
