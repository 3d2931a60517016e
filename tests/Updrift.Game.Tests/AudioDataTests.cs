/*
 * Binds the audio scene data as shipped, then checks that damaged versions of it are refused with
 * the file and field named. Each bad case is an in-memory edit of the shipped text, so the rest of
 * the JSON stays as it was and the edited place is what the error has to point at. The last test
 * hands edited data to a whole GameHost, because the rule it checks ties the number of tracks to
 * the score thresholds held elsewhere in the scene data.
 */
using System.Text.RegularExpressions;

namespace Updrift.Game.Tests;

public class AudioDataTests
{
    private static string Shipped => ContentAssets.Instance.ReadText("scene/audio.json");

    private static SceneDataException Bad(string json) =>
        Assert.Throws<SceneDataException>(() => ContentAssets.Bind<AudioData>("scene/audio.json", json));

    [Fact]
    public void The_shipped_data_binds()
    {
        var d = ContentAssets.Bind<AudioData>("scene/audio.json", Shipped);
        Assert.Equal(4, d.Tensions.Length);
        Assert.True(d.Menu.Loop);
        Assert.All(d.Tensions, t => Assert.True(t.Loop));
        // Volume and Loop are optional: left out, a source plays once at full volume.
        Assert.Equal(1f, d.Menu.Volume);
        Assert.False(d.Collect.Loop);
    }

    [Theory]
    [InlineData("\"AudioBackMaxSound\": 0.8", "\"AudioBackMaxSound\": 1.5", "AudioBackMaxSound")]
    [InlineData("\"Tensions\": \\[[^\\]]*\\]", "\"Tensions\": []", "field 'Tensions' must hold at least 1 entry")]
    [InlineData("{ \"Clip\": \"menu\"", "{ \"Clip\": \"menu2\"", "Menu.Clip")]
    [InlineData("{ \"Clip\": \"tension0\", \"Loop\": true }", "{ \"Clip\": \"tension0\", \"Volume\": -1 }", "Tensions[0].Volume")]
    [InlineData("\"SampleRate\": 44100", "\"SampleRate\": 100", "SampleRate")]
    [InlineData("\"Volume\": 0.7", "\"Volum\": 1", "Volum")]
    [InlineData("\"SampleRate\": 44100,", "", "field 'SampleRate' is missing")]
    public void Bad_data_is_refused_with_the_file_and_field_named(string find, string replace, string field)
    {
        // Regex.Replace returns its input unchanged when nothing matches, so a stale pattern is
        // caught here instead of showing up as a missing exception.
        Assert.Matches(find, Shipped);
        var e = Bad(Regex.Replace(Shipped, find, replace));
        Assert.Contains("scene/audio.json", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void Fewer_tension_tracks_than_tension_levels_stop_the_scene_from_building()
    {
        // The second replacement drops the comma after tension2, which would otherwise trail
        // before the closing bracket.
        var three = Shipped.Replace("""    { "Clip": "tension3", "Loop": true }""", "").Replace("""{ "Clip": "tension2", "Loop": true },""", """{ "Clip": "tension2", "Loop": true }""");
        var e = Assert.Throws<SceneDataException>(() => new GameHost(new GameHostOptions
        {
            DataFolder = TempDir.Make(),
            Tune = d => d.Audio = ContentAssets.Bind<AudioData>("scene/audio.json", three),
        }));
        Assert.Contains("Tensions", e.Message);
        Assert.Contains("AUDIO_SCORE_THRESHOLDS", e.Message);
    }
}
