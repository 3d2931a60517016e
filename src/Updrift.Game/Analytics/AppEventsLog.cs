using System.Text.Json;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The app-events service on desktop: a local event log, one JSON object a line, in the data folder.
/// Initialised at once; events are appended as they are logged.
/// </summary>
public sealed class AppEventsLog
{
    public const string FileName = "analytics-events.jsonl";

    private readonly string _path;

    public AppEventsLog(string folder) => _path = Path.Combine(folder, FileName);

    public bool IsInitialized { get; private set; }
    public string FilePath => _path;
    /// <summary>Events logged in this process, newest last (tests and the developer overlay read them).</summary>
    public List<(string Name, IReadOnlyDictionary<string, object> Params)> Sent { get; } = new();

    public void Init(Action? onDone)
    {
        IsInitialized = true;
        onDone?.Invoke();
    }

    public void ActivateApp() => LogAppEvent("fb_mobile_activate_app", new Dictionary<string, object>());

    public void LogAppEvent(string name, Dictionary<string, object> parameters)
    {
        Sent.Add((name, parameters));
        try
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["time"] = DateTimeOffset.UtcNow.ToString("O"),
                ["event"] = name,
                ["params"] = parameters,
            });
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            File.AppendAllText(_path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never take the game down; the event is dropped like an offline one.
            Log.Warning($"analytics event '{name}' not written: {e.Message}");
        }
    }
}
