using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Updrift.Desktop.Tests;

/// <summary>A kill, a logout or Ctrl+C quits the running game as closing its window does: it saves first.</summary>
public class QuitSignalTests(ITestOutputHelper output)
{
    [DisplayTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_signal_saves_the_models_and_quits(string signal)
    {
        var dir = Path.Combine(Path.GetTempPath(), "updrift-desktop-tests", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        // Through env with the signal's default disposition: a test run started as a background job
        // of a script inherits SIGINT ignored, and the game (rightly) keeps what it inherits.
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--default-signal=" + signal);
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(DesktopRun.ProgramPath());
        // Far more frames than the test waits for: the run only ends by the signal. Automated, so the
        // window's focus does not pause (and save) on its own.
        foreach (var a in new[] { "--frames", "10000000", "--fixed-dt", "--size", "180x320", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment.Remove("ALSOFT_CONF");

        var log = new StringBuilder();
        using var loaded = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        DataReceivedEventHandler collect = (_, e) =>
        {
            if (e.Data == null) return;
            lock (log) log.AppendLine(e.Data);
            // The game scene has loaded the models: from here on a quit saves them.
            if (e.Data.Contains("Saves loaded from ")) loaded.Set();
        };
        p.OutputDataReceived += collect;
        p.ErrorDataReceived += collect;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(loaded.Wait(TimeSpan.FromMinutes(2)), "the game never loaded its saves:\n" + Text(log));
            // Up and running, nothing saved yet but the A/B model the first start writes back.
            Assert.False(File.Exists(Path.Combine(data, "GAME.dat")), Text(log));

            using (var kill = Process.Start("kill", ["-s", signal, p.Id.ToString()])) kill.WaitForExit();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not quit after SIG" + signal + ":\n" + Text(log));
            p.WaitForExit();
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        output.WriteLine(Text(log));

        Assert.Equal(0, p.ExitCode);
        Assert.Contains($"SIG{signal} received: saving and quitting", Text(log));
        foreach (var name in new[] { "GAME", "META", "ANALYTICS", "AB" })
            Assert.True(File.Exists(Path.Combine(data, name + ".dat")), $"{name}.dat was not saved:\n{Text(log)}");
    }

    private static string Text(StringBuilder log)
    {
        lock (log) return log.ToString();
    }
}
