/*
 * Checks the log file the host keeps in its data folder: the stamp on each line, the move of an
 * old log to the previous file, the size cap and the folding of repeated errors. Building a
 * DiagnosticsFixture starts a host and with it a log file, after which the tests write through the
 * static Log and read the files back. The size cap and the log's clock are static as well, so a
 * test that changes one restores it in a finally block.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class DiagnosticsLogFileTests
{
    private static string ReadShared(string path)
    {
        // The log still has the file open for writing, so the reader has to share write access, or
        // the open can fail with a sharing violation.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void The_host_writes_the_log_to_a_file_in_the_data_folder_with_time_and_frame()
    {
        var f = new DiagnosticsFixture();
        // The constructor ran one frame and this runs four more, hence the #5 expected in the
        // stamps below.
        f.Host.Step(4);
        Log.Info("Models have been wiped");
        Log.Error("FAIL TO LOAD: GAME.dat");

        string path = Path.Combine(f.DataFolder, LogFile.FileName);
        Assert.Equal(path, LogFile.CurrentPath);
        var lines = ReadShared(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Single also fails if the message was written twice.
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} #5 Models have been wiped$", lines.Single(l => l.Contains("Models have been wiped")));
        int err = Array.FindIndex(lines, l => l.EndsWith("[error] FAIL TO LOAD: GAME.dat", StringComparison.Ordinal));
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
        // None of the hosts is told to quit, so each new start has to take the file over from the
        // one before.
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
        // With three starts and one previous file, the second run is kept and the first is
        // dropped.
        Assert.Contains("second run", prev);
        Assert.DoesNotContain("first run", prev);
        // Only one file of ours is among the sinks.
        Assert.Equal(2, Log.Sinks.Count);
    }

    [Fact]
    public void The_file_is_capped_the_older_half_kept_as_the_previous_log()
    {
        var folder = TempDir.Make();
        long saved = LogFile.MaxBytes;
        try
        {
            // Set before the fixture is built, so the cap already holds when the host starts its
            // log.
            LogFile.MaxBytes = 4096;
            new DiagnosticsFixture(dataFolder: folder);
            // Distinct lines, so none is folded as a repeat: about 60 bytes each, 25 times the cap.
            for (int i = 0; i < 2000; i++) Log.Info($"line {i:D5} of a long run that goes on and on");
            Log.Info("the last line");

            var now = new FileInfo(Path.Combine(folder, LogFile.FileName));
            var prev = new FileInfo(Path.Combine(folder, LogFile.PreviousFileName));
            // A file grows past the cap by one line at most before it is moved aside.
            Assert.InRange(now.Length, 1, 4096 + 200);
            // The file is moved aside only once it has reached the cap, so it is never shorter
            // than 4096 bytes; the extra 200 leaves room for the line that crossed it.
            Assert.InRange(prev.Length, 4096, 4096 + 200);
            string nowText = ReadShared(now.FullName);
            Assert.Contains("the last line", nowText);
            Assert.Contains("the lines before are in updrift.prev.log", nowText);
            // The previous file holds the lines just before the current file's first.
            var prevLines = File.ReadAllLines(prev.FullName);
            int lastInPrev = int.Parse(System.Text.RegularExpressions.Regex.Match(prevLines[^1], @"line (\d{5})").Groups[1].Value);
            Assert.Contains($"line {lastInPrev + 1:D5} ", nowText);
        }
        finally
        {
            // The cap is static, so leaving it at 4096 would affect tests that run later.
            LogFile.MaxBytes = saved;
            LogFile.Close();
        }
    }

    [Fact]
    public void An_error_in_every_frame_of_the_game_is_folded_in_the_file()
    {
        var f = new DiagnosticsFixture();
        // Repeats are timed by this clock. Tying it to game time makes 600 frames count as 10 s
        // however fast the test runs.
        Log.Clock = () => TimeSpan.FromSeconds(Time.GameTimeD);
        try
        {
            f.Host.Scene.CreateRoot("Broken").Add<EveryFrameThrower>();
            f.Host.Step(600);   // 10 s of game time: two spans
            // Writes out the count still pending for the last span, which would otherwise be
            // missing from the file.
            Log.FlushRepeats();
        }
        finally { Log.Clock = Log.DefaultClock; }

        var lines = ReadShared(Path.Combine(f.DataFolder, LogFile.FileName)).Split('\n');
        // Matches only full copies of the message; the count lines go on with "... repeated" and
        // so do not end this way.
        var copies = lines.Count(l => l.EndsWith("[exception] InvalidOperationException: broken every frame", StringComparison.Ordinal));
        var counts = lines.Where(l => l.Contains("[exception] InvalidOperationException: broken every frame ... repeated ")).ToList();
        Assert.InRange(copies, 3, 9);
        Assert.InRange(counts.Count, 1, 3);
        // Folding affects only what is written: listeners to MessageReceived still get one message
        // for each of the 600 frames.
        Assert.Equal(600, f.Messages.Count(m => m.Message == "InvalidOperationException: broken every frame"));
    }

    private sealed class EveryFrameThrower : Behaviour
    {
        /// <summary>
        /// The type and message are the same every time, which is what makes these count as
        /// repeats.
        /// </summary>
        protected override void OnUpdate() => throw new InvalidOperationException("broken every frame");
    }
}
