using System.Diagnostics;

namespace Updrift.AbServer.Tests;

/// <summary>Debian's chromium, run headless with a fresh profile for each call.</summary>
public static class HeadlessChromium
{
    public static string? Path { get; } = Find();

    private static string? Find()
    {
        foreach (var name in new[] { "chromium", "chromium-browser", "google-chrome" })
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                var p = System.IO.Path.Combine(dir, name);
                if (File.Exists(p)) return p;
            }
        return null;
    }

    // The user name comes from the effective user id.
    private static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>Runs chromium on the URL with the extra arguments; returns what it printed.</summary>
    public static async Task<string> RunAsync(string url, params string[] extra)
    {
        string profile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "updrift-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var psi = new ProcessStartInfo(Path ?? throw new InvalidOperationException("chromium is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--hide-scrollbars", $"--user-data-dir={profile}",
                 })
            psi.ArgumentList.Add(a);
        // Its sandbox cannot start for root (CI runs as root); everyone else keeps it.
        if (IsRoot) psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in extra) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(url);
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try
            {
                await p.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("chromium did not finish within 3 minutes: " + await stderr);
            }
            string output = await stdout;
            if (p.ExitCode != 0) throw new InvalidOperationException($"chromium exited with {p.ExitCode}: {await stderr}");
            return output;
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A test that needs chromium; skipped, with the reason shown, where it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (HeadlessChromium.Path == null) Skip = "chromium is not installed (Debian: apt-get install chromium), so the dashboard is not opened in a browser.";
    }
}
