namespace Updrift.Engine;

public enum LogType { Log, Warning, Error, Exception, Assert }

/// <summary>A log message as subscribers receive it.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine's log. Every message goes to the subscribers of <see cref="MessageReceived"/> and to the
/// sinks (the console, and a file when the host sets one up).
/// </summary>
public static class Log
{
    private static readonly object _lock = new();

    public static event LogMessageHandler? MessageReceived;

    /// <summary>Where lines are written besides the subscribers; the console by default.</summary>
    public static List<TextWriter> Sinks { get; } = new() { Console.Out };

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
            string prefix = type switch
            {
                LogType.Warning => "[warn] ",
                LogType.Error => "[error] ",
                LogType.Exception => "[exception] ",
                LogType.Assert => "[assert] ",
                _ => "",
            };
            foreach (var s in Sinks)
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
        var h = MessageReceived;
        if (h == null || !notify) return;
        foreach (LogMessageHandler d in h.GetInvocationList())
        {
            // A failing subscriber must not take down the one who logged.
            try { d(message, stackTrace, type); }
            // Reported to the sinks only: a subscriber that always fails must not be called again for it.
            catch (System.Exception e) { Write($"log subscriber failed: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "", LogType.Warning, false); }
        }
    }

    public static void ResetSubscribers() => MessageReceived = null;
}
