using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The app-events service on desktop. Each event is stamped in the frame (time, difficulty mode) and
/// put in a bounded queue, which allocates nothing and never waits for a disk or the network. A
/// background thread starts the service (the installation id, the outbox), then writes each event
/// to the local event log (JSON lines in the data folder) and, when a collector is set, to the
/// outbox file, from which it posts batches to the collector, backing off while it cannot be reached.
/// </summary>
public sealed class AppEventsClient : IDisposable
{
    public const string LogFileName = "analytics-events.jsonl";
    public const string InstallationFileName = "analytics-installation-id";
    public const int QueueCapacity = 1024;
    public const int HistoryCapacity = 1024;

    private struct Queued
    {
        public string Name;
        public AppEventParams Params;
        public long TimeTicks;
        public int Mode;
    }

    private readonly string _folder;
    private readonly AppEventsSettings _settings;
    private readonly Queued[] _queue = new Queued[QueueCapacity];
    private readonly object _lock = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly CancellationTokenSource _stop = new();
    // The latest events, kept as they came (no allocation), for the developer tools and tests.
    private readonly (string Name, AppEventParams Params)[] _history = new (string, AppEventParams)[HistoryCapacity];
    private long _historyCount;
    private readonly Uri? _collector;
    private int _head, _count;
    private long _dropped, _enqueued, _written;
    // Dropped from the full queue since the sender last said so.
    private long _queueDropped;
    private Thread? _thread;
    private volatile bool _isInitialized;
    private volatile int _pending;
    private Action? _onInit;

