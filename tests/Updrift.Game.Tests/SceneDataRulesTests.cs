/*
 * Checks that binding scene JSON to typed records either succeeds or throws a SceneDataException
 * that names the file and the field at fault. Shipped reads a file's text, a test may damage it by
 * plain text replacement, and Bind turns it into the record type that goes with the name. Because
 * faults are made by replacement, the rows depend on the exact spelling, spacing and line breaks
 * of the shipped JSON. One test sends a faulty record through the GameHost options, and the last
 * theory binds records declared here, whose rules come from their attributes and property types.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>What the scene data must hold, for every file alike: each fault refused naming the file and the field.</summary>
public class SceneDataRulesTests
{
    /// <summary>
    /// The name comes without folder or extension. Editing a shipped scene file can therefore break
    /// rows below that search for its old text.
    /// </summary>
    private static string Shipped(string name) => ContentAssets.Instance.ReadText($"scene/{name}.json");

    /// <summary>
    /// Picks the record type by file name and returns object because the types differ. A new scene
    /// file needs an arm here as well as a row in the theory below. An unknown name throws
    /// ArgumentException, which the fault tests do not accept in place of SceneDataException.
    /// </summary>
    private static object Bind(string name, string text) => name switch
    {
        "startup" => ContentAssets.Bind<StartupData>("scene/startup.json", text),
        "consts" => ContentAssets.Bind<ConstsData>("scene/consts.json", text),
        "debug" => ContentAssets.Bind<DebugData>("scene/debug.json", text),
        "translator" => ContentAssets.Bind<TranslatorData>("scene/translator.json", text),
        "ui" => ContentAssets.Bind<UiData>("scene/ui.json", text),
        "audio" => ContentAssets.Bind<AudioData>("scene/audio.json", text),
        "world" => ContentAssets.Bind<WorldData>("scene/world.json", text),
        "ads" => ContentAssets.Bind<AdsData>("scene/ads.json", text),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The baseline for the fault rows: the untouched text must bind, so a refusal further down
    /// comes from the replacement and not from the shipped data.
    /// </summary>
    [Theory]
    [InlineData("startup")]
    [InlineData("consts")]
    [InlineData("debug")]
    [InlineData("translator")]
    [InlineData("ui")]
    [InlineData("audio")]
    [InlineData("world")]
    [InlineData("ads")]
    public void Every_shipped_file_keeps_the_rules(string name) => Assert.NotNull(Bind(name, Shipped(name)));

    /// <summary>
    /// Each row gives the file, the text to find, its replacement and one or more parts of the
    /// message. Where the same keys stand in several sections, the search text runs on to the next
    /// section's name: the TARG_SCORE block ending in "DiffTricky" belongs to DiffDynamic, the one
    /// ending in "Ads" to DiffTricky. The number 1e400 is well-formed JSON but too large for a
    /// float or double, so record fields report Infinity, while the ui component field reports the
    /// text as written.
    /// </summary>
    [Theory]
    [InlineData("startup", "\"FixedDeltaTime\": 0.016666668", "\"FixedDeltaTime\": 0", "field 'FixedDeltaTime' must be within 0.001 to 0.1, got 0")]
    [InlineData("startup", "\"FixedDeltaTime\": 0.016666668", "\"FixedDeltaTime\": -0.02", "field 'FixedDeltaTime' must be within 0.001 to 0.1, got -0.02")]
    [InlineData("startup", "\"DeviceProfile\": \"desktop\"", "\"DeviceProfile\": \"tablet\"", "field 'DeviceProfile' must be one of desktop, phone, got 'tablet'")]
    [InlineData("startup", "  \"IsAnalyticsDebug\": false,\n", "", "field 'IsAnalyticsDebug' is missing")]
    [InlineData("consts", "\"ATTEMPTS_THRESHOLD\": 5,\n    \"TARG_SCORE_K_BASE\": 1.2,\n    \"TARG_SCORE_K_STEP\": 0.3,\n    \"BEST_SCORE_MAX_DELTA\": 8\n  },\n  \"DiffTricky\"",
        "\"TARG_SCORE_K_BASE\": 1.2,\n    \"TARG_SCORE_K_STEP\": 0.3,\n    \"BEST_SCORE_MAX_DELTA\": 8\n  },\n  \"DiffTricky\"", "field 'DiffDynamic.ATTEMPTS_THRESHOLD' is missing")]
    [InlineData("consts", "[0, 12, 22", "[0, -12, 22", "field 'Stages.GOALS_SCORES[1]' must not be negative, got -12")]
    [InlineData("consts", "[0, 12, 22", "[0, 0, 22", "field 'Stages.GOALS_SCORES[1]' must be at least 1")]
    [InlineData("consts", "[0.125, 0.125, 0.075", "[0.125, -0.125, 0.075", "field 'Common.FUEL_SPEND_STEPS[1]' must not be negative, got -0.125")]
    [InlineData("consts", "\"WALL_DIFF_RANDOM_RANGE\": 0.1", "\"WALL_DIFF_RANDOM_RANGE\": 1e400", "field 'Common.WALL_DIFF_RANDOM_RANGE' must be a finite number, got Infinity")]
    [InlineData("consts", "\"DIFF_STEPS\": [0.05, 0.05, 0.034, 0.028, 0.023, 0.02]", "\"DIFF_STEPS\": null", "field 'DiffStandard.DIFF_STEPS' is null: a value is required")]
    [InlineData("consts", "\"DIFF_STEPS\": [0.05, 0.05, 0.034, 0.028, 0.023, 0.02]", "\"DIFF_STEPS\": []", "field 'DiffStandard.DIFF_STEPS' must hold at least 1 entry, it holds 0")]
    [InlineData("consts", "\"AUDIO_SCORE_THRESHOLDS\": [5, 15, 30]", "\"AUDIO_SCORE_THRESHOLDS\": [5, null, 30]", "field 'Common.AUDIO_SCORE_THRESHOLDS[1]'")]
    [InlineData("consts", "\"TARG_SCORE_K_BASE\": 1.2,\n    \"TARG_SCORE_K_STEP\": 0.3,\n    \"BEST_SCORE_MAX_DELTA\": 8\n  },\n  \"DiffTricky\"",
        "\"TARG_SCORE_K_BASE\": 1.2,\n    \"TARG_SCORE_K_STEP\": -0.3,\n    \"BEST_SCORE_MAX_DELTA\": 8\n  },\n  \"DiffTricky\"", "field 'DiffDynamic.TARG_SCORE_K_STEP' must not be negative, got -0.3")]
    [InlineData("consts", "\"TARG_SCORE_K_BASE\": 1.2,\n    \"TARG_SCORE_K_STEP\": 0.3,\n    \"BEST_SCORE_MAX_DELTA\": 8\n  },\n  \"Ads\"",
        "\"TARG_SCORE_K_BASE\": 0,\n    \"TARG_SCORE_K_STEP\": 0.3,\n    \"BEST_SCORE_MAX_DELTA\": 8\n  },\n  \"Ads\"", "field 'DiffTricky.TARG_SCORE_K_BASE' must be positive, got 0")]
    [InlineData("consts", "\"ATTEMPTS_THRESHOLD\": 5", "\"ATTEMPTS_THRESHOLD\": 0", "field 'DiffDynamic.ATTEMPTS_THRESHOLD' must be at least 1, got 0")]
    [InlineData("consts", "\"RECOVERS_FOR_AD\": 3", "\"RECOVERS_FOR_AD\": 0", "field 'Ads.RECOVERS_FOR_AD' must be at least 1, got 0")]
    [InlineData("world", "  \"Physics\": { \"Gravity\": { \"X\": 0, \"Y\": -14 } },\n", "", "field 'Physics' is missing")]
    [InlineData("world", "\"Gravity\": { \"X\": 0, \"Y\": -14 }", "\"Gravity\": { \"Y\": -14 }", "field 'Physics.Gravity.X' is missing")]
    [InlineData("world", "\"Mass\": 1,", "\"Mass\": 1e400,", "field 'Hero.Mass' must be a finite number, got Infinity")]
    [InlineData("world", "\"Backdrop\": [", "\"Backdrop\": [null, ", "field 'Backdrop[0]' is null: a value is required")]
    [InlineData("world", "\"Mover\": {", "\"Mover\": null, \"X\": {", "field 'Hero.Mover' is null: a value is required")]
    [InlineData("world", "\"SitBlinkFrom\": 2.95", "\"SitBlinkFrom\": 3.15", "Hero.Poses.SitBlinkFrom and SitBlinkTo must come in that order within SitSecs")]
    [InlineData("world", "\"LifetimeMin\": 0.35, \"LifetimeMax\": 0.6", "\"LifetimeMin\": 0.7, \"LifetimeMax\": 0.6", "Fx.Lift.LifetimeMin must be at most LifetimeMax")]
    [InlineData("world", "\"BearPopFrom\": 0.35", "\"BearPopFrom\": 1", "field 'Wall.BearPopFrom' must be within 0 to 0.99, got 1")]
    [InlineData("world", "\"Burst\": 34, ", "", "field 'Fx.Collect.Burst' is missing")]
    [InlineData("consts", "\"WALL_DIFF_MAX\": 0.9", "\"WALL_DIFF_MAX\": 1.5", "field 'Common.WALL_DIFF_MAX' must be within 0 to 1, got 1.5")]
    [InlineData("startup", "\"LightMsecs\": 25", "\"LightMsecs\": 0", "field 'Vibration.LightMsecs' must be at least 1, got 0")]
    [InlineData("ads", "\"RewardedSecs\": 10", "\"RewardedSecs\": 0", "field 'RewardedSecs' must be within 0.001 to 600, got 0")]
    [InlineData("ads", "\"RetrySecs\": 5", "\"RetrySecs\": 601", "field 'RetrySecs' must be within 0 to 600, got 601")]
    [InlineData("ads", "\"Fill\": \"Fill\"", "\"Fill\": 7", "field 'Fill': 7 is none of Fill, NoFill, LoadFailure, ShowFailure, SlowLoad")]
    [InlineData("translator", "  \"EnglishTable\": \"strings/en.json\"\n", "  \"EnglishTable\": \"\"\n", "field 'EnglishTable' must not be empty")]
    [InlineData("ui", "\"_holdMinSecs\": 0.45", "\"_holdMinSecs\": 1e400", "field 'Root.Children[", "Components[0].Fields[_holdMinSecs]' must be a finite number, got 1e400")]
    // The darker is the root's second child: the story's view lies under it.
    [InlineData("ui", "\"Name\": \"Darker\",", "", "field 'Root.Children[1].Name' is missing")]
    [InlineData("ui", "\"Name\": \"Darker\",", "\"Name\": \"Darker\", \"Children\": [null],", "field 'Root.Children[1].Children[0]' is null: a value is required")]
    public void A_fault_in_the_scene_data_is_refused_naming_the_file_and_the_field(string name, string find, string replace, params string[] expected)
    {
        string shipped = Shipped(name);
        // Replace returns the text unchanged when nothing matches. This check makes a row that no
        // longer fits the shipped file fail here, with the missing text shown, and not later as a
        // missing exception.
        Assert.Contains(find, shipped);
        // Replace changes each match in the file, so the search text has to be long enough to hit
        // only the intended place. Assert.Throws wants exactly this exception type; a wrapped or
        // derived one fails.
        var e = Assert.Throws<SceneDataException>(() => Bind(name, shipped.Replace(find, replace)));
        // The prefix is the same path that Bind handed over, so the message must open with the
        // file before it names a field.
        Assert.StartsWith($"scene/{name}.json: ", e.Message);
        // Parts are looked for separately, which lets a row leave out a piece that may shift: the
        // ui row gives "Root.Children[" and the end of the path but not the child index between
        // them.
        foreach (var part in expected) Assert.Contains(part, e.Message);
    }

    [Fact]
    public void A_content_fault_stops_the_game_scene_from_building()
    {
        // If the shipped value is spelled differently one day, nothing is replaced, the host
        // builds and the Assert.Throws below fails.
        var text = Shipped("startup").Replace("\"FixedDeltaTime\": 0.016666668", "\"FixedDeltaTime\": 0");
        // The bind runs inside the Tune callback, so the test passes only if the constructor
        // itself calls Tune and lets the exception out unwrapped.
        var e = Assert.Throws<SceneDataException>(() => new GameHost(new GameHostOptions
        {
            DataFolder = TempDir.Make(),
            Tune = d => d.Startup = ContentAssets.Bind<StartupData>("scene/startup.json", text),
        }));
        Assert.Contains("FixedDeltaTime", e.Message);
    }

    // A record added later gets the same rules without any code of its own.
    public sealed class NewRecord
    {
        /// <summary>
        /// Zero is refused too: a Speed of 0 gives "must be positive, got 0".
        /// </summary>
        [Positive] public float Speed { get; init; }
        /// <summary>Optional: 2 when left out.</summary>
        [SceneOptional] public int Lives { get; init; } = 2;
        /// <summary>
        /// The initialiser is no fallback for an explicit null: the property is not nullable, so
        /// "Part": null is refused.
        /// </summary>
        public NewPart Part { get; init; } = new();
        /// <summary>
        /// An empty list is accepted, a null entry is not. Faults inside an entry carry its index,
        /// as in Parts[0].Weights[0].
        /// </summary>
        public List<NewPart> Parts { get; init; } = new();
        /// <summary>
        /// Nullable means that null is a valid value, not that the key may be left out: without
        /// "Note" the record is refused as missing it.
        /// </summary>
        public string? Note { get; init; }
    }

    /// <summary>
    /// Used both as a single field and as a list entry, so the checks and the field path are tried
    /// through both kinds of nesting.
    /// </summary>
    public sealed class NewPart
    {
        /// <summary>
        /// The range holds for each number, not for the length: [] passes and [2] fails at index 0.
        /// The empty default does not make the key optional, since "Part": { } is refused.
        /// </summary>
        [Within(0, 1)] public float[] Weights { get; init; } = [];
    }

    /// <summary>
    /// A null expectation marks a record that must bind. The first row leaves out Lives to show
    /// that SceneOptional lifts the missing-field rule, and the second gives it.
    /// </summary>
    [Theory]
    [InlineData("""{ "Speed": 1, "Part": { "Weights": [0.5] }, "Parts": [], "Note": null }""", null)]
    [InlineData("""{ "Speed": 1, "Lives": 3, "Part": { "Weights": [] }, "Parts": [], "Note": "x" }""", null)]
    [InlineData("""{ "Speed": 1, "Part": { "Weights": [0.5] }, "Parts": [] }""", "field 'Note' is missing")]
    [InlineData("""{ "Speed": 0, "Part": { "Weights": [0.5] }, "Parts": [], "Note": null }""", "field 'Speed' must be positive, got 0")]
    [InlineData("""{ "Speed": 1, "Part": { }, "Parts": [], "Note": null }""", "field 'Part.Weights' is missing")]
    [InlineData("""{ "Speed": 1, "Part": { "Weights": [0.5] }, "Parts": [ { "Weights": [2] } ], "Note": null }""", "field 'Parts[0].Weights[0]' must be within 0 to 1, got 2")]
    [InlineData("""{ "Speed": 1, "Part": { "Weights": [0.5] }, "Parts": [ null ], "Note": null }""", "field 'Parts[0]' is null")]
    [InlineData("""{ "Speed": 1, "Part": null, "Parts": [], "Note": null }""", "field 'Part' is null")]
    public void A_new_record_is_held_to_the_same_rules(string json, string? expected)
    {
        if (expected == null)
        {
            // Only success is checked here; the bound values, such as the default of Lives, are
            // not read.
            Assert.NotNull(ContentAssets.Bind<NewRecord>("scene/new.json", json));
            return;
        }
        var e = Assert.Throws<SceneDataException>(() => ContentAssets.Bind<NewRecord>("scene/new.json", json));
        // File and field are joined into one search text, so they must stand next to each other in
        // the message. The "is null" rows give only the beginning of the sentence.
        Assert.Contains("scene/new.json: " + expected, e.Message);
    }
}
