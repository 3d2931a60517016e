using System.Globalization;

namespace Updrift.Game;

/// <summary>Texts of numbers, made once and reused, so that labels updated every frame allocate nothing.</summary>
public static class NumberText
{
    private const int CachedInts = 4096;
    private static readonly string?[] Ints = new string?[CachedInts];
    private static readonly string?[] Percents = new string?[1001];
    private static CultureInfo? _percentCulture;

    /// <summary>
    /// Makes ahead the texts a session shows (scores 0 to 999, every whole percent in the current
    /// culture), so that the first flight of a session makes none.
    /// </summary>
    public static void Prepare()
    {
        for (int i = 0; i < 1000; i++) Of(i);
        for (int i = 0; i <= 100; i++) Percent(i / 100f);
    }

    /// <summary>Plain decimal digits, with a minus sign for negatives and no grouping.</summary>
    public static string Of(int value)
    {
        if (value < 0 || value >= CachedInts) return value.ToString(CultureInfo.InvariantCulture);
        return Ints[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The value as a whole percentage in the current culture ("P0"), e.g. 0.5 as "50%".</summary>
    public static string Percent(float value)
    {
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, _percentCulture))
        {
            Array.Clear(Percents);
            _percentCulture = culture;
        }
        Span<char> buf = stackalloc char[32];
        if (!value.TryFormat(buf, out int n, "P0", culture)) return value.ToString("P0", culture);
        var s = buf[..n];
        // The digits identify the text within one culture; anything unusual is just formatted.
        int digits = 0, number = 0;
        foreach (char c in s)
        {
            if (c == '-' || c == '\u2212') return s.ToString();
            if (c >= '0' && c <= '9') { number = number * 10 + (c - '0'); if (++digits > 4) return s.ToString(); }
        }
        if (digits == 0 || number >= Percents.Length) return s.ToString();
        var cached = Percents[number];
        if (cached != null && cached.AsSpan().SequenceEqual(s)) return cached;
        return Percents[number] = s.ToString();
    }
}
