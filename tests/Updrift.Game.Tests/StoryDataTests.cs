/*
 * Feeds small hand-built scene texts to the loader and checks which ones bind and what the
 * refusals say. Scene puts together a JSON scene with the single object Hero from fragments, so a
 * test can break one part and leave the rest sound; ContentAssets.Bind then returns the data or
 * throws SceneDataException. The remaining tests turn to the shipped scene files:
 * StoryBuilder.LoadAll must find one for each entry of GOALS_SCORES, and each caption key in them
 * must stand in both string tables.
 */
namespace Updrift.Game.Tests;

/// <summary>The checks a story scene's data passes when it loads; each message names the file.</summary>
public class StoryDataTests
{
    /// <summary>
    /// Ends with a comma because Scene splices it between StartTime and Tracks.
    /// </summary>
    private const string Objects = """
        "Objects": [ { "Name": "Hero", "Art": "hero.stand", "Pos": [0, 1] } ],
        """;

    /// <summary>
    /// The arguments go in as raw JSON text, not as values, so a test can pass a list of the wrong
    /// length or an unknown call. With the two dollar signs a single brace is plain JSON and a
    /// double one is a hole to fill; empty tracks give an empty array.
    /// </summary>
    private static string Scene(string startTime, string markers, string tracks = "") => $$"""
        {
          "Duration": 10,
          "StartTime": {{startTime}},
          {{Objects}}
          "Tracks": [ {{tracks}} ],
          "Markers": [ {{markers}} ]
        }
        """;

    /// <summary>
    /// The loops run 2 to 3 and 5 to 6, which cuts the scene into three segments and so asks for
    /// three StartTime entries. The second may lie from 3 to before 5, the third from 6 to before
    /// 8.
    /// </summary>
    private const string TwoLoops = """
        { "Time": 2, "Call": "LoopStarted" }, { "Time": 3, "Call": "LoopEnded" },
        { "Time": 5, "Call": "LoopStarted" }, { "Time": 6, "Call": "LoopEnded" },
        { "Time": 8, "Call": "SceneEnded" }
        """;

    [Fact]
    public void A_sound_scene_binds()
    {
        // The wave joins up at both loops: each lasts 1, which is two whole periods of 0.5, and
        // the keys are over at 1, before the first loop begins.
        var d = ContentAssets.Bind<StorySceneData>("story/scene9.json", Scene("[0, 3, 6]", TwoLoops,
            """{ "Target": "Hero", "Property": "Y", "Keys": [[0, 1], [1, 2, "EaseOut"]], "Waves": [{ "From": 2, "To": 10, "Amp": 0.1, "Period": 0.5 }] }"""));
        Assert.Equal(new[] { (2f, 3f), (5f, 6f) }, d.Loops());
    }

