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
/// when playback moves across them, not when the time is set. Playback from a to b fires the markers
/// in (a, b]; the first advance after <see cref="Play"/> from time 0 also fires the markers at 0.
/// During a marker's callback <see cref="Time"/> reads the marker's time; a callback that sets the
/// time or stops playback ends the pass, and the markers after it wait for playback to reach them.
/// </summary>
public sealed class TimelineDirector : Behaviour, IFrameAdvanced
{
    private double _time;
    private int _timeVersion;
    private bool _fromPlay;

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
        _fromPlay = true;
        Evaluate();
    }

    public void Stop() => IsPlaying = false;

    public void Evaluate()
    {
        if (Asset == null) return;
        float t = (float)_time;
        var tracks = Asset.Tracks;
        for (int i = 0; i < tracks.Count; i++) tracks[i].Evaluate(t);
    }

    public void Advance(float dt)
    {
        var asset = Asset;
        if (!IsPlaying || asset == null) return;
        bool fromPlay = _fromPlay;
        _fromPlay = false;
        double from = _time;
        double to = from + dt * RootSpeed;
        double duration = asset.Duration;
        bool loop = asset.Wrap == TimelineWrap.Loop && duration > 0;
        if (to <= from)
        {
            // Held (root speed 0) or played backwards: no marker is crossed.
            _time = Math.Max(0, to);
            Evaluate();
            return;
        }
        bool ended = false;
        if (to >= duration && !loop) { to = duration; ended = true; }
        bool atStart = fromPlay && from == 0;

        if (loop && to >= duration)
        {
            double rest = (to - duration) % duration;
            if (!FireMarkers(asset, from, duration, atStart)) return;
            if (!FireMarkers(asset, 0, rest, true)) return;
            _time = rest;
        }
        else
        {
            if (!FireMarkers(asset, from, to, atStart)) return;
            _time = to;
        }
        if (ended && asset.Wrap == TimelineWrap.None) IsPlaying = false;
        Evaluate();
    }

    /// <summary>Fires the markers in (lo, hi] ([lo, hi] with includeLo); false when one ended the pass.</summary>
    private bool FireMarkers(TimelineAsset asset, double lo, double hi, bool includeLo)
    {
        var markers = asset.Markers;
        int version = _timeVersion;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.Time > hi || m.Time < lo || (m.Time == lo && !includeLo)) continue;
            _time = m.Time;
            try { m.Callback(); }
            catch (Exception e) { Log.Exception(e); }
            if (version != _timeVersion || !IsPlaying || Asset != asset)
            {
                Evaluate();
                return false;
            }
        }
        return true;
    }
}
