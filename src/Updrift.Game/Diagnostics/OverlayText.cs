using System.Text;

namespace Updrift.Game;

/// <summary>One line of an overlay text after wrapping; the headline is the error's message.</summary>
public readonly record struct WrappedLine(string Text, bool IsHeadline);

/// <summary>
/// Lays out the exception overlay's text: wraps it to a width (at spaces, inside a long word at a
/// path or name separator when one is near, else anywhere) and clips it to a number of lines. Runs
/// when the text or the view changes, not every frame.
/// </summary>
public static class OverlayText
{
    /// <summary>Continuation lines of a wrapped paragraph are indented by this.</summary>
    public const string ContinuationIndent = "    ";

    private static readonly char[] SoftBreaks = ['/', '\\', '.', ',', '(', '<', '[', ':'];

    /// <summary>
    /// Wraps the text into lines no wider than maxWidth. measure(text, isHeadline) gives the drawn
    /// width of a line. The first paragraph (up to the first line break) is the headline.
    /// </summary>
    public static void Wrap(string text, float maxWidth, Func<string, bool, float> measure, List<WrappedLine> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var paragraphs = text.Replace("\r", "").Replace('\t', ' ').Split('\n');
        var line = new StringBuilder();
        for (int p = 0; p < paragraphs.Length; p++)
        {
            bool headline = p == 0;
            string para = paragraphs[p].Trim();
            if (para.Length == 0)
            {
                // Keep a blank line between blocks, but not a trailing one.
                if (p < paragraphs.Length - 1) into.Add(new WrappedLine("", headline));
                continue;
            }
            line.Clear();
            bool firstOfPara = true;
            foreach (var word in para.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0)
                {
                    string candidate = line + " " + word;
                    if (measure(candidate, headline) <= maxWidth)
                    {
                        line.Append(' ').Append(word);
                        continue;
                    }
                    into.Add(new WrappedLine(line.ToString(), headline));
                    firstOfPara = false;
                    line.Clear();
                }
                string indent = firstOfPara ? "" : ContinuationIndent;
                string rest = word;
                while (rest.Length > 1 && measure(indent + rest, headline) > maxWidth)
                {
                    int cut = LongestFit(indent, rest, maxWidth, measure, headline);
                    into.Add(new WrappedLine(indent + rest[..cut], headline));
                    firstOfPara = false;
                    indent = ContinuationIndent;
                    rest = rest[cut..];
                }
                line.Append(indent).Append(rest);
            }
            if (line.Length > 0) into.Add(new WrappedLine(line.ToString(), headline));
        }
    }

    /// <summary>How many leading characters of word fit after the indent (at least one, so wrapping always ends; word has two or more).</summary>
    private static int LongestFit(string indent, string word, float maxWidth, Func<string, bool, float> measure, bool headline)
    {
        int lo = 1, hi = word.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(indent + word[..mid], headline) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        // Prefer to break just after a separator when one is in the second half of what fits.
        int soft = word.LastIndexOfAny(SoftBreaks, lo - 1);
        return soft >= 0 && soft + 1 >= lo / 2 ? soft + 1 : lo;
    }

    /// <summary>Keeps at most maxLines; when lines are cut, the last one kept says how many.</summary>
    public static void Clip(List<WrappedLine> lines, int maxLines)
    {
        if (maxLines < 1) maxLines = 1;
        if (lines.Count <= maxLines) return;
        int hidden = lines.Count - (maxLines - 1);
        lines.RemoveRange(maxLines - 1, lines.Count - (maxLines - 1));
        lines.Add(new WrappedLine(hidden == 1 ? "… 1 more line" : $"… {hidden} more lines", false));
    }
}