    /// <summary>
    /// A loop must look the same at its end as at its start, or each rewind would show a jump. The
    /// wave with period 0.75 fails this: at time 2 it is 2.67 periods in, at 3 exactly 4. The
    /// StartTime rows keep each segment start between the end of the loop before it and the next
    /// marker, so 2.5 falls inside loop 0 and 8 lands on the SceneEnded marker.
    /// </summary>
    [Theory]
    [InlineData("[0, 3]", TwoLoops, "", "StartTime holds 2 entries; 2 loops make 3 segments")]
    [InlineData("[0, 2.5, 6]", TwoLoops, "", "StartTime[1] 2.5 must lie from the end of loop 0 (3)")]
    [InlineData("[0, 3, 8]", TwoLoops, "", "StartTime[2] 8 must lie from the end of loop 1 (6) to before the next marker (8)")]
    [InlineData("[0, 3]", """{ "Time": 2, "Call": "LoopStarted" }, { "Time": 4, "Call": "SceneEnded" }, { "Time": 5, "Call": "LoopEnded" }""", "",
        "the last marker must be the one SceneEnded marker")]
    [InlineData("[0]", """{ "Time": 2, "Call": "LoopStarted" }, { "Time": 4, "Call": "SceneEnded" }""", "",
        "a LoopStarted marker must be followed by its LoopEnded marker")]
    [InlineData("[0]", """{ "Time": 2, "Call": "Loop" }, { "Time": 4, "Call": "SceneEnded" }""", "", "Markers[0].Call 'Loop' is none of")]
    [InlineData("[0]", """{ "Time": 4, "Call": "SceneEnded" }, { "Time": 4, "Call": "SceneEnded" }""", "", "more than one SceneEnded marker")]
    [InlineData("[0, 3, 6]", TwoLoops, """{ "Target": "Hero", "Property": "X", "Keys": [[2, 0], [3, 1]] }""",
        "loop 0 (2 to 3) does not join up: Hero.X is 0 at its start and 1 at its end")]
    [InlineData("[0, 3, 6]", TwoLoops, """{ "Target": "Hero", "Property": "Y", "Waves": [{ "From": 0, "To": 10, "Amp": 1, "Period": 0.75 }] }""",
        "loop 0 (2 to 3) does not join up: Hero.Y")]
    [InlineData("[0, 3, 6]", TwoLoops, """{ "Target": "Hero", "Property": "Sprite", "Switch": [[0, "hero.stand"], [5.5, "hero.wave"]] }""",
        "loop 1 (5 to 6) does not join up: Hero.Sprite switches inside it")]
    [InlineData("[0, 3, 6]", TwoLoops, """{ "Target": "Hero", "Property": "Sprite", "Switch": [[0, "hero.moonwalk"]] }""",
        "Switch[0] 'hero.moonwalk' is none of the story art")]
    [InlineData("[0, 3, 6]", TwoLoops, """{ "Target": "Villain", "Property": "X", "Keys": [[0, 1]] }""", "Target 'Villain' is no object of the scene")]
    [InlineData("[0, 3, 6]", TwoLoops, """{ "Target": "Hero", "Property": "Colour", "Keys": [[0, 1]] }""", "Property 'Colour' is none of X, Y")]
    [InlineData("[0, 3, 6]", TwoLoops, """{ "Target": "Caption", "Property": "X", "Keys": [[0, 1]] }""", "the caption has only the property Text")]
    [InlineData("[0, 3, 6]", TwoLoops, """{ "Target": "Hero", "Property": "Active", "Switch": [[0, "yes"]] }""", "Switch[0] must be [time, true or false]")]
    [InlineData("[0, 3, 6]", TwoLoops, """{ "Target": "Hero", "Property": "X", "Keys": [[0, 1, "Wobbly"]] }""", "Keys[0][2] is none of Linear")]
    public void A_broken_scene_is_refused_with_a_message_naming_the_file_and_the_fault(string startTime, string markers, string tracks, string expected)
    {
        var e = Assert.Throws<SceneDataException>(() => ContentAssets.Bind<StorySceneData>("story/scene9.json", Scene(startTime, markers, tracks)));
        // The file name must come first, while the fault may stand anywhere after it.
        Assert.StartsWith("story/scene9.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Every_stage_below_the_number_of_goals_needs_its_scene_file()
    {
        int n = new GameSceneData().Consts.Stages.GOALS_SCORES.Length;
        Assert.Equal(n, StoryBuilder.LoadAll(n).Length);
        // Scene files are numbered from 0, so n of them end at n - 1 and asking for one more makes
        // scene n the missing one.
        var e = Assert.Throws<SceneDataException>(() => StoryBuilder.LoadAll(n + 1));
        Assert.StartsWith($"story/scene{n}.json: missing", e.Message);
    }

    /// <summary>
    /// A key listed twice collapses in the set without a complaint; the Table helper of
    /// StringsTests is the one that rejects duplicates.
    /// </summary>
    private static HashSet<string> Table(string lang) =>
        System.Text.Json.JsonSerializer.Deserialize<Translator.StringsHolder>(ContentAssets.Instance.ReadText($"strings/{lang}.json"))!
            .Strings.Select(s => s.Key).ToHashSet();

    [Fact]
    public void Every_line_of_every_scene_is_in_both_string_tables()
    {
        int n = new GameSceneData().Consts.Stages.GOALS_SCORES.Length;
        var en = Table("en");
        var ru = Table("ru");
        foreach (var scene in StoryBuilder.LoadAll(n))
            foreach (var t in scene.Tracks.Where(t => t.Target == StorySceneData.Caption))
                foreach (var (_, v) in t.SwitchKeys())
                {
                    // The caption track switches between string keys, not between the texts
                    // themselves.
                    string key = v.GetString()!;
                    // An empty key shows no line, so it needs no entry in the tables.
                    if (key.Length == 0) continue;
                    Assert.True(en.Contains(key), $"en.json lacks {key}");
                    Assert.True(ru.Contains(key), $"ru.json lacks {key}");
                }
        // The prompt belongs to no scene track, so the walk above does not reach it.
        Assert.True(en.Contains("TAP_TO_CONTINUE") && ru.Contains("TAP_TO_CONTINUE"));
    }
}
