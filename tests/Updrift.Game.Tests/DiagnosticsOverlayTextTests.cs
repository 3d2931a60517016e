/*
 * Checks how the overlay's text is wrapped to a width and clipped to a number of lines, with no
 * host or scene. OverlayText.Wrap takes the measuring function as an argument, so a made-up font
 * of fixed character widths lets the expected breaks be counted by hand. Wrap fills a list given
 * by the caller, and Clip shortens such a list in place.
 */
namespace Updrift.Game.Tests;

public class DiagnosticsOverlayTextTests
{
    // Every character is 10 units wide; a headline character 12.
    private static float Measure(string s, bool headline) => s.Length * (headline ? 12f : 10f);

    private static List<WrappedLine> Wrap(string text, float width)
    {
        var lines = new List<WrappedLine>();
        OverlayText.Wrap(text, width, Measure, lines);
        return lines;
    }

    /// <summary>
    /// Wrapping may drop, trim or add white space, so texts are compared without it.
    /// </summary>
    private static string Letters(string s) => new(s.Where(c => !char.IsWhiteSpace(c)).ToArray());

    [Theory]
    [InlineData("short message\nat A.B()", 400)]
    [InlineData("NullReferenceException: Object reference not set to an instance of an object\n   at Updrift.Game.UIStartScreen.OnShow() in /work/src/Updrift.Game/Ui/UIStartScreen.cs:line 42\n   at Updrift.Engine.Scene.Invoke(Behaviour b, Hook hook)", 300)]
    [InlineData("/a/very/long/path/without/any/spaces/that/must/be/broken/somewhere/File.cs:line 1\n", 200)]
    [InlineData("x\n\n\ty\r\n", 50)]
    public void Wrapped_lines_fit_the_width_and_lose_no_text(string text, float width)
    {
        var lines = Wrap(text, width);

        Assert.All(lines, l => Assert.True(Measure(l.Text, l.IsHeadline) <= width, $"'{l.Text}' is wider than {width}"));
        Assert.Equal(Letters(text), Letters(string.Concat(lines.Select(l => l.Text))));
    }

    [Fact]
    public void The_message_is_the_headline_and_the_stack_trace_is_not()
    {
        // At 12 units a character, 160 holds 13 headline characters: "Bad thing" fits and "Bad
        // thing happened" does not. Continuation lines are indented by four spaces, so "happened"
        // takes 12 characters and "here" needs a line of its own.
        var lines = Wrap("Bad thing happened here\n   at A.B()\n   at C.D()", 160);

        Assert.Equal(["Bad thing", "    happened", "    here", "at A.B()", "at C.D()"], lines.Select(l => l.Text));
        Assert.Equal([true, true, true, false, false], lines.Select(l => l.IsHeadline));
    }

    [Fact]
    public void A_word_too_long_for_a_line_breaks_after_a_path_separator()
    {
        var lines = Wrap("x\nin /src/Updrift.Game/Ui/UIStartScreen.cs:line", 200);

        // "in", then the path in pieces that end at a separator rather than inside a name.
        Assert.Equal("in", lines[1].Text);
        // A line holds 20 characters here. Indent and piece make 17, and adding "Game/" would make
        // 22, so the break falls after the dot.
        Assert.Equal("    /src/Updrift.", lines[2].Text);
        // The last piece is left out because it ends where the text ends, not at a separator.
        Assert.All(lines.Skip(2).SkipLast(1), l => Assert.Contains(l.Text[^1], "/.:"));
        Assert.Equal("/src/Updrift.Game/Ui/UIStartScreen.cs:line", string.Concat(lines.Skip(2).Select(l => l.Text.Trim())));
    }

    [Fact]
    public void Clipping_keeps_the_first_lines_and_says_how_many_are_hidden()
    {
        var lines = Enumerable.Range(0, 40).Select(i => new WrappedLine($"line {i}", i == 0)).ToList();
        OverlayText.Clip(lines, 10);

        Assert.Equal(10, lines.Count);
        Assert.Equal("line 8", lines[8].Text);
        Assert.Equal("… 31 more lines", lines[9].Text);
    }

    [Fact]
    public void Clipping_a_text_that_fits_changes_nothing()
    {
        var lines = Enumerable.Range(0, 5).Select(i => new WrappedLine($"line {i}", false)).ToList();
        // The count equals the limit, the edge case where no place may be given up to the notice.
        OverlayText.Clip(lines, 5);
        Assert.Equal(5, lines.Count);
        Assert.Equal("line 4", lines[4].Text);
    }
}
