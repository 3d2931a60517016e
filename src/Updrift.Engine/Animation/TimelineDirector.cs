namespace Updrift.Engine;

public enum TimelineWrap { Hold, None, Loop }

/// <summary>A point on a timeline that calls back when playback crosses it.</summary>
public sealed record TimelineMarker(double Time, string Name, Action Callback);

/// <summary>A sequenced animation: tracks evaluated at the timeline's time, and markers.</summary>
public sealed class TimelineAsset
{
    public TimelineAsset(double duration) => Duration = duration;
    public double Duration { get; }
    public TimelineWrap Wrap { get; init; } = TimelineWrap.Hold;
    public List<AnimationTrack> Tracks { get; } = new();
    public List<TimelineMarker> Markers { get; } = new();

    public TimelineAsset Marker(double time, string name, Action callback)
    {
        Markers.Add(new TimelineMarker(time, name, callback));
        Markers.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/>: time, play, stop, the speed of its root, and markers that fire
/// when playback moves across them (not when the time is set).
/// </summary>
public sealed class TimelineDirector : Behaviour
{
    private double _time;
    private int _timeVersion;

    public TimelineAsset? Asset { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Playback speed of the graph's root; 0 holds the timeline where it is.</summary>
    public double RootSpeed { get; set; } = 1;

    public double Time
    {
        get => _time;
        set { _time = value; _timeVersion++; }
    }

    public void Play()
    {
        IsPlaying = true;
        Evaluate();
    }

    public void Stop() => IsPlaying = false;

    public void Evaluate()
    {
        if (Asset == null) return;
        float t = (float)_time;
        foreach (var tr in Asset.Tracks) tr.Evaluate(t);
    }

    public void Advance(float dt)
    {
        if (!IsPlaying || Asset == null) return;
        double from = _time;
        double to = from + dt * RootSpeed;
        if (to == from) { Evaluate(); return; }
        bool ended = false;
        if (to >= Asset.Duration)
        {
            if (Asset.Wrap == TimelineWrap.Loop && Asset.Duration > 0) { }
            else { to = Asset.Duration; ended = true; }
        }
        _time = to;
        int version = _timeVersion;
        foreach (var m in Asset.Markers)
        {
            bool crosses = m.Time >= from && (m.Time < to || (ended && m.Time <= to));
            if (!crosses) continue;
            try { m.Callback(); }
            catch (Exception e) { Log.Exception(e); }
            // A marker that moved the time or stopped playback ends this pass.
            if (version != _timeVersion || !IsPlaying) { Evaluate(); return; }
        }
        if (Asset.Wrap == TimelineWrap.Loop && _time >= Asset.Duration) _time %= Asset.Duration;
        if (ended && Asset.Wrap == TimelineWrap.None) IsPlaying = false;
        Evaluate();
    }
}
