using System.Globalization;
using System.Text;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The log written to "updrift.log" in the data folder besides the console. Each start moves the
/// previous run's file to "updrift.prev.log", so a crash's log survives one restart and the file never
/// grows across runs.
/// </summary>
public static class LogFile
{
    public const string FileName = "updrift.log";
    public const string PreviousFileName = "updrift.prev.log";

    private static StampedWriter? _writer;

    /// <summary>The full path of the open log file, or null.</summary>
    public static string? CurrentPath { get; private set; }

    /// <summary>Starts a fresh log file in the folder (closing one opened before) and adds it to the log's sinks.</summary>
    public static void Open(string folder)
    {
        Close();
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StampedWriter(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game runs on without a log file; the console still has everything.
            Log.Warning($"Cannot write the log file {path}: {e.Message}");
            return;
        }
        CurrentPath = path;
        Log.Sinks.Add(_writer);
    }

    /// <summary>Takes the file out of the sinks and closes it.</summary>
    public static void Close()
    {
        if (_writer == null) return;
        Log.Sinks.Remove(_writer);
        _writer.Dispose();
        _writer = null;
        CurrentPath = null;
    }

    /// <summary>Puts the wall-clock time and the frame number in front of each line.</summary>
    private sealed class StampedWriter(TextWriter inner) : TextWriter
    {
        private bool _atLineStart = true;

        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value)
        {
            if (_atLineStart && value != '\n') Stamp();
            inner.Write(value);
            _atLineStart = value == '\n';
        }

        public override void Write(string? value)
        {
            if (string.IsNullOrEmpty(value)) return;
            int start = 0;
            while (start < value.Length)
            {
                int nl = value.IndexOf('\n', start);
                int end = nl < 0 ? value.Length : nl + 1;
                if (_atLineStart && value[start] != '\n') Stamp();
                inner.Write(value.AsSpan(start, end - start));
                _atLineStart = nl >= 0;
                start = end;
            }
        }

        private void Stamp()
        {
            inner.Write(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
            inner.Write(" #");
            inner.Write(Time.FrameCount.ToString(CultureInfo.InvariantCulture));
            inner.Write(' ');
            _atLineStart = false;
        }

        public override void WriteLine(string? value)
        {
            Write(value);
            Write(NewLine);
        }

        public override void Flush() => inner.Flush();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
