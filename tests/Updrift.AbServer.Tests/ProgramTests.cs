/*
 * Runs the built server as a separate process and checks it from outside, over HTTP and through
 * its standard output. Program.StartAsync makes a temporary folder, picks a port, launches the dll
 * there and polls the health address until it answers; disposing kills the process and deletes the
 * folder. Output lines arrive on background threads in a concurrent queue, so a test waits for a
 * phrase with WaitForLineAsync before it judges the log.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Updrift.AbServer.Tests;

public class ProgramTests
{
    [Fact]
    public async Task The_program_serves_on_the_url_it_is_given_and_keeps_its_file_in_the_working_folder()
    {
        await using var program = await Program.StartAsync();

        Assert.Equal("0", await program.Http.GetStringAsync("get_min_opt_id"));
        // The folder is new for this run, so a file found in it was made by this process.
        Assert.True(File.Exists(Path.Combine(program.Folder, "abserver.db")));

        // Logs are JSON lines, one event each, with the event's fields by name; the storage comes first.
        await program.WaitForLineAsync("\"StorageKind\":\"sqlite\"");
        // The wait above shows that the storage line has come; taking the first line of the queue
        // then shows that nothing was logged ahead of it.
        string firstLine = program.Lines.First();
        Assert.StartsWith("{", firstLine);
        Assert.Contains("\"StorageKind\":\"sqlite\"", firstLine);
    }

    [Fact]
    public async Task A_multipart_body_with_a_wrong_boundary_is_logged_as_a_bad_request_and_not_as_a_failure()
    {
        await using var program = await Program.StartAsync();
        var body = new ByteArrayContent(Encoding.ASCII.GetBytes("--xyz\r\nContent-Disposition: form-data; name=\"opt_id\"\r\n\r\n1\r\n--xyz--\r\n"));
        // Added without validation so that the header goes out as written. The body is delimited
        // by xyz, so a reader looking for abc finds no part at all.
        Assert.True(body.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=abc"));

        using var r = await program.Http.PostAsync("inc_opt_count", body);

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        string refused = await program.WaitForLineAsync("Refused POST /inc_opt_count");
        Assert.Contains("\"LogLevel\":\"Information\"", refused);
        // Searched after the refusal line has arrived, so that errors logged ahead of it are
        // already in the queue.
        Assert.DoesNotContain(program.Lines, l => l.Contains("\"LogLevel\":\"Error\"") || l.Contains("\"LogLevel\":\"Critical\""));
    }

    /// <summary>The built server program, run in a folder of its own on a free loopback port, its log lines collected.</summary>
    private sealed class Program : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly ConcurrentQueue<string> _lines = new();

        private Program(Process process, string folder, int port)
        {
            _process = process;
            Folder = folder;
            Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
            // Subscribed before reading begins, so that the first lines are not lost. A null Data
            // marks the end of the stream and is not a line.
            process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
            process.BeginOutputReadLine();
        }

        public string Folder { get; }
        public HttpClient Http { get; }
        public IEnumerable<string> Lines => _lines;

        public static async Task<Program> StartAsync()
        {
            string folder = Path.Combine(Path.GetTempPath(), "updrift-abserver-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            int port = FreePort();
            var psi = new ProcessStartInfo("dotnet")
            {
                WorkingDirectory = folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Updrift.AbServer.dll"));
            psi.ArgumentList.Add("--urls");
            psi.ArgumentList.Add($"http://127.0.0.1:{port}");
            // Replaces any environment name inherited from the shell or build machine, which could
            // otherwise change the server's configuration.
            psi.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";

            var program = new Program(Process.Start(psi)!, folder, port);
            var until = DateTime.UtcNow.AddSeconds(60);
            // Ends after 60 s, or sooner if the process exits, so that a crash at startup is
            // reported without the full wait. A refused connection throws HttpRequestException and
            // means that the server is not listening yet.
            while (DateTime.UtcNow < until && !program._process.HasExited)
            {
                try
                {
                    using var health = await program.Http.GetAsync("health");
                    Assert.Equal(HttpStatusCode.OK, health.StatusCode);
                    return program;
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(100);
                }
            }
            // Reading to the end waits until the stream closes, so it is done only for a process
            // that has exited, and before DisposeAsync gives up the process object.
            string error = program._process.HasExited ? await program._process.StandardError.ReadToEndAsync() : "no answer in 60 s";
            await program.DisposeAsync();
            Assert.Fail("the server did not start: " + error);
            // Not reached, since Assert.Fail throws.
            return null!;
        }

        /// <summary>
        /// Searches the queue from its oldest line on each pass, so a line logged before the call
        /// is found too, and the first match is returned. After 20 s the test fails with the whole
        /// log in its message.
        /// </summary>
        public async Task<string> WaitForLineAsync(string phrase)
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until)
            {
                var line = _lines.FirstOrDefault(l => l.Contains(phrase));
                if (line != null) return line;
                await Task.Delay(20);
            }
            Assert.Fail($"no log line with \"{phrase}\" in:\n{string.Join("\n", _lines)}");
            return "";
        }

        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            if (!_process.HasExited) _process.Kill();
            // Kill does not wait for the end. The folder can be deleted reliably only once the
            // process has let go of its files; an IOException in the deletion is ignored, so a
            // leftover folder does not fail a test.
            await _process.WaitForExitAsync();
            _process.Dispose();
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number is known only after Start, so it is read
        // between Start and Stop.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
