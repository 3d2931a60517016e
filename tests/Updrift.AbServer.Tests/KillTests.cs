/*
 * Runs the server as a child process on a loopback port and compares three tallies per option:
 * requests sent, requests acknowledged and counts stored. Eight client tasks share the sent and
 * acked arrays through interlocked updates and get the current port from a delegate, since the
 * port is chosen afresh at each restart. The main loop kills the process and restarts it on the
 * same storage, then stops the clients and waits for them before it reads the stored counts. Each
 * stored count must lie between the acknowledged and the sent tally.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace Updrift.AbServer.Tests;

/// <summary>
/// The server process is killed outright (SIGKILL) again and again while clients keep counting, and
/// restarted each time: no increment it acknowledged may be lost, and none may be counted that was
/// never sent.
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    private const int Clients = 8;
    private const int DefaultKills = 12;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Increments_acknowledged_before_a_kill_are_all_stored_and_none_is_stored_twice(string kind)
    {
        // Unset or empty gives the default of 12 kills; text that is not a number makes int.Parse
        // throw.
        int kills = Environment.GetEnvironmentVariable("UPDRIFT_KILL_TEST_KILLS") is { Length: > 0 } k ? int.Parse(k) : DefaultKills;
        int seed = Environment.TickCount;
        var random = new Random(seed);
        await using var storage = await TestStorage.CreateAsync(kind);
        string folder = Path.Combine(Path.GetTempPath(), "updrift-abserver-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);

        var sent = new long[3];
        var acked = new long[3];
        int port = 0;
        using var stop = new CancellationTokenSource();
        // Declared outside the try so that the finally block can stop whichever process is running
        // when an assertion fails.
        Process? server = null;
        var clients = new Task[Clients];
        try
        {
            (server, port) = await StartServerAsync(storage, folder);
            // The clients' lambdas capture this one variable, so the volatile write after a
            // restart reaches them at their next connect.
            int current = port;
            for (int c = 0; c < Clients; c++)
            {
                // A for loop has a single c for all its passes; without this copy a task that
                // starts late could read a later value.
                int id0 = c;
                clients[c] = Task.Run(() => CountAsync(() => Volatile.Read(ref current), id0, sent, acked, stop.Token));
            }

            for (int i = 0; i < kills; i++)
            {
                // Let the clients count for a while, then kill the process wherever it happens to be.
                await Task.Delay(random.Next(20, 300));
                long before = Interlocked.Read(ref acked[0]) + Interlocked.Read(ref acked[1]) + Interlocked.Read(ref acked[2]);
                server.Kill();
                // The old process must be gone before its successor starts on the same storage.
                await server.WaitForExitAsync();
                server.Dispose();
                // Cleared so that, if the restart throws, the finally block does not touch the
                // disposed process.
                server = null;
                output.WriteLine($"kill {i + 1}: {before} acknowledged so far");
                (server, port) = await StartServerAsync(storage, folder);
                Volatile.Write(ref current, port);
            }

            // A last stretch of counting, so that the process restarted after the last kill is used too.
            await Task.Delay(200);
            await stop.CancelAsync();
            // The clients must have ended before the counts are read, or a late request would
            // shift the tallies. Awaiting them also brings out an exception from an unexpected
            // status.
            await Task.WhenAll(clients).WaitAsync(Patience);

            var stored = await CountsAsync(port);
            long lost = 0, extra = 0;
            for (int id = 0; id < 3; id++)
            {
                // Taken per option, so that a loss in one cannot be hidden by a surplus in
                // another. With 105 sent, 100 acknowledged and 103 stored, both terms are 0: the 3
                // beyond the acknowledged were stored but their replies never arrived.
                lost += Math.Max(0, acked[id] - stored[id]);
                extra += Math.Max(0, stored[id] - sent[id]);
            }
            output.WriteLine($"{kind}: seed {seed}, {kills} kills, sent {sent.Sum()}, acknowledged {acked.Sum()}, " +
                             $"stored {stored.Sum()}, lost {lost}, stored beyond sent {extra}");
            // With next to nothing acknowledged, the checks below would pass without showing
            // anything.
            Assert.True(acked.Sum() > kills, "the clients hardly got anything acknowledged; the test proves nothing");
            for (int id = 0; id < 3; id++)
            {
                Assert.True(stored[id] >= acked[id], $"option {id}: {acked[id]} acknowledged but only {stored[id]} stored");
                Assert.True(stored[id] <= sent[id], $"option {id}: {stored[id]} stored but only {sent[id]} sent");
            }
        }
        finally
        {
            await stop.CancelAsync();
            if (server != null)
            {
                if (!server.HasExited) server.Kill();
                await server.WaitForExitAsync();
                server.Dispose();
            }
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One keep-alive client on a plain socket, so that every request is written exactly once (an HTTP
    /// client library may resend a request whose connection died). A request counts as sent from the
    /// moment its first byte is written, and as acknowledged when the 204 arrives.
    /// </summary>
    private static async Task CountAsync(Func<int> port, int first, long[] sent, long[] acked, CancellationToken stop)
    {
        var buffer = new byte[4096];
        // Starting at the client's own number spreads the options: client 0 sends 0, 1, 2, 0 and
        // client 1 sends 1, 2, 0, 1.
        int n = first;
        while (!stop.IsCancellationRequested)
        {
            // Each pass of the outer loop opens a new socket, because a connection cut by a kill
            // cannot be used again; the inner loop reuses it while it lives.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port()), stop);
                while (!stop.IsCancellationRequested)
                {
                    int id = n++ % 3;
                    // The fixed Content-Length of 8 is the 7 characters of "opt_id=" plus one
                    // digit, which holds because id stays within 0 to 2.
                    byte[] request = Encoding.ASCII.GetBytes(
                        "POST /inc_opt_count HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
                        $"Content-Length: 8\r\n\r\nopt_id={id}");
                    // Counted before the write: a kill can leave a request stored without a reply,
                    // and counting it later could make stored exceed sent.
                    Interlocked.Increment(ref sent[id]);
                    await socket.SendAsync(request, SocketFlags.None, stop);
                    int status = await ReadStatusAsync(socket, buffer, stop);
                    // A 503 stays in the sent tally only, and the client goes on with the next
                    // option over the same connection.
                    if (status == 204) Interlocked.Increment(ref acked[id]);
                    else if (status != 503) throw new InvalidOperationException($"unexpected status {status}");
                }
            }
            catch (Exception e) when (e is SocketException or IOException or EndOfStreamException)
            {
                // The server died under us, or is not up yet: try again shortly.
                try { await Task.Delay(2, stop); } catch (OperationCanceledException) { return; }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
        }
    }

    // Reads one response with no body or a body announced by Content-Length; returns its status.
    private static async Task<int> ReadStatusAsync(Socket socket, byte[] buffer, CancellationToken stop)
    {
        int filled = 0, end;
        while ((end = IndexOfHeadersEnd(buffer, filled)) < 0)
        {
            // A full buffer without the blank line would otherwise lead to a receive into zero
            // bytes, which looks like a closed connection.
            if (filled == buffer.Length) throw new IOException("response headers too long");
            int got = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, stop);
            if (got == 0) throw new EndOfStreamException();
            filled += got;
        }
        string head = Encoding.ASCII.GetString(buffer, 0, end);
        // The status line opens with "HTTP/1.1 ", nine characters, so the three digits of the code
        // start at index 9.
        int status = int.Parse(head.AsSpan(9, 3));
        int length = 0;
        foreach (var line in head.Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line.AsSpan(15).Trim());
        // Body bytes that came in with the headers count too: with the headers ending at 120 and
        // 150 bytes filled, 26 are already here. The rest is read and dropped, so that the next
        // response on this connection starts at its status line.
        int have = filled - (end + 4);
        while (have < length)
        {
            int got = await socket.ReceiveAsync(buffer, SocketFlags.None, stop);
            if (got == 0) throw new EndOfStreamException();
            have += got;
        }
        return status;
    }

    private static int IndexOfHeadersEnd(byte[] b, int count) => b.AsSpan(0, count).IndexOf("\r\n\r\n"u8);

    // A port found free can be taken by someone else before the server binds it: then try another.
    private static async Task<(Process, int)> StartServerAsync(TestStorage storage, string folder)
    {
        // Only a process that exited by itself leads to another attempt, each with a newly chosen
        // port; a start that times out fails the test at once.
        for (int attempt = 1; ; attempt++)
        {
            var started = await TryStartServerAsync(storage, folder);
            if (started.HasValue) return started.Value;
            if (attempt == 3) Assert.Fail("the server stopped at start three times in a row");
        }
    }

    /// <summary>
    /// Returns null when the process exits before it answers its health address, and otherwise
    /// hands the running process to the caller, who must kill and dispose it.
    /// </summary>
    private static async Task<(Process, int)?> TryStartServerAsync(TestStorage storage, string folder)
    {
        int port = FreePort();
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Updrift.AbServer.dll"));
        psi.ArgumentList.Add($"--urls=http://127.0.0.1:{port}");
        psi.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        psi.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Warning";
        // Through the environment, so that a password never shows in the process list.
        foreach (var (key, value) in storage.Settings) psi.Environment[key.Replace(":", "__")] = value;
        var p = Process.Start(psi)!;

        var until = DateTime.UtcNow + Patience;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited)
            {
                p.Dispose();
                return null;
            }
            // A refused connection or a request that takes over 5 seconds only means not ready
            // yet, so the loop asks again after 20 ms.
            try
            {
                using var r = await http.GetAsync($"http://127.0.0.1:{port}/health/live");
                if (r.StatusCode == HttpStatusCode.OK) return (p, port);
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(20);
        }
        p.Kill();
        Assert.Fail("the server did not start");
        return null;
    }

    private static async Task<long[]> CountsAsync(int port)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var body = await http.GetStringAsync($"http://127.0.0.1:{port}/counts");
        var d = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, long>>(body)!;
        // The three options must be present in the reply; a missing key throws.
        return [d["0"], d["1"], d["2"]];
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is stopped before returning so
        // that the server can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
