using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Fills its label with the text whose key is the label object's name (upper case, "_TEXT" removed).</summary>
public sealed class TranslateItem : Behaviour
{
    private string? _key;

    /// <summary>Works out the table key now (the builder calls it), so that a label's first showing makes no string.</summary>
    public void PrepareKey() => _key ??= KeyFor(Name);

    protected override void OnStart()
    {
        if (Translator.IsInited) SetFromStrings();
        else Translator.EvInited += SetFromStrings;
        Enabled = false;
    }

    /// <summary>The table key a label object of this name reads.</summary>
    public static string KeyFor(string objectName)
    {
        var key = objectName.ToUpperInvariant();
        if (key.EndsWith("_TEXT", StringComparison.Ordinal)) key = key.Replace("_TEXT", "", StringComparison.Ordinal);
        return key;
    }

    public void SetFromStrings()
    {
        var key = _key ??= KeyFor(Name);
        try
        {
            Object.GetRequired<UiText>().Text = Stringer.GetString(key);
        }
        catch (Exception e)
        {
            throw new KeyNotFoundException("NO KEY: " + key, e);
        }
    }
}
