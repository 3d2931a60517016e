/*
 * Checks how a timeline director moves its time and which markers fire on the way. The constructor
 * puts a director in a loaded scene; Asset then gives it a timeline whose markers log their name
 * and the director's time, and Frames advances it by 0.1 s a frame. Most expectations rest on one
 * rule: a step from one time to the next fires the markers after its start up to and including its
 * end.
 */
namespace Updrift.Engine.Tests;

public class TimelineTests
{
    private const float Dt = 0.1f;
    private readonly TestScene _t = new(fixedDeltaTime: 0.05f);
    private readonly List<string> _fired = new();
    private readonly TimelineDirector _director;

    public TimelineTests()
    {
        // Added before Load, so the director is part of the scene from its first frame.
        _director = _t.Scene.CreateRoot("Story").Add<TimelineDirector>();
        _t.Load();
    }

    private TimelineAsset Asset(double duration, TimelineWrap wrap, params double[] markers)
    {
        var a = new TimelineAsset(duration) { Wrap = wrap };
        foreach (var m in markers)
        {
            string name = $"m{m:0.##}";
            a.Marker(m, name, () => _fired.Add($"{name}@{_director.Time:0.##}"));
        }
        _director.Asset = a;
        return a;
    }

    private void Frames(int n = 1) => _t.Step(n, Dt);

    [Fact]
    public void Markers_fire_once_each_as_playback_crosses_them_in_time_order()
    {
        // Given out of order on purpose; they must fire sorted by time.
        Asset(5, TimelineWrap.Hold, 0.35, 0.15, 0.2, 0.25);
        _director.Play();
        Frames();                       // 0 .. 0.1
        Assert.Empty(_fired);
        Frames();                       // 0.1 .. 0.2: 0.15 and 0.2 (the end of the step is included)
        Assert.Equal(new[] { "m0.15@0.15", "m0.2@0.2" }, _fired);
        Frames(3);
        Assert.Equal(new[] { "m0.15@0.15", "m0.2@0.2", "m0.25@0.25", "m0.35@0.35" }, _fired);
        Assert.Equal(0.5, _director.Time, 6);
    }

    [Fact]
    public void Setting_the_time_fires_nothing_and_playback_goes_on_from_there()
    {
        Asset(5, TimelineWrap.Hold, 0.5, 1.0, 1.5);
        _director.Play();
        _director.Time = 1.2;           // jumps over 0.5 and 1.0
        // Runs from 1.2 to 1.4, short of the marker at 1.5, so anything logged would come from the
        // jump.
        Frames(2);
        Assert.Empty(_fired);
        _director.Time = 1.0;           // onto a marker: set, not crossed
        // Runs from 1.0 to 1.5. The start of a step is excluded, so the marker at 1.0 stays
        // silent, and the end is included, so 1.5 fires.
        Frames(5);
        Assert.Equal(new[] { "m1.5@1.5" }, _fired);
    }

    [Fact]
    public void A_root_speed_of_zero_holds_the_timeline()
    {
        Asset(5, TimelineWrap.Hold, 0.25);
        var seen = new List<float>();
        _director.Asset!.Tracks.Add(new ActionTrack(seen.Add));
        _director.Play();
        Frames(2);
        // Zero speed is not a stop: IsPlaying stays true and tracks are still evaluated, but time
        // stays at 0.2 and cannot reach 0.25.
        _director.RootSpeed = 0;
        Frames(5);
        Assert.Equal(0.2, _director.Time, 6);
        Assert.Empty(_fired);
        Assert.True(_director.IsPlaying);
        Assert.Equal(0.2f, seen[^1], 4);   // still evaluated where it stands
        _director.RootSpeed = 1;
        Frames();
        Assert.Equal(new[] { "m0.25@0.25" }, _fired);
    }

    [Fact]
    public void A_marker_that_sets_the_time_ends_the_pass()
    {
        var a = Asset(5, TimelineWrap.Hold);
        a.Marker(1.05, "loopStart", () => _fired.Add($"loopStart@{_director.Time:0.##}"));
        // Rewinding from inside a marker drops the rest of the step, so 1.18 does not fire
        // although the step was due to run to 1.2. The next step starts at 1.05 and thus leaves
        // out "loopStart".
        a.Marker(1.15, "loopEnd", () => { _fired.Add("loopEnd"); _director.Time = 1.05; });
        a.Marker(1.18, "after", () => _fired.Add("after"));
        _director.Play();
        _director.Time = 1.0;
        Frames();                                   // 1.0 .. 1.1: loop start
        Frames();                                   // 1.1 .. 1.2: loop end rewinds; "after" is not reached
        Assert.Equal(new[] { "loopStart@1.05", "loopEnd" }, _fired);
        Assert.Equal(1.05, _director.Time, 6);
        Frames();                                   // 1.05 .. 1.15: the loop end again, the start not re-fired
        Assert.Equal(new[] { "loopStart@1.05", "loopEnd", "loopEnd" }, _fired);
    }

