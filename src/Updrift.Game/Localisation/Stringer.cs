namespace Updrift.Game;

/// <summary>Looks texts up in the loaded table; a missing key is an error, never a blank.</summary>
public static class Stringer
{
    public static string START_EPISODE => GetString(nameof(START_EPISODE));
    public static string VICTORY_COMPLETE => GetString(nameof(VICTORY_COMPLETE));
    public static string ADS_FREE_DESC => GetString(nameof(ADS_FREE_DESC));

    /// <summary>The keys code asks for directly.</summary>
    public static readonly string[] CodeKeys = [nameof(START_EPISODE), nameof(VICTORY_COMPLETE), nameof(ADS_FREE_DESC), .. UISettingsToggle.CodeKeys];

    public static string GetString(string key)
    {
        if (key != null && Translator.Strings.TryGetValue(key, out var s)) return s;
        throw new KeyNotFoundException("STRING KEY MISS: " + key);
    }

    /// <summary>The text for a number: its plural form for that number where the entry has forms, else the plain text.</summary>
    public static string GetString(string key, long count)
    {
        if (key != null && Translator.Plurals.TryGetValue(key, out var forms))
            return forms[(int)PluralRules.For(Translator.IsRussian, count)];
        return GetString(key!);
    }

    /// <summary>The text for a number in its plural form, with every "{VAL}" replaced by the number.</summary>
    public static string WithCount(string key, int count) =>
        GetString(key, count).Replace("{VAL}", NumberText.Of(count), StringComparison.Ordinal);
}
