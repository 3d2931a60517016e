using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Updrift.AbServer.Tests;

public class ProgramTests
{
    [Fact]
    public async Task The_program_serves_on_the_url_it_is_given_and_keeps_its_file_in_the_working_folder()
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
        psi.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
            var until = DateTime.UtcNow.AddSeconds(60);
            HttpResponseMessage? health = null;
            while (DateTime.UtcNow < until && !p.HasExited)
            {
                try
                {
                    health = await http.GetAsync("health");
                    break;
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(100);
                }
            }
            if (p.HasExited) Assert.Fail("the server stopped: " + await p.StandardError.ReadToEndAsync());
            Assert.Equal(HttpStatusCode.OK, health?.StatusCode);
            Assert.Equal("0", await http.GetStringAsync("get_min_opt_id"));
            Assert.True(File.Exists(Path.Combine(folder, "abserver.db")));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            await p.WaitForExitAsync();
        }
        // Logs are JSON lines, one event each, with the event's fields by name.
        string firstLine = (await output).Split('\n')[0];
        Assert.StartsWith("{", firstLine);
        Assert.Contains("\"StorageKind\":\"sqlite\"", firstLine);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