    [Fact]
    public void A_marker_that_stops_playback_ends_the_pass_where_it_stands()
    {
        var a = Asset(5, TimelineWrap.Hold, 0.18);
        // The second frame spans 0.1 to 0.2 and holds both markers. Stopping at 0.15 leaves the
        // time there, so 0.18 is not reached.
        a.Marker(0.15, "stop", () => { _fired.Add("stop"); _director.Stop(); });
        _director.Play();
        Frames(5);
        Assert.Equal(new[] { "stop" }, _fired);
        Assert.Equal(0.15, _director.Time, 6);
        Assert.False(_director.IsPlaying);
    }

    [Fact]
    public void Holding_at_the_end_fires_the_end_marker_once()
    {
        Asset(1, TimelineWrap.Hold, 1.0);
        _director.Play();
        // Twenty frames are 2 s on a 1 s timeline. The end is reached after ten; the rest hold
        // there without crossing the marker again, and the director still counts as playing.
        Frames(20);
        Assert.Equal(new[] { "m1@1" }, _fired);
        Assert.Equal(1.0, _director.Time, 6);
        Assert.True(_director.IsPlaying);
    }

    [Fact]
    public void Without_wrap_playback_stops_at_the_end()
    {
        Asset(0.5, TimelineWrap.None, 0.5);
        _director.Play();
        Frames(10);
        // The end marker fires before playback stops, so a closing action at the full duration is
        // not lost.
        Assert.Equal(new[] { "m0.5@0.5" }, _fired);
        Assert.False(_director.IsPlaying);
    }

    [Fact]
    public void A_looping_timeline_fires_the_markers_on_both_sides_of_the_wrap()
    {
        Asset(1, TimelineWrap.Loop, 0.0, 0.02, 0.95);
        _director.Play();
        Frames(10);                                 // 0 .. 1.0, wraps at 1.0 onto 0
        Frames();                                   // 0 .. 0.1 of the second round
        // The marker at 0 appears twice, once for the start of playback and once for the wrap,
        // while 0.95 fires only in the first round.
        Assert.Equal(new[] { "m0@0", "m0.02@0.02", "m0.95@0.95", "m0@0", "m0.02@0.02" }, _fired);
        Assert.Equal(0.1, _director.Time, 5);
    }

    [Fact]
    public void A_marker_at_zero_fires_when_played_from_the_start_but_not_when_the_time_is_set_back()
    {
        Asset(5, TimelineWrap.Hold, 0.0);
        _director.Play();
        Frames();
        Assert.Equal(new[] { "m0@0" }, _fired);
        // Only Play from the start counts the marker at 0 as due; assigning the time puts the
        // director on it without crossing it.
        _director.Time = 0;
        Frames(2);
        Assert.Single(_fired);
    }

    [Fact]
    public void A_stopped_director_does_not_advance_and_an_inactive_one_is_not_advanced()
    {
        Asset(5, TimelineWrap.Hold, 0.15);
        // Play has not been called yet, so these frames must leave the time at 0.
        Frames(3);
        Assert.Equal(0, _director.Time);
        _director.Play();
        // Now the director is playing but its object is off, which must hold it just as well.
        _director.Object.SetActive(false);
        Frames(3);
        Assert.Equal(0, _director.Time);
        Assert.Empty(_fired);
    }

    [Fact]
    public void A_failing_marker_is_logged_and_playback_goes_on()
    {
        var log = _t.CaptureLog();
        var a = Asset(5, TimelineWrap.Hold, 0.3);
        a.Marker(0.15, "bad", () => throw new InvalidOperationException("marker broke"));
        _director.Play();
        // The bad marker throws in the second frame, at 0.15; the marker at 0.3 shows that later
        // steps still run.
        Frames(4);
        Assert.Equal(new[] { "m0.3@0.3" }, _fired);
        Assert.Contains(log, l => l.Type == LogType.Exception && l.Message.Contains("marker broke"));
    }
}
