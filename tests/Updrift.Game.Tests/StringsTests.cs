/*
 * Checks the string tables from end to end: which language is loaded, how labels find their keys,
 * how numbers choose plural forms, and how missing or broken tables are reported. The translator's
 * state is static, and starting a UiTestHost loads it, so tests that read strings start a host
 * first. Tests that need a faulty table then swap Platform.TextAssets for a OneTable and put the
 * old one back in a finally block. The last test opens the screens in both languages and looks for
 * text that overflows its box.
 */
using System.Text.Json;
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class StringsTests
{
    /// <summary>
    /// Duplicate keys are checked first, so a bad table fails on its count here and not with an
    /// exception from ToDictionary.
    /// </summary>
    private static Dictionary<string, string> Table(string lang)
    {
        var holder = JsonSerializer.Deserialize<Translator.StringsHolder>(ContentAssets.Instance.ReadText($"strings/{lang}.json"))!;
        var keys = holder.Strings.Select(s => s.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        return holder.Strings.ToDictionary(s => s.Key, s => s.Value);
    }

    /// <summary>
    /// The rows follow an order of precedence: _useEnglishInBuild gives English whatever else is
    /// set; then, in the editor, _useEnglish alone decides; otherwise the table is Russian just
    /// when the system language is.
    /// </summary>
    [Theory]
    // system language, editor, _useEnglish, _useEnglishInBuild -> Russian table
    [InlineData(SystemLanguage.Russian, false, false, false, true)]
    [InlineData(SystemLanguage.English, false, false, false, false)]
    [InlineData(SystemLanguage.Other, false, false, false, false)]
    [InlineData(SystemLanguage.Russian, false, true, false, true)]    // _useEnglish only counts in the editor
    [InlineData(SystemLanguage.English, true, false, false, true)]    // the editor ignores the system language
    [InlineData(SystemLanguage.Russian, true, true, false, false)]
    [InlineData(SystemLanguage.Russian, false, false, true, false)]   // English in the build, everywhere
    [InlineData(SystemLanguage.English, true, false, true, false)]
    public void The_language_is_chosen_once_at_startup(SystemLanguage system, bool editor, bool useEnglish, bool inBuild, bool russian)
    {
        try
        {
            // Must be set before the host starts, because the language is chosen during its
            // startup. The flag is static, so the finally block resets it for the tests that
            // follow.
            Platform.IsEditor = editor;
            _ = new UiTestHost(d => d.Translator = new TranslatorData { UseEnglish = useEnglish, UseEnglishInBuild = inBuild }, system);
            Assert.True(Translator.IsInited);
            Assert.Equal(russian, Translator.IsRussian);
            Assert.Equal(russian ? "Эпизод" : "Episode", Stringer.START_EPISODE);
        }
        finally { Platform.IsEditor = false; }
    }

    [Fact]
    public void A_Russian_system_sees_Russian_labels()
    {
        var t = new UiTestHost(language: SystemLanguage.Russian);
        Modeler.Game.GoalScore = 10;
        t.Show(UI.StartScreen);
        Assert.Equal("Как играть", UI.StartScreen.Object.Find("How_To_Play_Text")!.GetRequired<UiText>().Text);
        Assert.Equal($"Эпизод {Modeler.Game.Stage}", UI.StartScreen.Object.Find("StoryStage")!.GetRequired<UiText>().Text);
    }

    /// <summary>
    /// The name is put in upper case before the ending is taken off, so play_button_text works like
    /// Title_Text. SCORE_TEXT_TEXT loses both endings, and a name that is nothing but the ending
    /// gives an empty key.
    /// </summary>
    [Theory]
    [InlineData("Title_Text", "TITLE")]
    [InlineData("play_button_text", "PLAY_BUTTON")]
    [InlineData("Hint", "HINT")]
    [InlineData("TEXT_ONE_TEXT", "TEXT_ONE")]   // only "_TEXT" goes, a leading "TEXT_" stays
    [InlineData("SCORE_TEXT_TEXT", "SCORE")]
    [InlineData("_TEXT", "")]
    [InlineData("Text_Label", "TEXT_LABEL")]
    public void A_label_reads_the_key_of_its_name(string objectName, string key) =>
        Assert.Equal(key, TranslateItem.KeyFor(objectName));

    [Fact]
    public void A_missing_key_is_an_error_never_a_blank()
    {
        // Loads the shipped tables, so that the failure below comes from the key and not from a
        // translator without strings.
        _ = new UiTestHost();
        var e = Assert.Throws<KeyNotFoundException>(() => Stringer.GetString("NO_SUCH_THING"));
        Assert.Equal("STRING KEY MISS: NO_SUCH_THING", e.Message);
        Assert.Throws<KeyNotFoundException>(() => Stringer.GetString("episode"));   // exact and case-sensitive
    }

    [Fact]
    public void A_label_with_a_missing_key_reports_it_and_the_others_still_fill()
    {
        var t = new UiTestHost();
        var parent = UI.StartScreen.Object;
        // Its name gives the key MISSING_THING, which no table holds. It is added before the
        // screen is shown, so it is filled along with the screen's own labels.
        var bad = parent.AddChild("Missing_Thing_Text");
        bad.Add<RectTransform>();
        bad.Add<UiText>();
        bad.Add<TranslateItem>();
        t.Show(UI.StartScreen);
        // The failure is logged and does not escape from Show, which is what lets the remaining
        // labels get their text.
        Assert.Contains(t.Logs, l => l.Type == LogType.Exception && l.Message.Contains("NO KEY: MISSING_THING"));
        Assert.Equal("", bad.GetRequired<UiText>().Text);
        Assert.Equal("How to play", parent.Find("How_To_Play_Text")!.GetRequired<UiText>().Text);
    }

    /// <summary>
    /// Answers each file name with the same text and says that each file exists. The loader
    /// therefore does not fall back to the other language, and the broken text itself is what gets
    /// read.
    /// </summary>
    private sealed class OneTable(string text) : ITextAssets
    {
        public string ReadText(string name) => text;
        public bool Exists(string name) => true;
    }

    /// <summary>
    /// The last row has a number in place of the list, a fault in the JSON's shape, so it pins no
    /// wording beyond the file name.
    /// </summary>
    [Theory]
    [InlineData("""{"strings": null}""", "is null")]
    [InlineData("""{"strings": [null]}""", "lacks its key or its value")]
    [InlineData("""{"strings": [{"key": "A"}]}""", "lacks its key or its value")]
    [InlineData("""{"strings": [{"key": null, "value": "x"}]}""", "lacks its key or its value")]
    [InlineData("""{"strings": 3}""", "strings/en.json")]
    public void A_broken_table_is_reported_with_its_file(string json, string expected)
    {
        // The host starts on the shipped tables; the broken one is put in afterwards, so that it
        // meets just the load under test.
        _ = new UiTestHost();
        var saved = Platform.TextAssets;
        try
        {
            Platform.TextAssets = new OneTable(json);
            var e = Assert.Throws<SceneDataException>(() => new Translator().LoadTranslation(fromRussian: false));
            Assert.StartsWith("strings/en.json: ", e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally { Platform.TextAssets = saved; }
    }

    [Fact]
    public void Both_tables_hold_the_same_keys_every_label_and_the_code_need()
    {
        var en = Table("en");
        var ru = Table("ru");
        // Sorted, because the two files may list their keys in different orders.
        Assert.Equal(en.Keys.OrderBy(k => k), ru.Keys.OrderBy(k => k));
        _ = new UiTestHost();
        var labels = new List<string>();
        // Goes into inactive objects too, so labels on screens that are not open are counted as
        // well.
        void Walk(SceneObject o)
        {
            if (o.Get<TranslateItem>() != null) labels.Add(TranslateItem.KeyFor(o.Name));
            foreach (var c in o.Children) Walk(c);
        }
        Walk(UI.RT.Object);
        // Guards against a walk that finds next to nothing and would let the key checks below
        // pass.
        Assert.True(labels.Count > 20);
        // CodeKeys adds the strings that code asks for directly and that no label in the tree
        // would reveal.
        foreach (var key in labels.Concat(Stringer.CodeKeys))
        {
            Assert.True(en.ContainsKey(key), $"en.json lacks {key}");
            Assert.True(ru.ContainsKey(key), $"ru.json lacks {key}");
        }
        foreach (var (k, v) in en.Concat(ru)) Assert.False(string.IsNullOrWhiteSpace(v), $"{k} is blank");
        foreach (var t in new[] { en, ru })
        {
            // The number is put in place of {VAL}; a text that lost the mark in translation would
            // show no number.
            Assert.Contains("{VAL}", t["VICTORY_COMPLETE"]);
            Assert.Contains("{VAL}", t["ADS_FREE_DESC"]);
        }
        // A text that counts something counts it in both languages; each table loads, so each gives its forms.
        Assert.Equal(PluralKeys(false), PluralKeys(true));
        Assert.Contains("ADS_FREE_DESC", PluralKeys(true));
    }

    /// <summary>
    /// Loads the given language, checks that each counted text has all the forms that language
    /// uses, and returns the keys sorted for comparison. The load replaces the translator's static
    /// state, so the language stays switched after the call.
    /// </summary>
    private static List<string> PluralKeys(bool russian)
    {
        new Translator().LoadTranslation(russian);
        Assert.Equal(russian, Translator.IsRussian);
        foreach (var (k, forms) in Translator.Plurals)
            foreach (var f in PluralRules.FormsOf(russian))
                Assert.False(string.IsNullOrWhiteSpace(forms[(int)f]), $"{k} has a blank {PluralRules.NameOf(f)} form");
        return Translator.Plurals.Keys.Order().ToList();
    }

    /// <summary>
    /// Russian goes by the last digit, except that 11 to 14 take Many: 101 ends in 01 and is One,
    /// while 111 ends in 11 and is Many. The sign does not count, so -3 is Few like 3.
    /// long.MinValue ends in 08 and is Many; it has no positive counterpart in a long, so a plain
    /// Math.Abs would throw on it. In English 1 and -1 are One and the other rows are Other, 21
    /// included.
    /// </summary>
    [Theory]
    [InlineData(true, 0, PluralForm.Many)]
    [InlineData(true, 1, PluralForm.One)]
    [InlineData(true, 2, PluralForm.Few)]
    [InlineData(true, 4, PluralForm.Few)]
    [InlineData(true, 5, PluralForm.Many)]
    [InlineData(true, 11, PluralForm.Many)]
    [InlineData(true, 12, PluralForm.Many)]
    [InlineData(true, 14, PluralForm.Many)]
    [InlineData(true, 21, PluralForm.One)]
    [InlineData(true, 22, PluralForm.Few)]
    [InlineData(true, 25, PluralForm.Many)]
    [InlineData(true, 101, PluralForm.One)]
    [InlineData(true, 111, PluralForm.Many)]
    [InlineData(true, 112, PluralForm.Many)]
    [InlineData(true, 123, PluralForm.Few)]
    [InlineData(true, -3, PluralForm.Few)]
    [InlineData(true, long.MinValue, PluralForm.Many)]
    [InlineData(false, 0, PluralForm.Other)]
    [InlineData(false, 1, PluralForm.One)]
    [InlineData(false, 2, PluralForm.Other)]
    [InlineData(false, 21, PluralForm.Other)]
    [InlineData(false, -1, PluralForm.One)]
    public void A_number_takes_the_plural_form_of_its_language(bool russian, long n, PluralForm form) =>
        Assert.Equal(form, PluralRules.For(russian, n));

    /// <summary>
    /// A form may leave the number out, as the English text for 1 does. The Russian One form must
    /// keep it, because it also serves 21.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Russian, 1, "следующая 1 попытка пройдёт без рекламы")]
    [InlineData(SystemLanguage.Russian, 3, "следующие 3 попытки пройдут без рекламы")]
    [InlineData(SystemLanguage.Russian, 5, "следующие 5 попыток пройдут без рекламы")]
    [InlineData(SystemLanguage.Russian, 11, "следующие 11 попыток пройдут без рекламы")]
    [InlineData(SystemLanguage.Russian, 21, "следующая 21 попытка пройдёт без рекламы")]
    [InlineData(SystemLanguage.Russian, 24, "следующие 24 попытки пройдут без рекламы")]
    [InlineData(SystemLanguage.English, 1, "play your next attempt without ads")]
    [InlineData(SystemLanguage.English, 5, "play your next 5 attempts without ads")]
    public void The_ads_free_offer_counts_its_attempts_in_the_right_form(SystemLanguage lang, int count, string expected)
    {
        var t = new UiTestHost(d => d.Consts.Ads = new Consts.Ads { ADS_FREE_ATTEMPTS_COUNT = count }, lang);
        t.Show(UI.AdsFreeScreen);
        // Read by the field's name, so renaming _descText breaks this test and not the build.
        var desc = UiTestHost.GetField<UiText>(UI.AdsFreeScreen, "_descText");
        Assert.Contains(expected, desc.Text);
        Assert.DoesNotContain("{VAL}", desc.Text);
    }

    [Fact]
    public void An_entry_without_forms_reads_the_same_for_every_number()
    {
        _ = new UiTestHost();
        // Without forms the number has no other text to choose; WithCount then puts it in the
        // place of {VAL}.
        Assert.Equal(Stringer.VICTORY_COMPLETE, Stringer.GetString("VICTORY_COMPLETE", 1));
        Assert.Equal("Episode 2 complete!", Stringer.WithCount("VICTORY_COMPLETE", 2));
    }

    /// <summary>
    /// The set of forms must match the language exactly: English takes one and other, Russian one,
    /// few and many. An extra form is refused just like a missing one, and the names are
    /// case-sensitive, so "One" is unknown. The rows with a repeated form and with a list in place
    /// of an object pin the file name alone.
    /// </summary>
    [Theory]
    [InlineData(false, """{"strings": [{"key": "A", "value": "x", "forms": {"one": "1", "few": "2", "other": "3"}}]}""", "A: \"few\" is not a plural form of this language (one, other)")]
    [InlineData(false, """{"strings": [{"key": "A", "value": "x", "forms": {"one": "1"}}]}""", "A: the plural form \"other\" is missing (one, other are needed)")]
    [InlineData(true, """{"strings": [{"key": "A", "value": "x", "forms": {"one": "1", "many": "3"}}]}""", "A: the plural form \"few\" is missing (one, few, many are needed)")]
    [InlineData(true, """{"strings": [{"key": "A", "value": "x", "forms": {"one": "1", "few": null, "many": "3"}}]}""", "A: the plural form \"few\" is null")]
    [InlineData(true, """{"strings": [{"key": "A", "value": "x", "forms": {"One": "1", "few": "2", "many": "3"}}]}""", "A: \"One\" is not a plural form")]
    [InlineData(true, """{"strings": [{"key": "A", "value": "x", "forms": {"one": "1", "one": "2", "few": "2", "many": "3"}}]}""", "strings/ru.json: ")]
    [InlineData(true, """{"strings": [{"key": "A", "value": "x", "forms": ["1", "2", "3"]}]}""", "strings/ru.json: ")]
    public void Broken_plural_forms_are_reported_with_the_file_and_the_key(bool russian, string json, string expected)
    {
        _ = new UiTestHost();
        var saved = Platform.TextAssets;
        try
        {
            // The same text answers for both tables, so the language flag alone decides which file
            // the message must name.
            Platform.TextAssets = new OneTable(json);
            var e = Assert.Throws<SceneDataException>(() => new Translator().LoadTranslation(russian));
            Assert.StartsWith(russian ? "strings/ru.json: " : "strings/en.json: ", e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally { Platform.TextAssets = saved; }
    }

    [Theory]
    // system language, the table that is missing -> the table used
    [InlineData(SystemLanguage.Russian, "ru", false)]
    [InlineData(SystemLanguage.English, "en", true)]
    public void A_missing_table_gives_the_other_language_with_one_warning(SystemLanguage system, string missing, bool russian)
    {
        // The missing language is pointed at a file that does not exist, while the other keeps its
        // real table to fall back on.
        var t = new UiTestHost(d => d.Translator = new TranslatorData
        {
            RussianTable = missing == "ru" ? "strings/xx.json" : "strings/ru.json",
            EnglishTable = missing == "en" ? "strings/xx.json" : "strings/en.json",
        }, system);
        t.Show(UI.StartScreen);
        // Runs on for a while, so that a warning repeated per label or per frame would show up in
        // the count.
        t.Step(120);
        Assert.Equal(russian, Translator.IsRussian);
        Assert.Equal(russian ? "Как играть" : "How to play", UI.StartScreen.Object.Find("How_To_Play_Text")!.GetRequired<UiText>().Text);
        var warnings = t.Logs.Where(l => l.Message.Contains("strings/xx.json")).ToList();
        Assert.Single(warnings);
        Assert.Equal(LogType.Warning, warnings[0].Type);
        // The fallback is no more than a warning, so the game must go on without any error.
        Assert.DoesNotContain(t.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void With_both_tables_missing_the_load_names_them()
    {
        _ = new UiTestHost();
        var tr = new Translator();
        // Configures a fresh translator, since the host's own has already loaded its tables.
        tr.Configure(new TranslatorData { RussianTable = "strings/xx.json", EnglishTable = "strings/yy.json" });
        var e = Assert.Throws<SceneDataException>(() => tr.LoadTranslation(fromRussian: true));
        // The table that was asked for comes first, then the one tried in its place.
        Assert.Equal("strings/xx.json: the string table is not in the build, nor is strings/yy.json", e.Message);
    }

    [Fact]
    public void The_titles_name_the_libraries_the_game_is_built_on()
    {
        foreach (var lang in new[] { "en", "ru" })
        {
            // Names in the credits may be held together by non-breaking spaces, and "Open Sans"
            // would not be found in the text without this.
            var body = Table(lang)["CREDITS_TECH_BODY"].Replace('\u00A0', ' ');
            foreach (var lib in new[] { "MonoGame", "FontStashSharp", "Aether.Physics2D", "Open Sans", "xUnit" })
                Assert.Contains(lib, body);
        }
    }

    /// <summary>
    /// Ten screens in two languages give 20 cases.
    /// </summary>
    public static TheoryData<string, SystemLanguage> EveryScreen()
    {
        var d = new TheoryData<string, SystemLanguage>();
        foreach (var lang in new[] { SystemLanguage.English, SystemLanguage.Russian })
            foreach (var s in new[] { "start", "tutorial", "titles", "attempt", "fail", "fail-stock", "first-recover", "recover", "victory", "ads-free" })
                d.Add(s, lang);
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryScreen))]
    public void No_text_overflows_its_box(string screen, SystemLanguage lang)
    {
        var t = new UiTestHost(language: lang);
        UiShowcase.Show(screen);
        var active = ScreensManager.ActiveScreen!;
        // Waits for the screen to finish appearing; the steps after it give its texts time to
        // reach their final state.
        Assert.True(t.Host.StepUntil(() => !active.IsShowing, 120));
        t.Step(120);
        var over = new List<string>();
        void Walk(SceneObject o)
        {
            // Leaves out an inactive object with all its children, since the player sees none of
            // their text.
            if (!o.ActiveSelf) return;
            var text = o.Get<UiText>();
            // Overflows are collected and not asserted one by one, so a failure lists each bad
            // text with its font size.
            if (text != null && text.Text.Length > 0 && text.Layout.Overflows)
                over.Add($"{o.Name} \"{text.Text}\" at {text.Layout.FontSize}");
            foreach (var c in o.Children) Walk(c);
        }
        Walk(active.Object);
        Assert.Empty(over);
    }
}
