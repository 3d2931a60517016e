namespace Updrift.Engine.Tests;

public class StoryTrackTests
{
    [Theory]
    // time -> value in force, seconds since it came in
    [InlineData(0.0f, "a", 0f)]      // before the first key: the first holds, just in
    [InlineData(1.0f, "a", 0f)]
    [InlineData(1.5f, "a", 0.5f)]
    [InlineData(3.0f, "b", 0f)]      // a key takes over at its own time
    [InlineData(3.25f, "b", 0.25f)]
    [InlineData(9.0f, "c", 4f)]
    public void A_switch_track_gives_the_value_in_force_and_its_age(float t, string value, float age)
    {
        string? got = null;
        float gotAge = -1;
        var track = new SwitchTrack<string>((v, a) => { got = v; gotAge = a; },
            new SwitchKey<string>(1, "a"), new SwitchKey<string>(3, "b"), new SwitchKey<string>(5, "c"));
        track.Evaluate(t);
        Assert.Equal(value, got);
        Assert.Equal(age, gotAge, 4);
    }

    [Fact]
    public void A_wave_is_zero_outside_its_span_and_after_each_whole_period_whatever_its_phase()
    {
        var w = new Wave(2, 6, 0.5f, 2, Phase: 1.1f);
        foreach (float t in new[] { 0f, 1.99f, 2f, 4f, 6f, 6.01f, 10f }) Assert.Equal(0, w.Sample(t), 4);
        Assert.NotEqual(0, w.Sample(2.5f), 3);
        Assert.Equal(w.Sample(2.7f), w.Sample(4.7f), 4);   // periodic inside its span
    }

    [Fact]
    public void A_curve_track_adds_its_waves_to_its_keys()
    {
        float v = float.NaN;
        var track = new CurveTrack(x => v = x, [new Keyframe(0, 1), new Keyframe(2, 3, Interp.Linear)], [new Wave(0, 4, 1, 4)]);
        track.Evaluate(1);          // keys 2, wave sin(quarter turn) = 1
        Assert.Equal(3, v, 4);
        track.Evaluate(4);          // keys hold 3, the wave is back to 0
        Assert.Equal(3, v, 4);
    }
}
