namespace Updrift.Engine.Tests;

/// <summary>A message that comes again and again is written a few times per span, then counted.</summary>
public class LogRepeatTests
{
    private TimeSpan _now = TimeSpan.FromHours(1);

    /// <summary>Runs the body with a clock of the test's own and only a string sink; gives the sink's lines.</summary>
    private string[] Capture(Action body)
    {
        var sink = new StringWriter();
        var saved = Log.Sinks.ToArray();
        Log.FlushRepeats();
        Log.SetSinks(sink);
        Log.Clock = () => _now;
        try
        {
            body();
            Log.FlushRepeats();
        }
        finally
        {
            Log.Clock = Log.DefaultClock;
            Log.SetSinks(saved);
        }
        return sink.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    private void Advance(double seconds) => _now += TimeSpan.FromSeconds(seconds);

    [Fact]
    public void A_message_in_every_frame_is_written_three_times_a_span_then_its_count()
    {
        var t = new TestScene();
        var log = t.CaptureLog();
        var lines = Capture(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                Log.Warning("the same trouble");
                Advance(1.0 / 60);
            }
        });
        Assert.Equal(
            ["[warn] the same trouble", "[warn] the same trouble", "[warn] the same trouble", "[warn] the same trouble ... repeated 97 times"],
            lines);
        // The subscribers (the on-screen overlay) still see every one.
        Assert.Equal(100, log.Count);
    }

    [Fact]
    public void An_exception_thrown_in_every_frame_leaves_a_bounded_log()
    {
        var lines = Capture(() =>
        {
            // One minute at 50 frames a second (a step the clock holds exactly).
            for (int i = 0; i < 3000; i++)
            {
                try { throw new InvalidOperationException("update broke"); }
                catch (Exception e) { Log.Exception(e); }
                Advance(1.0 / 50);
                Log.FlushDueRepeats();
            }
        });
        var heads = lines.Where(l => l.StartsWith("[exception] ", StringComparison.Ordinal)).ToList();
        // Each 5 s span: three copies (with their stack traces) and one count.
        Assert.Equal(12 * 4, heads.Count);
        Assert.Equal(12 * 3, heads.Count(l => l == "[exception] InvalidOperationException: update broke"));
        Assert.Equal(12, heads.Count(l => l == "[exception] InvalidOperationException: update broke ... repeated 247 times"));
        Assert.Equal(3000, 12 * 3 + heads.Where(l => l.Contains("repeated")).Sum(l => int.Parse(l.Split(' ')[^2])));
    }

    [Theory]
    // gap between copies (s), copies -> lines written (the rest are counted in one line)
    [InlineData(6.0, 5, 5)]   // rarer than the span: every one is written
    [InlineData(1.0, 3, 3)]   // a few in a span: all written, nothing to count
    [InlineData(1.0, 4, 4)]   // the fourth in a span is counted: three copies and "repeated 1 times"
    [InlineData(0.0, 1000, 4)]
    public void Only_copies_past_the_third_in_one_span_are_counted(double gap, int copies, int written)
    {
        var lines = Capture(() =>
        {
            for (int i = 0; i < copies; i++)
            {
                Log.Info("tick");
                Advance(gap);
            }
        });
        Assert.Equal(written, lines.Length);
        int counted = lines.Where(l => l.Contains("repeated")).Sum(l => int.Parse(l.Split(' ')[^2]));
        Assert.Equal(copies, lines.Count(l => l == "tick") + counted);
    }

    [Fact]
    public void Two_messages_taking_turns_are_folded_each_on_its_own()
    {
        var lines = Capture(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                Log.Error("first");
                Log.Warning("second");
                Log.Info("second");   // the same text at another level is another message
            }
        });
        Assert.Equal(3, lines.Count(l => l == "[error] first"));
        Assert.Equal(3, lines.Count(l => l == "[warn] second"));
        Assert.Equal(3, lines.Count(l => l == "second"));
        Assert.Contains("[error] first ... repeated 47 times", lines);
        Assert.Contains("[warn] second ... repeated 47 times", lines);
        Assert.Contains("second ... repeated 47 times", lines);
    }

    [Fact]
    public void The_count_is_written_when_the_span_is_over_even_if_the_message_stops()
    {
        var t = new TestScene();
        t.Load();
        var lines = Capture(() =>
        {
            for (int i = 0; i < 10; i++) Log.Info("burst");
            Advance(4);
            t.Step(1);
            Assert.DoesNotContain(Log.Sinks[0].ToString()!.Split(Environment.NewLine), l => l.Contains("repeated"));
            Advance(2);
            t.Step(1);   // the frame writes the counts of the spans that are over
            Assert.Contains("burst ... repeated 7 times", Log.Sinks[0].ToString());
        });
        Assert.Equal(4, lines.Length);
    }

    [Fact]
    public void Sinks_can_be_added_and_removed_while_another_thread_logs()
    {
        var saved = Log.Sinks.ToArray();
        Log.SetSinks(new StringWriter());
        Exception? failed = null;
        using var stop = new ManualResetEventSlim();
        var writer = new Thread(() =>
        {
            try
            {
                // Distinct lines, so none is only counted and every one walks the sinks.
                for (int i = 0; !stop.IsSet; i++) Log.Info("line " + i);
            }
            catch (Exception e) { failed = e; }
        });
        try
        {
            writer.Start();
            for (int i = 0; i < 5000 && failed == null; i++)
            {
                var sink = new StringWriter();
                Log.AddSink(sink);
                Assert.True(Log.RemoveSink(sink));
            }
        }
        finally
        {
            stop.Set();
            writer.Join();
            Log.SetSinks(saved);
        }
        Assert.Null(failed);
    }
}
