using System.Text;
using System.Text.Json;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Events waiting for the collector, one JSON object a line in a file of the data folder, so that
/// they survive a restart or a kill. Appends are whole lines; a line cut short by a kill is dropped
/// when the file is next loaded. Sent lines are removed by writing the rest to a new file and
/// moving it over the old one. Used by the sender's thread only.
/// </summary>
public sealed class AppEventsOutbox
{
    public const string FileName = "analytics-outbox.jsonl";

    private readonly List<string> _lines = new();
    private readonly int _max;

    public AppEventsOutbox(string folder, int maxEvents)
    {
        FilePath = Path.Combine(folder, FileName);
        _max = maxEvents;
    }

    public string FilePath { get; }
    public int Count => _lines.Count;
    public bool IsFull => _lines.Count >= _max;

    /// <summary>
    /// Reads the waiting events; lines that are not whole event objects are dropped and the file is rewritten without them.
    /// Throws <see cref="InvalidDataException"/> when something other than a file is in its place.
    /// </summary>
    public void Load()
    {
        _lines.Clear();
        string text;
        // Only a regular file is read: a named pipe in its place would hold the sender for ever.
        using (var fs = RegularFile.OpenRead(FilePath))
        {
            if (fs == null) return;
            using var reader = new StreamReader(fs, Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        bool dropped = false;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            if (_lines.Count < _max && IsEvent(line)) _lines.Add(line);
            else dropped = true;
        }
        if (dropped || (text.Length > 0 && text[^1] != '\n')) Rewrite();
    }

    /// <summary>Adds lines at the end, as many as fit; returns how many did.</summary>
    public int Append(IReadOnlyList<string> lines)
    {
        int room = Math.Max(0, _max - _lines.Count), n = Math.Min(room, lines.Count);
        if (n == 0) return 0;
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(lines[i]).Append('\n');
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using (var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            var bytes = Encoding.UTF8.GetBytes(sb.ToString());
            fs.Write(bytes);
        }
        for (int i = 0; i < n; i++) _lines.Add(lines[i]);
        return n;
    }

    /// <summary>The first events, up to n, as one batch body for the collector.</summary>
    public string BatchBody(int n)
    {
        var sb = new StringBuilder("{\"events\":[");
        for (int i = 0; i < n && i < _lines.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(_lines[i]);
        }
        return sb.Append("]}").ToString();
    }

    public void RemoveFirst(int n)
    {
        _lines.RemoveRange(0, Math.Min(n, _lines.Count));
        Rewrite();
    }

    private void Rewrite()
    {
        if (_lines.Count == 0)
        {
            File.Delete(FilePath);
            return;
        }
        var sb = new StringBuilder();
        foreach (var l in _lines) sb.Append(l).Append('\n');
        AtomicFile.Write(FilePath, Encoding.UTF8.GetBytes(sb.ToString()));
    }

    private static bool IsEvent(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out _)
                   && doc.RootElement.TryGetProperty("params", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
