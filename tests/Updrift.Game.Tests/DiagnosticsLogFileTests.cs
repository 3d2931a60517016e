using Updrift.Engine;

namespace Updrift.Game.Tests;

public class DiagnosticsLogFileTests
{
    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void The_host_writes_the_log_to_a_file_in_the_data_folder_with_time_and_frame()
    {
        var f = new DiagnosticsFixture();
        f.Host.Step(4);
        Log.Info("Models have been wiped");
        Log.Error("FAIL TO LOAD: GAME.dat");

        string path = Path.Combine(f.DataFolder, LogFile.FileName);
        Assert.Equal(path, LogFile.CurrentPath);
        var lines = ReadShared(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} #5 Models have been wiped$", lines.Single(l => l.Contains("Models have been wiped")));
        int err = Array.FindIndex(lines, l => l.EndsWith("[error] FAIL TO LOAD: GAME.dat"));
        Assert.True(err >= 0);
        // The stack trace follows the error, each of its lines stamped too.
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} #5 +at ", lines[err + 1]);
        // The console is still a sink.
        Assert.Contains(Console.Out, Log.Sinks);
    }

    [Fact]
    public void Each_start_keeps_the_previous_runs_log_and_starts_a_fresh_file()
    {
        var folder = TempDir.Make();
        new DiagnosticsFixture(dataFolder: folder);
        Log.Info("first run");
        new DiagnosticsFixture(dataFolder: folder);
        Log.Info("second run");
        new DiagnosticsFixture(dataFolder: folder);
        Log.Info("third run");

        string now = ReadShared(Path.Combine(folder, LogFile.FileName));
        string prev = File.ReadAllText(Path.Combine(folder, LogFile.PreviousFileName));
        Assert.Contains("third run", now);
        Assert.DoesNotContain("second run", now);
        Assert.Contains("second run", prev);
        Assert.DoesNotContain("first run", prev);
        // Only one file of ours is among the sinks.
        Assert.Equal(2, Log.Sinks.Count);
    }
}