    public AppEventsClient(string folder, AppEventsSettings? settings = null)
    {
        _folder = folder;
        _settings = settings ?? new AppEventsSettings();
        if (_settings.CollectorBaseUrl is { Length: > 0 } url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var b) || (b.Scheme != Uri.UriSchemeHttp && b.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"the analytics collector's base URL is not an http or https URL: {url}");
            _collector = new Uri(b, "events");
        }
        SessionId = Guid.NewGuid();
    }

    public bool IsInitialized => _isInitialized;
    public string FilePath => Path.Combine(_folder, LogFileName);
    public string OutboxPath => Path.Combine(_folder, AppEventsOutbox.FileName);
    public Guid InstallationId { get; private set; }
    public Guid SessionId { get; }
    /// <summary>The collector's events URL, or null when events stay on this machine.</summary>
    public Uri? CollectorUrl => _collector;
    /// <summary>Events waiting in the outbox for the collector.</summary>
    public int Pending => _pending;
    /// <summary>Events dropped because the queue or the outbox was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>The latest events logged in this process (up to <see cref="HistoryCapacity"/>), newest last.</summary>
    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, object> Params)> Sent
    {
        get
        {
            var list = new List<(string, IReadOnlyDictionary<string, object>)>();
            lock (_lock)
            {
                long first = Math.Max(0, _historyCount - HistoryCapacity);
                for (long i = first; i < _historyCount; i++)
                {
                    var (name, p) = _history[i % HistoryCapacity];
                    var d = new Dictionary<string, object>(p.Count);
                    for (int k = 0; k < p.Count; k++) d[p.KeyAt(k)] = p.ValueAt(k);
                    list.Add((name, d));
                }
            }
            return list;
        }
    }

    /// <summary>Starts the service in the background; the callback runs there once it is ready.</summary>
    public void Init(Action? onDone)
    {
        if (_thread != null) return;
        _onInit = onDone;
        _thread = new Thread(Run) { IsBackground = true, Name = "app events" };
        _thread.Start();
    }

    public void ActivateApp() => LogAppEvent("fb_mobile_activate_app", default, Modeler.AB?.DiffMode ?? -1);

    /// <summary>Queues one event; never waits for the disk or the network, allocates nothing.</summary>
    public void LogAppEvent(string name, in AppEventParams parameters, int mode)
    {
        lock (_lock)
        {
            _history[_historyCount++ % HistoryCapacity] = (name, parameters);
            if (_count == QueueCapacity)
            {
                Interlocked.Increment(ref _dropped);
                Interlocked.Increment(ref _queueDropped);
                return;
            }
            ref var q = ref _queue[(_head + _count) % QueueCapacity];
            q.Name = name;
            q.Params = parameters;
            q.TimeTicks = DateTime.UtcNow.Ticks;
            q.Mode = mode;
            _count++;
            _enqueued++;
        }
        _wake.Set();
    }

    /// <summary>Wakes the sender (the app is being paused: write what is queued now).</summary>
    public void Nudge() => _wake.Set();

    /// <summary>Waits until every event queued so far is in the local log and the outbox; false on time-out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long target;
        lock (_lock) target = _enqueued;
        _wake.Set();
        return SpinWait.SpinUntil(() => Interlocked.Read(ref _written) >= target || !IsRunning, timeout) && Interlocked.Read(ref _written) >= target;
    }

    /// <summary>Waits until the outbox is empty (every event delivered); false on time-out.</summary>
    public bool WaitDelivered(TimeSpan timeout)
    {
        if (!Flush(timeout)) return false;
        _wake.Set();
        return SpinWait.SpinUntil(() => _pending == 0, timeout);
    }

    private bool IsRunning => _thread is { IsAlive: true };

    /// <summary>Stops the sender after it has written what is queued (a post under way is abandoned; the outbox keeps it).</summary>
    public void Dispose()
    {
        if (_thread == null) return;
        _stop.Cancel();
        _wake.Set();
        _thread.Join(TimeSpan.FromSeconds(5));
        _thread = null;
    }

    // ---- the sender's thread ----

    private AppEventsOutbox? _outbox;
    private HttpClient? _http;
    private int _failures;
    private int _batchLimit;
    private DateTime _retryAt;
    private bool _warnedDown, _warnedFull;
    // A lone event was refused and dropped, and nothing has been taken since.
    private bool _droppedLastRefused;
    private int _refusedDrops;

    private void Run()
    {
        var token = _stop.Token;
        try
        {
            _settings.InitGate?.Wait(token);
            Start();
        }
        catch (OperationCanceledException)
        {
            return;
        }
        _isInitialized = true;
        _onInit?.Invoke();

        var batch = new List<Queued>(64);
        // The first event waiting holds the post back a moment (never longer), so that a frame's
        // reports go together; a full batch goes at once.
        DateTime pendingSince = DateTime.MinValue;
        while (true)
        {
            bool stopping = token.IsCancellationRequested;
            WriteQueued(batch);
            if (stopping) break;
            TimeSpan wait = Timeout.InfiniteTimeSpan;
            if (_outbox is { Count: > 0 })
            {
                var now = DateTime.UtcNow;
                if (pendingSince == default) pendingSince = now;
                var due = _outbox.Count >= _settings.BatchSize ? _retryAt : Max(_retryAt, pendingSince + _settings.BatchDelay);
                if (now >= due)
                {
                    Send(token);
                    pendingSince = DateTime.MinValue;
                    continue;
                }
                wait = due - now;
            }
            else pendingSince = default;
            _wake.WaitOne(wait);
        }
        _http?.Dispose();
    }

    private static DateTime Max(DateTime a, DateTime b) => a > b ? a : b;

    private void Start()
    {
        try
        {
            Directory.CreateDirectory(_folder);
            InstallationId = LoadOrMakeInstallationId();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Without a data folder the events still carry an id, one for this run.
            InstallationId = Guid.NewGuid();
            Log.Warning($"analytics: the installation id cannot be kept in {_folder}: {e.Message}");
        }
        if (_collector == null) return;
        _outbox = new AppEventsOutbox(_folder, _settings.MaxOutboxEvents);
        try
        {
            _outbox.Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: the outbox {_outbox.FilePath} cannot be read: {e.Message}");
        }
        catch (InvalidDataException e)
        {
            // Appending to a named pipe would wait as long as reading it: the events stay in the local log.
            Log.Warning($"analytics: no outbox can be kept ({e.Message}); events are written to the local log only");
            _outbox = null;
            return;
        }
        _pending = _outbox.Count;
        _batchLimit = _settings.BatchSize;
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = _settings.PostTimeout,
        };
    }

    private Guid LoadOrMakeInstallationId()
    {
        string path = Path.Combine(_folder, InstallationFileName);
        string? text = null;
        // Only a regular file is read (a named pipe would hold the sender for ever); anything else keeps an id for this run only.
        using (var fs = RegularFile.OpenRead(path))
            if (fs != null)
            {
                using var reader = new StreamReader(fs);
                text = reader.ReadToEnd();
            }
        if (text != null && Guid.TryParseExact(text.Trim(), "D", out var id) && id != Guid.Empty) return id;
        id = Guid.NewGuid();
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(id.ToString("D") + "\n"));
        return id;
    }

    private void WriteQueued(List<Queued> batch)
    {
        batch.Clear();
        lock (_lock)
        {
            while (_count > 0)
            {
                batch.Add(_queue[_head]);
                _queue[_head] = default;
                _head = (_head + 1) % QueueCapacity;
                _count--;
            }
        }
        long dropped = Interlocked.Exchange(ref _queueDropped, 0);
        if (dropped > 0) Log.Warning($"analytics: {dropped} events dropped, the queue was full");
        if (batch.Count == 0) return;

        var logLines = new StringBuilder();
        var wire = new List<string>(batch.Count);
        foreach (var q in batch)
        {
            logLines.Append(LogLine(q)).Append('\n');
            if (_outbox != null) wire.Add(WireLine(q));
        }
        try
        {
            File.AppendAllText(FilePath, logLines.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: {batch.Count} events not written to {FilePath}: {e.Message}");
        }
        if (_outbox != null)
        {
            try
            {
                int kept = _outbox.Append(wire);
                if (kept < wire.Count) Interlocked.Add(ref _dropped, wire.Count - kept);
                if (kept < wire.Count && !_warnedFull)
                {
                    _warnedFull = true;
                    Log.Warning($"analytics: the outbox holds {_settings.MaxOutboxEvents} events already; newer events are dropped (kept in the local log only) until it drains");
                }
                else if (kept == wire.Count) _warnedFull = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"analytics: {wire.Count} events not kept for the collector: {e.Message}");
            }
            _pending = _outbox.Count;
        }
        Interlocked.Add(ref _written, batch.Count);
    }

    private void Send(CancellationToken token)
    {
        var outbox = _outbox!;
        int n = Math.Min(_batchLimit, outbox.Count);
        int status;
        string? error = null;
        try
        {
            using var content = new StringContent(outbox.BatchBody(n), Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var request = new HttpRequestMessage(HttpMethod.Post, _collector) { Content = content };
            using var response = _http!.Send(request, HttpCompletionOption.ResponseHeadersRead, token);
            status = (int)response.StatusCode;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            status = 0;
            error = e.GetBaseException().Message;
        }

        try
        {
            if (status is >= 200 and < 300)
            {
                outbox.RemoveFirst(n);
                if (_warnedDown) Log.Info($"analytics: the collector answers again; {outbox.Count} events still waiting");
                _warnedDown = false;
                _failures = 0;
                _retryAt = default;
                _droppedLastRefused = false;
                _batchLimit = Math.Min(_settings.BatchSize, _batchLimit * 2);
            }
            else if (status is 400 or 413 && n > 1)
            {
                // The collector refuses the batch as it stands: halve it until the event it refuses stands alone.
                _batchLimit = Math.Max(1, n / 2);
            }
            else if (status is 400 or 413 && !_droppedLastRefused && _refusedDrops < _settings.MaxRefusedDrops)
            {
                Log.Warning($"analytics: the collector refused an event ({status}); it is dropped");
                outbox.RemoveFirst(1);
                _droppedLastRefused = true;
                _refusedDrops++;
            }
            else
            {
                // Anything that refuses every event, however small the batch, is waited out: the outbox keeps them.
                _failures++;
                double secs = Math.Min(_settings.MaxRetryDelay.TotalSeconds, _settings.MinRetryDelay.TotalSeconds * Math.Pow(2, Math.Min(_failures - 1, 20)));
                secs *= 0.8 + 0.4 * Random.Shared.NextDouble();
                _retryAt = DateTime.UtcNow.AddSeconds(secs);
                if (!_warnedDown)
                {
                    _warnedDown = true;
                    string why = status == 0 ? error ?? "no answer" : $"HTTP {status}";
                    Log.Warning($"analytics: the collector at {_collector} cannot take events ({why}); {outbox.Count} wait in the outbox, retrying with back-off");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: the outbox cannot be updated: {e.Message}");
            _retryAt = DateTime.UtcNow.Add(_settings.MinRetryDelay);
        }
        _pending = outbox.Count;
    }

    // The local log keeps the format it always had: time, event, params.
    private static string LogLine(in Queued q)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", new DateTimeOffset(q.TimeTicks, TimeSpan.Zero).ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("event", q.Name);
            WriteParams(w, q.Params);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private string WireLine(in Queued q)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", Guid.NewGuid().ToString("D"));
            w.WriteString("installation", InstallationId.ToString("D"));
            w.WriteString("session", SessionId.ToString("D"));
            w.WriteString("time", new DateTime(q.TimeTicks, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteNumber("mode", q.Mode);
            w.WriteString("name", q.Name);
            WriteParams(w, q.Params);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteParams(Utf8JsonWriter w, in AppEventParams p)
    {
        w.WriteStartObject("params");
        for (int i = 0; i < p.Count; i++)
        {
            if (p.TextAt(i) is { } t) w.WriteString(p.KeyAt(i), t);
            else w.WriteNumber(p.KeyAt(i), p.IntAt(i));
        }
        w.WriteEndObject();
    }
}
