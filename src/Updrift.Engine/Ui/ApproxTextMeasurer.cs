namespace Updrift.Engine;

/// <summary>
/// Estimates text widths from per-character advances close to the UI font's (a humanist sans with
/// Latin and Cyrillic), rounded up a little, so that text that fits here also fits on screen.
/// </summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    // Advances in thousandths of the font size, regular weight.
    private const string LowerLatin = "556,613,476,613,561,339,548,614,253,253,525,253,930,614,604,613,613,408,477,353,614,501,778,524,502,477";
    private const string UpperLatin = "633,648,631,729,556,516,728,738,279,267,614,519,903,754,779,602,779,618,539,549,738,603,930,595,570,559";
    private const string LowerCyr = "556,604,548,418,569,561,796,481,630,630,531,576,718,620,604,614,613,476,449,502,772,524,630,586,908,918,615,781,557,483,830,566";
    private const string UpperCyr = "633,612,648,516,700,556,923,575,754,754,614,700,903,738,779,738,602,631,549,570,804,595,754,680,977,1001,729,880,612,631,1010,618";

    private static readonly float[] Lat = Parse(LowerLatin);
    private static readonly float[] LatU = Parse(UpperLatin);
    private static readonly float[] Cyr = Parse(LowerCyr);
    private static readonly float[] CyrU = Parse(UpperCyr);

    /// <summary>Extra width added to every estimate, as a fraction.</summary>
    public float Margin { get; init; } = 0.05f;

    public float MeasureWidth(string text, float fontSize, FontWeight weight)
    {
        float sum = 0;
        foreach (char c in text) sum += Advance(c);
        float w = weight switch { FontWeight.Bold => 1.07f, FontWeight.ExtraBold => 1.12f, _ => 1f };
        return sum / 1000f * fontSize * w * (1 + Margin);
    }

    public float LineHeight(float fontSize, FontWeight weight) => fontSize * 1.362f;

    private static float Advance(char c)
    {
        if (c >= 'a' && c <= 'z') return Lat[c - 'a'];
        if (c >= 'A' && c <= 'Z') return LatU[c - 'A'];
        if (c >= 'а' && c <= 'я') return Cyr[c - 'а'];
        if (c >= 'А' && c <= 'Я') return CyrU[c - 'А'];
        if (c >= '0' && c <= '9') return 572;
        return c switch
        {
            'ё' => 561,
            'Ё' => 556,
            ' ' or '\u00A0' => 260,
            '.' or ',' or ':' or ';' or '!' or '\'' or '·' => 280,
            '?' => 440,
            '-' => 322,
            '–' => 500,
            '—' => 1000,
            '(' or ')' or '[' or ']' => 300,
            '%' => 850,
            '«' or '»' => 500,
            '"' or '“' or '”' or '„' => 420,
            '/' => 372,
            '+' or '=' or '×' => 572,
            '&' => 730,
            '#' => 650,
            '©' => 832,
            '…' => 840,
            _ => 700,
        };
    }

    private static float[] Parse(string csv) => csv.Split(',').Select(float.Parse).ToArray();
}
