namespace Updrift.Game;

/// <summary>The plural forms a text with a number can take; a table uses those its language needs.</summary>
public enum PluralForm { One, Few, Many, Other }

/// <summary>
/// Which plural form a whole number takes: Russian has one (1, 21, 101...), few (2-4, 22-24...) and
/// many (0, 5-20, 25-30, 11-14...); English has one (1) and other.
/// </summary>
public static class PluralRules
{
    private static readonly PluralForm[] RussianForms = [PluralForm.One, PluralForm.Few, PluralForm.Many];
    private static readonly PluralForm[] EnglishForms = [PluralForm.One, PluralForm.Other];

    /// <summary>The forms a table of this language must give for a text with plural forms.</summary>
    public static IReadOnlyList<PluralForm> FormsOf(bool russian) => russian ? RussianForms : EnglishForms;

    public static PluralForm For(bool russian, long n)
    {
        // The sign does not change the word: "-1 попытка" like "1 попытка".
        ulong a = n < 0 ? (ulong)(-(n + 1)) + 1 : (ulong)n;
        if (!russian) return a == 1 ? PluralForm.One : PluralForm.Other;
        ulong d = a % 10, h = a % 100;
        if (d == 1 && h != 11) return PluralForm.One;
        if (d is >= 2 and <= 4 && h is < 12 or > 14) return PluralForm.Few;
        return PluralForm.Many;
    }

    /// <summary>The name of a form in the string tables ("one", "few", "many", "other").</summary>
    public static string NameOf(PluralForm form) => form switch
    {
        PluralForm.One => "one",
        PluralForm.Few => "few",
        PluralForm.Many => "many",
        _ => "other",
    };

    public static bool TryParse(string name, out PluralForm form)
    {
        switch (name)
        {
            case "one": form = PluralForm.One; return true;
            case "few": form = PluralForm.Few; return true;
            case "many": form = PluralForm.Many; return true;
            case "other": form = PluralForm.Other; return true;
            default: form = default; return false;
        }
    }
}
