using System.Globalization;
using System.Text;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The log written to "updrift.log" in the data folder besides the console. Each start moves the
/// previous run's file to "updrift.prev.log", so a crash's log survives one restart and the file never
/// grows across runs. Within a run the file is capped too: once it holds <see cref="MaxBytes"/> it
/// becomes "updrift.prev.log" and a fresh file goes on, so the two together never pass twice the cap.
/// </summary>
public static class LogFile
{
    public const string FileName = "updrift.log";
    public const string PreviousFileName = "updrift.prev.log";

    private static StampedWriter? _writer;

    /// <summary>The size at which the file is moved aside and a fresh one started.</summary>
    public static long MaxBytes { get; set; } = 4 * 1024 * 1024;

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
            _writer = new StampedWriter(path, Path.Combine(folder, PreviousFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game runs on without a log file; the console still has everything.
            Log.Warning($"Cannot write the log file {path}: {e.Message}");
            return;
        }
        CurrentPath = path;
        Log.AddSink(_writer);
    }

    /// <summary>Takes the file out of the sinks and closes it.</summary>
    public static void Close()
    {
        // Counts of repeated messages belong to the file they were counted for.
        Log.FlushRepeats();
        if (_writer == null) return;
        Log.RemoveSink(_writer);
        _writer.Dispose();
        _writer = null;
        CurrentPath = null;
    }

    /// <summary>
    /// Puts the wall-clock time and the frame number in front of each line; starts a fresh file when the
    /// open one has reached the cap.
    /// </summary>
    private sealed class StampedWriter : TextWriter
    {
        private readonly string _path;
        private readonly string _previousPath;
        private FileStream _stream = null!;
        private StreamWriter _inner = null!;
        private bool _atLineStart = true;

        public StampedWriter(string path, string previousPath)
        {
            _path = path;
            _previousPath = previousPath;
            OpenFresh();
        }

        private void OpenFresh()
        {
            _stream = new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _inner = new StreamWriter(_stream, new UTF8Encoding(false)) { AutoFlush = true };
        }

        private void RotateIfFull()
        {
            if (_stream.Position < MaxBytes) return;
            _inner.Dispose();
            try { File.Move(_path, _previousPath, overwrite: true); }
            // Where the file cannot be moved aside, its lines are dropped: the fresh file replaces it.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            OpenFresh();
            WriteStamp();
            _inner.Write("(the log reached " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes; the lines before are in " + PreviousFileName + ")" + NewLine);
        }

        public override Encoding Encoding => _inner.Encoding;

        public override void Write(char value)
        {
            if (_atLineStart && value != '\n') Stamp();
            _inner.Write(value);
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
                _inner.Write(value.AsSpan(start, end - start));
                _atLineStart = nl >= 0;
                start = end;
            }
        }

        private void Stamp()
        {
            RotateIfFull();
            WriteStamp();
            _atLineStart = false;
        }

        private void WriteStamp()
        {
            // Formatted in place: a line logged in play (an ad network's answer) makes no strings.
            Span<char> stamp = stackalloc char[48];
            DateTime.Now.TryFormat(stamp, out int n, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
            stamp[n++] = ' ';
            stamp[n++] = '#';
            Time.FrameCount.TryFormat(stamp[n..], out int digits, provider: CultureInfo.InvariantCulture);
            n += digits;
            stamp[n++] = ' ';
            _inner.Write(stamp[..n]);
        }

        public override void WriteLine(string? value)
        {
            Write(value);
            Write(NewLine);
        }

        public override void Flush() => _inner.Flush();

        protected override void Dispose(bool disposing)
        {
            if (disposing) _inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
