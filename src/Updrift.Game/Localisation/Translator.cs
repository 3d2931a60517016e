using System.Text.Json;
using System.Text.Json.Serialization;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Chooses the language once at startup (Russian on a Russian system, English elsewhere, with two
/// switches in the scene data), loads that string table and tells the labels waiting for it.
/// </summary>
public sealed class Translator : Behaviour
{
    private bool _useEnglish;
    private bool _useEnglishInBuild;
    private string _russianTextAsset = "strings/ru.json";
    private string _englishTextAsset = "strings/en.json";

    private static Dictionary<string, string> _strings = new();
    private static Dictionary<string, string[]> _plurals = new();

    /// <summary>The table is loaded.</summary>
    public static bool IsInited { get; set; }

    /// <summary>Raised once, when the table is loaded.</summary>
    public static event Action? EvInited;

    /// <summary>The loaded table, key to text.</summary>
    public static IReadOnlyDictionary<string, string> Strings => _strings;

    /// <summary>The entries of the loaded table that have plural forms: key to texts indexed by <see cref="PluralForm"/>.</summary>
    public static IReadOnlyDictionary<string, string[]> Plurals => _plurals;

    /// <summary>True when the loaded table is the Russian one.</summary>
    public static bool IsRussian { get; private set; }

    /// <summary>Sets the fields from the scene data.</summary>
    public void Configure(TranslatorData data)
    {
        _useEnglish = data.UseEnglish;
        _useEnglishInBuild = data.UseEnglishInBuild;
        _russianTextAsset = data.RussianTable;
        _englishTextAsset = data.EnglishTable;
    }

    public void Init()
    {
        bool russian = Platform.SystemLanguage == SystemLanguage.Russian;
        if (Platform.IsEditor) russian = !_useEnglish;
        if (_useEnglishInBuild) russian = false;
        LoadTranslation(russian);
        IsInited = true;
        RaiseInited();
    }

    public void LoadTranslation(bool fromRussian)
    {
        var assets = Platform.TextAssets ?? ContentAssets.Instance;
        string asset = fromRussian ? _russianTextAsset : _englishTextAsset;
        if (!assets.Exists(asset))
        {
            // A game with one table still speaks: the player reads the other language, not an error per frame.
            string other = fromRussian ? _englishTextAsset : _russianTextAsset;
            if (!assets.Exists(other))
                throw new SceneDataException($"{asset}: the string table is not in the build, nor is {other}");
            Log.Warning($"The string table {asset} is not in the build; {other} is used instead");
            asset = other;
            fromRussian = !fromRussian;
        }
        var text = assets.ReadText(asset);
        StringsHolder holder;
        try
        {
            holder = JsonSerializer.Deserialize<StringsHolder>(text, JsonOptions)
                     ?? throw new JsonException("the file holds null");
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"{asset}: {e.Message}", e);
        }
        if (holder.Strings == null) throw new SceneDataException($"{asset}: \"strings\" is null, not a list of entries");
        var map = new Dictionary<string, string>();
        var plurals = new Dictionary<string, string[]>();
        foreach (var s in holder.Strings)
        {
            if (s?.Key == null || s.Value == null)
                throw new SceneDataException($"{asset}: an entry lacks its key or its value");
            if (map.ContainsKey(s.Key)) Log.Warning($"{asset}: key {s.Key} appears twice; the later text is used");
            map[s.Key] = s.Value;
            plurals.Remove(s.Key);
            if (s.Forms != null) plurals[s.Key] = ReadForms(asset, s.Key, s.Forms, fromRussian);
        }
        _strings = map;
        _plurals = plurals;
        IsRussian = fromRussian;
    }

    /// <summary>The forms of one entry, indexed by <see cref="PluralForm"/>: exactly those its language has.</summary>
    private static string[] ReadForms(string asset, string key, Dictionary<string, string> forms, bool russian)
    {
        var wanted = PluralRules.FormsOf(russian);
        var texts = new string[Enum.GetValues<PluralForm>().Length];
        foreach (var (name, text) in forms)
        {
            if (!PluralRules.TryParse(name, out var form) || !wanted.Contains(form))
                throw new SceneDataException($"{asset}: {key}: \"{name}\" is not a plural form of this language ({FormNames(wanted)})");
            if (text == null) throw new SceneDataException($"{asset}: {key}: the plural form \"{name}\" is null");
            texts[(int)form] = text;
        }
        foreach (var form in wanted)
            if (texts[(int)form] == null)
                throw new SceneDataException($"{asset}: {key}: the plural form \"{PluralRules.NameOf(form)}\" is missing ({FormNames(wanted)} are needed)");
        return texts;
    }

    private static string FormNames(IReadOnlyList<PluralForm> forms) => string.Join(", ", forms.Select(PluralRules.NameOf));

    private static void RaiseInited()
    {
        var h = EvInited;
        if (h == null) return;
        // One label's missing key must not keep the others from filling in.
        foreach (Action d in h.GetInvocationList())
        {
            try { d(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Forgets the table and the subscribers (a fresh process, for tests).</summary>
    public static void ResetStatics()
    {
        _strings = new Dictionary<string, string>();
        _plurals = new Dictionary<string, string[]>();
        IsInited = false;
        IsRussian = false;
        EvInited = null;
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>A string table file: an object with the member "strings".</summary>
    public sealed class StringsHolder
    {
        [JsonPropertyName("strings")]
        public StringResource[] Strings { get; set; } = [];
    }

    /// <summary>
    /// One entry of a string table. A text with a number may add "forms", the text for each plural form
    /// of the table's language ("one", "few", "many" in Russian; "one", "other" in English), picked by
    /// the number; "value" stays the text without a number.
    /// </summary>
    public sealed class StringResource
    {
        [JsonPropertyName("key")]
        public string Key { get; set; } = null!;

        [JsonPropertyName("value")]
        public string Value { get; set; } = null!;

        [JsonPropertyName("forms")]
        public Dictionary<string, string>? Forms { get; set; }
    }
}

/// <summary>The scene data of <see cref="Translator"/>.</summary>
public sealed class TranslatorData
{
    /// <summary>In the editor: English (true) or Russian (false), whatever the system's language.</summary>
    public bool UseEnglish { get; init; }
    /// <summary>English everywhere, overriding the language choice.</summary>
    public bool UseEnglishInBuild { get; init; }
    [NotBlank] public string RussianTable { get; init; } = "strings/ru.json";
    [NotBlank] public string EnglishTable { get; init; } = "strings/en.json";
}
