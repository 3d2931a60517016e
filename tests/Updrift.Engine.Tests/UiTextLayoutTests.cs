/*
 * Checks how text is broken into lines, shrunk and reported as overflowing, and that a label
 * notices changes that call for a new layout. Lay builds a TextLayout with MonoMeasurer, whose
 * fixed character width lets the expected sizes be worked out by hand. The last two tests count
 * the bytes allocated by Build.
 */
using Updrift.Engine;

namespace Updrift.Engine.Tests;

public class UiTextLayoutTests
{
    /// <summary>Every character 10 units wide at size 10 (1 em), lines 12 high: easy to reason about.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSize, FontWeight weight) => text.Length * fontSize;
        public float LineHeight(float fontSize, FontWeight weight) => fontSize * 1.2f;
    }

    /// <summary>
    /// A min of 0 leaves the size alone: ten letters in a box 50 wide are expected to overflow, not
    /// to shrink to size 5.
    /// </summary>
    private static TextLayout Lay(string text, float width, float height, bool wrap = true, float size = 10, float min = 0)
    {
        var l = new TextLayout();
        l.Build(text, size, min, FontWeight.Regular, wrap, 1f, width, height, new MonoMeasurer());
        return l;
    }

    [Fact]
    public void Words_wrap_to_the_width()
    {
        // "aaa bbb" is 7 characters, 70 units; " cc" would make it 100, over 75, so the line
        // breaks there. The space at the break counts for neither line, and two lines of 12 give
        // the height of 24.
        var l = Lay("aaa bbb cc dddd", 75, 100);
        Assert.Equal(new[] { "aaa bbb", "cc dddd" }, l.Lines);
        Assert.False(l.Overflows);
        Assert.Equal(70, l.Width);
        Assert.Equal(24, l.Height, 3);
    }

    [Fact]
    public void Line_breaks_are_kept_and_wrapping_can_be_off()
    {
        var l = Lay("one two\nthree", 1000, 100, wrap: false);
        Assert.Equal(new[] { "one two", "three" }, l.Lines);
        var narrow = Lay("one two three", 50, 100, wrap: false);
        Assert.Single(narrow.Lines);
        Assert.True(narrow.Overflows);
    }

    /// <summary>
    /// Six one-letter lines need 72 of height where 30 is given. "ab cd" is exactly 50 wide, and a
    /// line that just fills the box still fits.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 50, 100, true)]   // one word wider than the box
    [InlineData("a b c d e f", 10, 30, true)]   // too many lines for the height
    [InlineData("ab cd", 50, 30, false)]
    public void Overflow_is_reported(string text, float w, float h, bool overflows) =>
        Assert.Equal(overflows, Lay(text, w, h).Overflows);

    [Fact]
    public void Best_fit_shrinks_down_to_the_minimum_size()
    {
        // Ten characters fill the width of 80 at size 8. A width of 30 would need size 3, so the
        // size stops at 6 and the text, 60 wide, overflows.
        var fits = Lay("abcdefghij", 80, 100, size: 10, min: 6);
        Assert.Equal(8, fits.FontSize);
        Assert.False(fits.Overflows);
        var floor = Lay("abcdefghij", 30, 100, size: 10, min: 6);
        Assert.Equal(6, floor.FontSize);
        Assert.True(floor.Overflows);
    }

    [Fact]
    public void A_label_lays_out_again_when_its_text_or_measurer_changes()
    {
        CanvasSize.Reset();
        var o = new SceneObject("t");
        var rt = o.Add<RectTransform>();
        rt.SizeDelta = new(100, 50);
        var t = o.Add<UiText>();
        t.FontSize = 10;
        t.Text = "abc";
        var first = t.Layout.Width;
        t.Text = "abcdef";
        Assert.True(t.Layout.Width > first);
        var before = TextMeasure.Current;
        try
        {
            // The text stays the same, so only the change of measurer can bring the new width: 6
            // characters of 10.
            TextMeasure.Current = new MonoMeasurer();
            Assert.Equal(60, t.Layout.Width);
        }
        finally { TextMeasure.Current = before; }
    }

    [Theory]
    [InlineData("Hold to take off")]
    [InlineData("Удерживайте, чтобы взлететь")]
    [InlineData("ЁЖЩЮЯ ёжщюя 0123456789 %!?")]
    public void The_approximate_measurer_gives_every_character_a_width(string text)
    {
        var m = new ApproxTextMeasurer();
        float w = m.MeasureWidth(text, 100, FontWeight.Regular);
        // At size 100 this is the average width of a character in hundredths of an em, so it must
        // lie between 0.2 and 1 em.
        Assert.InRange(w / text.Length, 20, 100);
        Assert.True(m.MeasureWidth(text, 100, FontWeight.Bold) > w);
    }

    /// <summary>
    /// The empty text gives one empty line of width 0, not an empty list, and the double space in
    /// "a  b" is kept.
    /// </summary>
    [Theory]
    [InlineData("97 %", 75, true)]
    [InlineData("97 %", 75, false)]
    [InlineData("one", 75, true)]
    [InlineData("", 75, true)]
    [InlineData("a  b", 75, true)]
    public void A_one_line_text_that_fits_is_one_line_of_itself(string text, float width, bool wrap)
    {
        var l = Lay(text, width, 100, wrap);
        Assert.Equal(new[] { text }, l.Lines);
        Assert.Equal(text.Length * 10, l.Width);
        Assert.False(l.Overflows);
    }

    [Fact]
    public void Laying_out_a_changing_counter_allocates_nothing()
    {
        var l = new TextLayout();
        var m = new MonoMeasurer();
        // Both strings exist beforehand and one Build runs before the count, so neither making
        // text nor a first layout is measured. The index i & 1 then switches between them, giving
        // Build a changed text from the second pass on.
        string[] texts = ["96 %", "97 %"];
        l.Build(texts[0], 10, 0, FontWeight.Regular, true, 1f, 75, 100, m);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) l.Build(texts[i & 1], 10, 0, FontWeight.Regular, true, 1f, 75, 100, m);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_labels_first_layout_of_a_line_that_fits_allocates_nothing()
    {
        var m = new MonoMeasurer();
        var l = new TextLayout();
        // Taken after the layout is constructed and with no Build before it, so the count covers
        // the first layout alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        l.Build("Best 12", 10, 0, FontWeight.Regular, true, 1f, 200, 100, m);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new[] { "Best 12" }, l.Lines);
    }
}
