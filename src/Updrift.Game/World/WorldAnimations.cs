/*
 * Builds the animator controllers for the hero, the villain and the walls, and the timeline played
 * after a failure. Clips are functions of their own time that write sprites, positions, tints and
 * scales straight to the renderers and transforms passed in. Nothing is remembered between calls,
 * so a clip has to set whatever an earlier state may have left changed. The hero and the villain
 * change state by triggers that work from any state, while a wall follows a fixed cycle steered by
 * one bool. Parameter names come from the scene data, so the code that sets them must use the same
 * data.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The world's animation controllers and the villain's failure timeline: the states, their clips
/// (which sprite shows, small bobs and slides) and the transitions the parameters drive. The
/// timings and distances are the scene data's (world.json: Hero.Poses, Villain, Wall).
/// </summary>
public static class WorldAnimations
{
    private static AnimationClip Clip(float length, Action<float> apply) => new(length, new ActionTrack(apply));

    /// <summary>
    /// Allowing a transition to the same state means a repeated trigger restarts the pose, for
    /// example a second lift while Rise is still playing.
    /// </summary>
    private static void Any(AnimatorController c, AnimatorState to, params AnimatorCondition[] conditions) =>
        c.AnyStateTransitions.Add(new AnimatorTransition(to, conditions) { CanTransitionToSelf = true });

    /// <summary>
    /// Fast at first, then slowing: 0.5 gives 0.75. It holds only for 0 to 1, as beyond 1 the curve
    /// turns back (2 gives 0), so callers clamp their input or test it first.
    /// </summary>
    private static float EaseOut(float u) => 1 - (1 - u) * (1 - u);

    // ---- hero -----------------------------------------------------------------------------

    public static AnimatorController Hero(WorldData.HeroGroup h, SpriteRenderer sr, Transform spriteT, WorldArt art)
    {
        var m = h.MoveAnimer;
        var f = h.FailAnimer;
        var p = h.Poses;
        var c = new AnimatorController()
            .Trigger(m.AnimShiftTrig).Trigger(m.AnimLiftTrig).Trigger(m.AnimFallTrig).Int(m.AnimFallTypeInt)
            .Trigger(m.AnimSitTrig).Trigger(f.AnimFailTrig).Int(f.AnimFailTypeInt);

        // Builds a looping pose that spreads its frames evenly over the length, which must not be
        // zero. The offset is written even when bob and sway are 0, and this clears what the
        // previous pose left on the sprite.
        AnimatorState Pose(string name, float length, Sprite[] frames, float bob = 0, float sway = 0) =>
            c.AddState(name, length, true, Clip(length, t =>
            {
                // With two frames over 0.4 seconds, t = 0.3 gives 1.5 and so frame 1. The
                // remainder brings t = length back to frame 0 instead of running off the array.
                int i = (int)(t / length * frames.Length) % frames.Length;
                sr.Sprite = frames[i];
                // One full sine wave per loop starts and ends at 0, so the movement has no jump
                // where the loop restarts.
                float w = MathF.Sin(t / length * MathF.Tau);
                spriteT.LocalPosition = new Vector3(sway * w, bob * w, 0);
            }));

        var sit = c.AddState("Sit", p.SitSecs, true, Clip(p.SitSecs, t =>
        {
            sr.Sprite = t > p.SitBlinkFrom && t < p.SitBlinkTo ? art.HeroSitBlink : art.HeroSit;
            // The bob has its own period, so the loop joins smoothly only if SitSecs is a whole
            // multiple of SitBobSecs.
            spriteT.LocalPosition = new Vector3(0, p.SitBob * MathF.Sin(t / p.SitBobSecs * MathF.Tau), 0);
        }));
        var rise = Pose("Rise", p.RiseSecs, art.HeroRise, sway: p.RiseSway);
        var fall0 = Pose("Fall0", p.Fall0Secs, [art.HeroFall0], bob: p.Fall0Bob);
        var fall1 = Pose("Fall1", p.Fall1Secs, [art.HeroFall1], bob: p.Fall1Bob);
        var fall2 = Pose("Fall2", p.Fall2Secs, art.HeroFall2);
        var shift = Pose("Shift", p.ShiftSecs, art.HeroShift, bob: p.ShiftBob);
        var fail0 = Pose("Fail0", p.Fail0Secs, art.HeroFail0);
        var fail1 = Pose("Fail1", p.Fail1Secs, art.HeroFail1);
        var fail2 = Pose("Fail2", p.Fail2Secs, art.HeroFail2);
        c.DefaultState = sit;

        Any(c, sit, Cond.Trig(m.AnimSitTrig));
        // The trigger says that the hero failed and the number says how. Types other than 0, 1 and
        // 2 match no transition here, so the number has to be set along with the trigger.
        Any(c, fail0, Cond.Trig(f.AnimFailTrig), Cond.IntEq(f.AnimFailTypeInt, 0));
        Any(c, fail1, Cond.Trig(f.AnimFailTrig), Cond.IntEq(f.AnimFailTypeInt, 1));
        Any(c, fail2, Cond.Trig(f.AnimFailTrig), Cond.IntEq(f.AnimFailTypeInt, 2));
        Any(c, shift, Cond.Trig(m.AnimShiftTrig));
        Any(c, rise, Cond.Trig(m.AnimLiftTrig));
        // Falls are chosen in the same way, by a trigger plus a type from 0 to 2.
        Any(c, fall0, Cond.Trig(m.AnimFallTrig), Cond.IntEq(m.AnimFallTypeInt, 0));
        Any(c, fall1, Cond.Trig(m.AnimFallTrig), Cond.IntEq(m.AnimFallTypeInt, 1));
        Any(c, fall2, Cond.Trig(m.AnimFallTrig), Cond.IntEq(m.AnimFallTypeInt, 2));
        return c;
    }

    // ---- villain --------------------------------------------------------------------------

    public static AnimatorController Villain(WorldData.VillainGroup v, SpriteRenderer sr, WorldArt art)
    {
        var c = new AnimatorController().Trigger(v.AnimIdleTrig).Trigger(v.AnimAimTrig);
        // Both villain loops show frame 0 for the first half and frame 1 for the rest.
        float idleHalf = v.IdleSecs / 2, aimHalf = v.AimSecs / 2;
        var idle = c.AddState("Idle", v.IdleSecs, true, Clip(v.IdleSecs, t => sr.Sprite = art.VillainIdle[t < idleHalf ? 0 : 1]));
        var aim = c.AddState("Aim", v.AimSecs, true, Clip(v.AimSecs, t => sr.Sprite = art.VillainAim[t < aimHalf ? 0 : 1]));
        c.DefaultState = idle;
        Any(c, idle, Cond.Trig(v.AnimIdleTrig));
        Any(c, aim, Cond.Trig(v.AnimAimTrig));
        return c;
    }

    /// <summary>
    /// After a failure: the villain walks in, raises the ray gun and is ready to shoot (the marker
    /// where the code holds the timeline); played on after a recover, it fires at the empty spot the
    /// hero has left and stamps with rage.
    /// </summary>
    public static TimelineAsset VillainFailure(WorldData.VillainGroup v, WorldVillain villain, Transform spriteT,
        SpriteRenderer sr, Transform shotT, SpriteRenderer shot, WorldArt art)
    {
        var muzzle = new Vector3(v.Muzzle.ToVector2(), 0);
        float shotLife = v.ShotLifeSecs;
        var tl = new TimelineAsset(v.EndTime) { Wrap = TimelineWrap.None };
        tl.Tracks.Add(new ActionTrack(t =>
        {
            // He slides from StepInFromX to 0 and slows as he arrives: halfway through the time
            // only a quarter of the distance is left. The test comes before the division, so a
            // step-in time of 0 puts him straight in place.
            float x = t < v.StepInSecs ? v.StepInFromX * (1 - EaseOut(t / v.StepInSecs)) : 0;
            spriteT.LocalPosition = new Vector3(x, 0, 0);
            Sprite s;
            // The phases are tested in order of time and the first match wins. If walking and
            // raising together last beyond ShotTime, the ready pose never shows and the start of
            // the shooting pose is lost. Walk frames alternate by rate: at 8 per second, t = 0.3
            // gives 2, so frame 0.
            if (t < v.StepInSecs) s = art.VillainWalk[(int)(t * v.WalkFrameRate) % 2];
            else if (t < v.StepInSecs + v.RaiseSecs) s = art.VillainRaise;
            else if (t < v.ShotTime) s = art.VillainReady;
            else if (t < v.ShotTime + v.ShootPoseSecs) s = art.VillainShoot;
            else s = art.VillainAngry[(int)((t - v.ShotTime) * v.AngryFrameRate) % 2];
            sr.Sprite = s;

            float st = t - v.ShotTime;
            // The shot shows from ShotTime up to, but not including, the end of its life. Its
            // place is computed from the time since firing, not added up per frame: at speed 12 it
            // is 3 units from the muzzle after 0.25 seconds.
            bool flying = st >= 0 && st < shotLife;
            shot.Enabled = flying;
            if (flying) shotT.LocalPosition = muzzle + new Vector3(v.ShotSpeed * st, v.ShotRiseSpeed * st, 0);
        }));
        // The marker must come before ShotTime, or the shot would already be in flight when the
        // timeline is held.
        tl.Marker(v.ReadyToShootTime, "ReadyToShoot", villain.OnReadyToShoot);
        return tl;
    }

    // ---- walls ----------------------------------------------------------------------------

    public static AnimatorController Wall(WorldData.WallGroup w, SpriteRenderer top, SpriteRenderer bot, SpriteRenderer bear, SpriteRenderer glow)
    {
        string appearBool = w.AnimAppearBool;
        float appearLen = w.AppearSecs, goneLen = w.DisappearSecs, slide = w.SlideY, shownLen = w.ShownLoopSecs;
        // Both fractions must be below 1, because the pop and the shrink are divided by what
        // remains after them.
        float popFrom = w.BearPopFrom, popLen = 1 - popFrom, swellUntil = w.BearSwellUntil;
        var c = new AnimatorController().Bool(appearBool);

        // Writes the wall's whole look at once, so the states can follow one another without
        // leftovers. Top and bottom share one tint, and the bear and its glow share one height.
        void Show(float alpha, float topY, float botY, float bearScale, float bearY, float glowScale)
        {
            // A nearly invisible wall has its renderers switched off instead of being drawn with
            // almost no alpha.
            bool on = alpha > 0.001f;
            var tint = Color.White.WithAlpha(alpha);
            top.Enabled = on;
            top.Tint = tint;
            bot.Enabled = on;
            bot.Tint = tint;
            top.Transform.LocalPosition = new Vector3(0, topY, 0);
            bot.Transform.LocalPosition = new Vector3(0, botY, 0);
            // The bear can stay hidden while the blocks are visible, as it does at the start of
            // Appearing, where its scale is still 0.
            bool bearOn = on && bearScale > 0.001f;
            bear.Enabled = bearOn;
            glow.Enabled = bearOn;
            bear.Tint = Color.White.WithAlpha(alpha);
            bear.Transform.LocalScale = new Vector2(bearScale, bearScale);
            bear.Transform.LocalPosition = new Vector3(0, bearY, 0);
            glow.Tint = Color.White.WithAlpha(alpha * w.GlowAlpha);
            glow.Transform.LocalScale = new Vector2(glowScale, glowScale);
            glow.Transform.LocalPosition = new Vector3(0, bearY, 0);
        }

        // Keeps the blocks at the full slide distance, which is exactly where Appearing starts, so
        // they don't jump when the wall comes in.
        var hidden = c.AddState("Hidden", 1f, true, Clip(1f, _ => Show(0, slide, -slide, 0, 0, 0)));
        var appearing = c.AddState("Appearing", appearLen, false, Clip(appearLen, t =>
        {
            float k = Math.Clamp(t / appearLen, 0, 1);
            float e = EaseOut(k);
            // The bear waits until popFrom of the clip has passed and then uses the rest for its
            // own easing. With popFrom at 0.6, k = 0.8 is halfway through the pop.
            float b = FloatTrack.Ease(Interp.Back, Math.Clamp((k - popFrom) / popLen, 0, 1));
            Show(e, slide * (1 - e), -slide * (1 - e), b, 0, b);
        }));
        var shown = c.AddState("Shown", shownLen, true, Clip(shownLen, t =>
        {
            float bob = MathF.Sin(t / shownLen * MathF.Tau);
            // The glow pulses twice for each bob of the bear. Both are whole waves, so the loop
            // closes without a step.
            Show(1, 0, 0, 1, w.BearBobY * bob, 1 + w.GlowPulse * MathF.Sin(t / shownLen * MathF.Tau * 2));
        }));
        var gone = c.AddState("Disappearing", goneLen, false, Clip(goneLen, t =>
        {
            float k = Math.Clamp(t / goneLen, 0, 1);
            // The slide and the jump use the eased value, the fade and the bear's size the plain
            // k. With swellUntil at 0.25 the bear grows to 1.25, is back to 0.625 at k = 0.625 and
            // reaches 0 at the end; the two formulas meet at 1 + swellUntil.
            float e = EaseOut(k);
            // The blocks part like a gate; the bear jumps up and shrinks away.
            float bearScale = k < swellUntil ? 1 + k : (1 + swellUntil) * (1 - (k - swellUntil) / (1 - swellUntil));
            Show(1 - k, slide * w.PartSlideK * e, -slide * w.PartSlideK * e, bearScale, w.BearJumpY * e, bearScale * w.GlowScaleK);
        }));
        c.DefaultState = hidden;

        hidden.To(appearing, Cond.True(appearBool));
        // A wall told to go while still appearing leaves at once, without passing through Shown.
        appearing.To(gone, Cond.False(appearBool));
        appearing.ToAfter(shown, 1f, Cond.True(appearBool));
        shown.To(gone, Cond.False(appearBool));
        // Setting the bool again during the exit brings the wall back without a stop in Hidden.
        gone.To(appearing, Cond.True(appearBool));
        // This step depends on time alone, so a wall that has gone returns to Hidden by itself.
        gone.ToAfter(hidden, 1f);
        return c;
    }
}
