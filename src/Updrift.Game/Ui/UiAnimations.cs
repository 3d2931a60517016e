using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The animator controllers of the UI: screens that slide, fade or scale in and out, the darker, and a looping pulse.</summary>
public static class UiAnimations
{
    /// <summary>
    /// Hidden (default) → Show while the bool is true → Shown after one play; Show or Shown → Close
    /// when the bool turns false → Hidden after one play; Close → Show when it turns true again.
    /// </summary>
    public static AnimatorController Screen(UiAnimatorData d, CanvasGroup group, RectTransform target)
    {
        var basePos = target.AnchoredPosition;
        var dir = d.From switch
        {
            "Bottom" => new Vector2(0, 1),
            "Top" => new Vector2(0, -1),
            "Left" => new Vector2(-1, 0),
            "Right" => new Vector2(1, 0),
            _ => throw new FormatException($"From '{d.From}' is none of Bottom, Top, Left, Right"),
        };
        var offset = dir * d.Distance;
        bool slide = d.Style == "Slide", scale = d.Style == "Scale";
        if (!slide && !scale && d.Style != "Fade") throw new FormatException($"Style '{d.Style}' is none of Slide, Fade, Scale");

        var alpha = (Action<float>)(v => group.Alpha = v);
        var move = (Action<float>)(v => target.AnchoredPosition = basePos + offset * v);
        var size = (Action<float>)(v => target.Scale = new Vector2(v, v));

        AnimationClip Pose(float a, float off, float s) => Clip(1f,
            new FloatTrack(alpha, new Keyframe(0, a)),
            slide ? new FloatTrack(move, new Keyframe(0, off)) : null,
            scale ? new FloatTrack(size, new Keyframe(0, s)) : null);

        var c = new AnimatorController().Bool(d.Bool);
        var hidden = c.AddState(d.HiddenState, 1f, loop: true, Pose(0, 1, 0.85f));
        var show = c.AddState(d.ShowState, d.ShowSecs, clip: Clip(d.ShowSecs,
            new FloatTrack(alpha, new Keyframe(0, 0), new Keyframe(d.ShowSecs * 0.7f, 1, Interp.EaseOut)),
            slide ? new FloatTrack(move, new Keyframe(0, 1), new Keyframe(d.ShowSecs, 0, Interp.EaseOut)) : null,
            scale ? new FloatTrack(size, new Keyframe(0, 0.85f), new Keyframe(d.ShowSecs, 1, Interp.Back)) : null));
        var shown = c.AddState(d.ShownState, 1f, loop: true, Pose(1, 0, 1));
        var close = c.AddState(d.CloseState, d.CloseSecs, clip: Clip(d.CloseSecs,
            new FloatTrack(alpha, new Keyframe(0, 1), new Keyframe(d.CloseSecs, 0, Interp.EaseIn)),
            slide ? new FloatTrack(move, new Keyframe(0, 0), new Keyframe(d.CloseSecs, 0.6f, Interp.EaseIn)) : null,
            scale ? new FloatTrack(size, new Keyframe(0, 1), new Keyframe(d.CloseSecs, 0.9f, Interp.EaseIn)) : null));

        hidden.To(show, Cond.True(d.Bool));
        show.To(close, Cond.False(d.Bool));
        show.ToAfter(shown, 1f);
        shown.To(close, Cond.False(d.Bool));
        close.To(show, Cond.True(d.Bool));
        close.ToAfter(hidden, 1f);
        c.DefaultState = hidden;
        return c;
    }

    /// <summary>Clear (default) → ShowState (darkening, then held dark) → CloseState (clearing) → clear.</summary>
    public static AnimatorController Darker(UiAnimatorData d, CanvasGroup group)
    {
        var alpha = (Action<float>)(v => group.Alpha = v);
        var c = new AnimatorController().Bool(d.Bool);
        var clear = c.AddState(d.HiddenState, 1f, loop: true, Clip(1f, new FloatTrack(alpha, new Keyframe(0, 0))));
        // The darkening state holds its last pose: asking to darken a view that is already dark then
        // completes at once (the state has played through), as the story flow relies on.
        var on = c.AddState(d.ShowState, d.ShowSecs, clip: Clip(d.ShowSecs,
            new FloatTrack(alpha, new Keyframe(0, 0), new Keyframe(d.ShowSecs, d.Alpha, Interp.EaseInOut))));
        var off = c.AddState(d.CloseState, d.CloseSecs, clip: Clip(d.CloseSecs,
            new FloatTrack(alpha, new Keyframe(0, d.Alpha), new Keyframe(d.CloseSecs, 0, Interp.EaseInOut))));
        clear.To(on, Cond.True(d.Bool));
        on.To(off, Cond.False(d.Bool));
        off.To(on, Cond.True(d.Bool));
        off.ToAfter(clear, 1f);
        c.DefaultState = clear;
        return c;
    }

    /// <summary>One looping state that breathes the alpha between d.Alpha and 1 and swells slightly.</summary>
    public static AnimatorController Pulse(UiAnimatorData d, CanvasGroup group, RectTransform target)
    {
        float p = d.Period;
        var c = new AnimatorController();
        c.AddState(d.ShownState, p, loop: true, Clip(p,
            new FloatTrack(v => group.Alpha = v,
                new Keyframe(0, 1), new Keyframe(p * 0.5f, d.Alpha, Interp.EaseInOut), new Keyframe(p, 1, Interp.EaseInOut)),
            new FloatTrack(v => target.Scale = new Vector2(v, v),
                new Keyframe(0, 1), new Keyframe(p * 0.5f, 1.04f, Interp.EaseInOut), new Keyframe(p, 1, Interp.EaseInOut))));
        return c;
    }

    private static AnimationClip Clip(float length, params AnimationTrack?[] tracks) =>
        new(length, tracks.Where(t => t != null).ToArray()!);
}
