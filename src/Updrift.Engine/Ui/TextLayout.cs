namespace Updrift.Engine;

/// <summary>
/// Text broken into lines that fit a width: explicit line breaks are kept, and with wrapping on,
/// words move to the next line when the line would get too wide. A word wider than the box stays
/// whole and makes the layout overflow.
/// </summary>
public sealed class TextLayout
{
    // Room for a few lines from the start, so that a label's first layout (a screen's first showing) grows nothing.
    private readonly List<string> _lines = new(4);
    private readonly List<float> _widths = new(4);

    public IReadOnlyList<string> Lines => _lines;
    public IReadOnlyList<float> LineWidths => _widths;
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    public float Height => _lines.Count * LineHeight;
    /// <summary>The text is wider or taller than the box it was laid out for.</summary>
    public bool Overflows { get; private set; }

    /// <summary>Lays out at the given size, or, with minFontSize above 0, at the largest size down to it that fits.</summary>
    public void Build(string text, float fontSize, float minFontSize, FontWeight weight, bool wrap,
        float lineSpacing, float boxWidth, float boxHeight, ITextMeasurer m)
    {
        float size = fontSize;
        while (true)
        {
            BuildAt(text, size, weight, wrap, lineSpacing, boxWidth, boxHeight, m);
            if (!Overflows || minFontSize <= 0 || size <= minFontSize) return;
            size = MathF.Max(minFontSize, size - 2f);
        }
    }

    private void BuildAt(string text, float size, FontWeight weight, bool wrap, float lineSpacing,
        float boxWidth, float boxHeight, ITextMeasurer m)
    {
        _lines.Clear();
        _widths.Clear();
        FontSize = size;
        LineHeight = m.LineHeight(size, weight) * lineSpacing;
        // A one-line text that fits (the counters that change every frame) is laid out without
        // splitting, so that it allocates nothing.
        if (text.IndexOf('\n') < 0 && (!wrap || text.IndexOf(' ') < 0 || m.MeasureWidth(text, size, weight) <= boxWidth))
        {
            Add(text, m, size, weight);
            Finish(boxWidth, boxHeight);
            return;
        }
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap) { Add(paragraph, m, size, weight); continue; }
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length == 0 || m.MeasureWidth(candidate, size, weight) <= boxWidth)
                {
                    line = candidate;
                    continue;
                }
                Add(line, m, size, weight);
                line = word;
            }
            Add(line, m, size, weight);
        }
        Finish(boxWidth, boxHeight);
    }

    private void Finish(float boxWidth, float boxHeight)
    {
        float widest = 0;
        for (int i = 0; i < _widths.Count; i++) widest = MathF.Max(widest, _widths[i]);
        Width = widest;
        // Half a unit of slack keeps rounding from calling an exact fit an overflow.
        Overflows = widest > boxWidth + 0.5f || Height > boxHeight + 0.5f;
    }

    private void Add(string line, ITextMeasurer m, float size, FontWeight weight)
    {
        _lines.Add(line);
        _widths.Add(line.Length == 0 ? 0 : m.MeasureWidth(line, size, weight));
    }
}
