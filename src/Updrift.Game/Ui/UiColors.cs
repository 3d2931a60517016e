/*
 * Turns the colour strings of the UI data into engine colours. Parse splits off an optional alpha,
 * looks a palette name up to get its hex string and passes that to TryParseHex, which answers bad
 * input with false where Parse throws FormatException.
 */
using System.Globalization;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Colours as the UI data writes them: "#RRGGBB", "#RRGGBBAA", or a palette name, optionally "name/0.5" for a lower alpha.</summary>
public static class UiColors
{
    public static bool TryParseHex(string s, out Color color)
    {
        color = default;
        // The length is tested first, so an empty string returns false before s[0] is read.
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 7) color = Color.Hex(v);
        else color = Color.Hex(v >> 8, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Parse(string s, IReadOnlyDictionary<string, string> palette)
    {
        float alpha = 1;
        int slash = s.IndexOf('/');
        string name = s;
        if (slash >= 0)
        {
            name = s[..slash];
            if (!float.TryParse(s.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out alpha))
                throw new FormatException($"'{s}': the alpha after '/' is not a number");
        }
        if (!name.StartsWith('#'))
        {
            if (!palette.TryGetValue(name, out var hex)) throw new FormatException($"'{name}' is neither a colour nor a palette name");
            name = hex;
        }
        if (!TryParseHex(name, out var c)) throw new FormatException($"'{name}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // The suffix scales the alpha the colour already has: "#FF000080/0.5" gives 128/255 * 0.5,
        // about 0.25.
        return c with { A = c.A * alpha };
    }
}
