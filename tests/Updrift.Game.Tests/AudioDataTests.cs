namespace Updrift.Game.Tests;

public class AudioDataTests
{
    private static SceneDataException Bad(string json) =>
        Assert.Throws<SceneDataException>(() => ContentAssets.Bind<AudioData>("scene/audio.json", json));

    private const string Good = """
        { "AudioBackMaxSound": 0.8, "Tensions": [ { "Clip": "tension0", "Loop": true } ] }
        """;

    [Fact]
    public void The_shipped_data_binds()
    {
        var d = ContentAssets.Bind<AudioData>("scene/audio.json", ContentAssets.Instance.ReadText("scene/audio.json"));
        Assert.Equal(4, d.Tensions.Length);
        Assert.True(d.Menu.Loop);
        Assert.All(d.Tensions, t => Assert.True(t.Loop));
        Assert.NotNull(ContentAssets.Bind<AudioData>("scene/audio.json", Good));
    }

    [Theory]
    [InlineData("""{ "AudioBackMaxSound": 1.5, "Tensions": [ { "Clip": "tension0" } ] }""", "AudioBackMaxSound")]
    [InlineData("""{ "Tensions": [] }""", "Tensions")]
    [InlineData("""{ "Tensions": [ { "Clip": "tension0" } ], "Menu": { "Clip": "menu2" } }""", "Menu.Clip")]
    [InlineData("""{ "Tensions": [ { "Clip": "tension0", "Volume": -1 } ] }""", "Tensions[0].Volume")]
    [InlineData("""{ "Tensions": [ { "Clip": "tension0" } ], "SampleRate": 100 }""", "SampleRate")]
    [InlineData("""{ "Tensions": [ { "Clip": "tension0" } ], "Volum": 1 }""", "Volum")]
    public void Bad_data_is_refused_with_the_file_and_field_named(string json, string field)
    {
        var e = Bad(json);
        Assert.Contains("scene/audio.json", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void Fewer_tension_tracks_than_tension_levels_stop_the_scene_from_building()
    {
        var e = Assert.Throws<SceneDataException>(() => new GameHost(new GameHostOptions
        {
            DataFolder = TempDir.Make(),
            Tune = d => d.Audio = ContentAssets.Bind<AudioData>("scene/audio.json",
                """{ "Tensions": [ { "Clip": "tension0" }, { "Clip": "tension1" }, { "Clip": "tension2" } ] }"""),
        }));
        Assert.Contains("Tensions", e.Message);
        Assert.Contains("AUDIO_SCORE_THRESHOLDS", e.Message);
    }
}
