using System.Text.Json;
using System.Text.Json.Serialization;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Chooses the language once at startup (Russian on a Russian system, English elsewhere, with two
/// editor switches), loads that string table and tells the labels waiting for it.
/// </summary>
public sealed class Translator : Behaviour
{
    private bool _useEnglish;
    private bool _useEnglishInBuild;
    private string _russianTextAsset = "strings/ru.json";
    private string _englishTextAsset = "strings/en.json";

    private static Dictionary<string, string> _strings = new();

    /// <summary>The table is loaded.</summary>
    public static bool IsInited { get; set; }

    /// <summary>Raised once, when the table is loaded.</summary>
    public static event Action? EvInited;

    /// <summary>The loaded table, key to text.</summary>
    public static IReadOnlyDictionary<string, string> Strings => _strings;

    /// <summary>True when the loaded table is the Russian one.</summary>
    public static bool IsRussian { get; private set; }

    /// <summary>Sets the editor fields from the scene data.</summary>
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
        string asset = fromRussian ? _russianTextAsset : _englishTextAsset;
        var text = (Platform.TextAssets ?? ContentAssets.Instance).ReadText(asset);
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
        foreach (var s in holder.Strings)
        {
            if (s?.Key == null || s.Value == null)
                throw new SceneDataException($"{asset}: an entry lacks its key or its value");
            if (map.ContainsKey(s.Key)) Log.Warning($"{asset}: key {s.Key} appears twice; the later text is used");
            map[s.Key] = s.Value;
        }
        _strings = map;
        IsRussian = fromRussian;
    }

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
        IsInited = false;
        IsRussian = false;
        EvInited = null;
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>A string table file: an object with the member "strings".</summary>
    public sealed class StringsHolder
    {
        [JsonPropertyName("strings")]
        public StringResource[] Strings { get; set; } = [];
    }

    /// <summary>One entry of a string table.</summary>
    public sealed class StringResource
    {
        [JsonPropertyName("key")]
        public string Key { get; set; } = null!;

        [JsonPropertyName("value")]
        public string Value { get; set; } = null!;
    }
}

/// <summary>The editor fields of <see cref="Translator"/>.</summary>
public sealed class TranslatorData
{
    /// <summary>In the editor: English (true) or Russian (false), whatever the system's language.</summary>
    public bool UseEnglish { get; init; }
    /// <summary>English everywhere, overriding the language choice.</summary>
    public bool UseEnglishInBuild { get; init; }
    public string RussianTable { get; init; } = "strings/ru.json";
    public string EnglishTable { get; init; } = "strings/en.json";
}
