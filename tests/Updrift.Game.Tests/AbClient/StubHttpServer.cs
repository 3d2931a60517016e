/*
 * Gives the tests a real HTTP endpoint on loopback and a way to point the game's web requests at
 * it. The constructor opens the port and starts an accept loop, which hands each connection to its
 * own task; that task parses the request, queues it in Requests, asks the test's callback for a
 * reply and writes it. Tests look at the queue from their own thread, directly or by polling with
 * WaitFor, so it is a concurrent one. RetargetedWebRequests sits on the client side, swapping the
 * address prefix before passing calls to the real HttpWebRequests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Updrift.Game.Tests;

/// <summary>A request as the stub server received it.</summary>
public sealed record StubRequest(string Method, string Path, string? ContentType, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The body read as a URL-encoded form.</summary>
    public Dictionary<string, string> Form()
    {
        var d = new Dictionary<string, string>();
        foreach (var pair in BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first '=' separates, so "a=b=c" gives key "a" and value "b=c", and a pair
            // without '=' gets an empty value. Decoding comes after the splitting, so an encoded
            // '&' or '=' inside a value cannot act as a separator.
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq], v = eq < 0 ? "" : pair[(eq + 1)..];
            // A repeated key keeps its last value.
            d[WebUtility.UrlDecode(k)] = WebUtility.UrlDecode(v);
        }
        return d;
    }
}

/// <summary>What the stub answers: a status and body after an optional delay; without a length the body ends with the connection.</summary>
public sealed record StubReply(int Status, string Body, TimeSpan Delay = default, bool NoLength = false,
    string ContentType = "text/plain; charset=utf-8", byte[]? Raw = null);

/// <summary>
/// A tiny HTTP/1.1 server on a free loopback port that answers each request as the test says and
/// records what it received. One request per connection.
/// </summary>
public sealed class StubHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<StubRequest, StubReply> _answer;
    private readonly CancellationTokenSource _stop = new();

    public StubHttpServer(Func<StubRequest, StubReply> answer)
    {
        _answer = answer;
        // Port 0 lets the system choose a free port. The real number exists only once the listener
        // has started, so Port is read after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public static StubHttpServer Replying(string body) => new(_ => new StubReply(200, body));

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public ConcurrentQueue<StubRequest> Requests { get; } = new();

    /// <summary>Waits (in real time) for a request with this method; null when none came.</summary>
    public StubRequest? WaitFor(string method, double seconds = 10)
    {
        // Polls every 5 ms and returns the earliest match without removing it, so a second call
        // with the same method returns the same request again.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            foreach (var r in Requests) if (r.Method == method) return r;
            Thread.Sleep(5);
        }
        return null;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // is how the loop ends on Dispose.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a reply that is being delayed does not hold up the next connection.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the connection on every way out. For a reply without a length this close is what
        // tells the client that the body is complete.
        using var _ = client;
        try
        {
            var s = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reads byte by byte so that nothing of the body is swallowed with the head. A head of
            // more than 16384 bytes is dropped without an answer.
            while (!EndsWithBlankLine(head))
            {
                if (await s.ReadAsync(one, _stop.Token) == 0) return;
                head.Add(one[0]);
                if (head.Count > 16 * 1024) return;
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var first = lines[0].Split(' ');
            // Stays 0 when no Content-Length arrives, and the body is then taken as empty.
            int length = 0;
            string? type = null;
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon < 0) continue;
                string name = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
                if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value);
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) type = value;
            }
            var body = new byte[length];
            await s.ReadExactlyAsync(body, _stop.Token);
            var request = new StubRequest(first[0], first[1], type, body);
            // Queued before the callback and the delay, so a test can see a request whose reply is
            // still being held back.
            Requests.Enqueue(request);

            var reply = _answer(request);
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token);
            // Raw wins over Body, which lets a test send bytes that are not valid UTF-8.
            var bytes = reply.Raw ?? Encoding.UTF8.GetBytes(reply.Body);
            var sb = new StringBuilder();
            sb.Append($"HTTP/1.1 {reply.Status} {(reply.Status < 400 ? "OK" : "Error")}\r\n");
            sb.Append($"Content-Type: {reply.ContentType}\r\n");
            if (!reply.NoLength) sb.Append($"Content-Length: {bytes.Length}\r\n");
            sb.Append("Connection: close\r\n\r\n");
            await s.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token);
            await s.WriteAsync(bytes, _stop.Token);
        }
        catch (Exception) { }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>A loopback port where nothing listens: connections to it are refused.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>Sends the game's requests for the build's A/B address to a test server instead, and notes each URL asked for.</summary>
public sealed class RetargetedWebRequests(string toBaseUrl) : Engine.IWebRequests
{
    private readonly Engine.HttpWebRequests _inner = new();

    public ConcurrentQueue<string> Urls { get; } = new();

    public Engine.WebRequestOperation Get(string url, TimeSpan timeLimit, int maxReplyBytes)
    {
        // Notes the address as the game asked for it, before mapping, with the verb in front.
        Urls.Enqueue("GET " + url);
        return _inner.Get(Map(url), timeLimit, maxReplyBytes);
    }

    public Engine.WebRequestOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeLimit)
    {
        Urls.Enqueue("POST " + url);
        return _inner.PostForm(Map(url), fields, timeLimit);
    }

    /// <summary>
    /// The rest of the address is appended unchanged, so both base addresses must agree on whether
    /// they end in a slash.
    /// </summary>
    private string Map(string url) =>
        url.StartsWith(BuildSettings.AbBaseUrl, StringComparison.Ordinal) ? toBaseUrl + url[BuildSettings.AbBaseUrl.Length..] : url;
}
