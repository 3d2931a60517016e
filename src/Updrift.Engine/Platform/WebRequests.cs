using System.Net.Http.Headers;
using System.Text;

namespace Updrift.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unreachable, cut off, over its time limit, or an unusable URL.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 and up).</summary>
    ProtocolError,
    /// <summary>The reply could not be taken in (larger than allowed).</summary>
    DataProcessingError,
}

/// <summary>
/// A web request running in the background. Frame routines wait on it with
/// <c>Wait.Until(() => op.IsDone)</c>; every other member is final once <see cref="IsDone"/> is true.
/// </summary>
public sealed class WebRequestOperation : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _isDone;

    internal WebRequestOperation(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public bool IsDone => _isDone;
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int ResponseCode { get; private set; }
    /// <summary>The reply body as text after a success; null otherwise.</summary>
    public string? Text { get; private set; }
    /// <summary>Why the request failed; null after a success.</summary>
    public string? Error { get; private set; }

    internal CancellationToken Token => _cancel.Token;

    internal void Complete(WebRequestResult result, int code, string? text, string? error)
    {
        Result = result;
        ResponseCode = code;
        Text = text;
        Error = error;
        // Written last: a reader that sees IsDone sees the fields above.
        _isDone = true;
    }

    /// <summary>Releases the request; one still running is abandoned.</summary>
    public void Dispose()
    {
        if (!_isDone)
        {
            try { _cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    public override string ToString() => $"{Method} {Url}: {Result} {ResponseCode} {Error}";
}

/// <summary>The platform's web requests: a GET with a time limit and a bounded reply, and a POST of a form.</summary>
public interface IWebRequests
{
    /// <summary>Starts a GET of the URL; it fails when the whole exchange takes longer than the time limit or the reply is larger than the bound.</summary>
    WebRequestOperation Get(string url, TimeSpan timeLimit, int maxReplyBytes);

    /// <summary>Starts a POST of the fields as a URL-encoded form; callers may wait on it or let it go.</summary>
    WebRequestOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeLimit);
}

/// <summary>The web requests of this process: the registered service, else plain HTTP.</summary>
public static class WebRequests
{
    private static readonly Lazy<HttpWebRequests> Default = new(() => new HttpWebRequests());

    public static IWebRequests Current => Platform.Services.Get<IWebRequests>() ?? Default.Value;

    public static WebRequestOperation Get(string url, TimeSpan timeLimit, int maxReplyBytes) =>
        Current.Get(url, timeLimit, maxReplyBytes);

    public static WebRequestOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeLimit) =>
        Current.PostForm(url, fields, timeLimit);
}

/// <summary>
/// Web requests over one shared <see cref="HttpClient"/>. Requests run on the thread pool; their
/// outcome lands in the operation, never as an exception, so an abandoned request cannot fault.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private readonly HttpClient _http;

    public HttpWebRequests(HttpMessageHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxAutomaticRedirections = 5,
        };
        // Each request carries its own time limit.
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public WebRequestOperation Get(string url, TimeSpan timeLimit, int maxReplyBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxReplyBytes);
        var op = new WebRequestOperation("GET", url);
        Start(op, timeLimit, () => new HttpRequestMessage(HttpMethod.Get, url), maxReplyBytes);
        return op;
    }

    public WebRequestOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeLimit)
    {
        var op = new WebRequestOperation("POST", url);
        // The fields are copied now: the caller may change its list while the request runs.
        var copy = fields.ToArray();
        Start(op, timeLimit, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(copy) }, 64 * 1024);
        return op;
    }

    private void Start(WebRequestOperation op, TimeSpan timeLimit, Func<HttpRequestMessage> make, int maxReplyBytes)
    {
        if (!Uri.TryCreate(op.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            op.Complete(WebRequestResult.ConnectionError, 0, null, $"not an http or https URL: {op.Url}");
            return;
        }
        _ = Task.Run(() => RunAsync(op, timeLimit, make, maxReplyBytes));
    }

    private async Task RunAsync(WebRequestOperation op, TimeSpan timeLimit, Func<HttpRequestMessage> make, int maxReplyBytes)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(op.Token);
        try
        {
            // Inside the try: a time limit it refuses must end the operation, not leave it running forever.
            limit.CancelAfter(timeLimit);
            using var request = make();
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            int code = (int)response.StatusCode;
            if (code >= 400)
            {
                op.Complete(WebRequestResult.ProtocolError, code, null, $"HTTP/{response.Version} {code} {response.ReasonPhrase}");
                return;
            }
            if (response.Content.Headers.ContentLength > maxReplyBytes)
            {
                op.Complete(WebRequestResult.DataProcessingError, code, null,
                    $"the reply is {response.Content.Headers.ContentLength} bytes, more than the {maxReplyBytes} allowed");
                return;
            }
            var body = await ReadBoundedAsync(response.Content, maxReplyBytes, limit.Token);
            if (body == null)
            {
                op.Complete(WebRequestResult.DataProcessingError, code, null, $"the reply is more than the {maxReplyBytes} bytes allowed");
                return;
            }
            op.Complete(WebRequestResult.Success, code, Decode(body, response.Content.Headers.ContentType), null);
        }
        catch (OperationCanceledException) when (op.Token.IsCancellationRequested)
        {
            op.Complete(WebRequestResult.ConnectionError, 0, null, "the request was abandoned");
        }
        catch (OperationCanceledException)
        {
            op.Complete(WebRequestResult.ConnectionError, 0, null, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no answer within {timeLimit.TotalSeconds:0.###} s"));
        }
        catch (Exception e)
        {
            op.Complete(WebRequestResult.ConnectionError, 0, null, e.GetBaseException().Message);
        }
    }

    // Null when the body is longer than allowed; the rest is never read.
    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, int max, CancellationToken ct)
    {
        await using var s = await content.ReadAsStreamAsync(ct);
        var buffer = new byte[Math.Min(max + 1, 16 * 1024)];
        using var ms = new MemoryStream();
        while (true)
        {
            int n = await s.ReadAsync(buffer, ct);
            if (n == 0) return ms.ToArray();
            if (ms.Length + n > max) return null;
            ms.Write(buffer, 0, n);
        }
    }

    // UTF-8 unless the reply names another charset; a byte order mark is not part of the text.
    private static string Decode(byte[] body, MediaTypeHeaderValue? type)
    {
        var encoding = Encoding.UTF8;
        var charset = type?.CharSet?.Trim('"', ' ');
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset); }
            catch (ArgumentException) { }
        }
        var preamble = encoding.GetPreamble();
        int skip = preamble.Length > 0 && body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, skip, body.Length - skip);
    }

    public void Dispose() => _http.Dispose();
}
