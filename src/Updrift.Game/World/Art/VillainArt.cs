/*
 * Paints the bandit and the shot he fires into textures, from plain coordinates and a Pose. Draw
 * turns the pose's bob and lean into hip, body and head points, then paints from back to front:
 * legs, far arm, coat, head, gun, near arm, steam. That order is the only depth there is, since
 * later paint covers earlier paint, so moving a call changes what hides what. DrawLeg, DrawHead
 * and DrawGun work on the Painter that Draw made and place everything relative to the point they
 * are handed. Coordinates are pixels from the middle of the feet line, with y growing downwards.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The villain: a tall, round bandit in a purple coat and a wide hat, with a chunky ray gun.
/// Drawn facing right; the pivot is at the feet (bottom centre of the texture).
/// </summary>
public static class VillainArt
{
    /// <summary>
    /// Draw puts its origin at 0.42 of this width, about pixel 121, so some 167 pixels remain on
    /// the right for the gun. In Shoot the flash is centred about 132 pixels right of the origin,
    /// so a longer gun needs a wider texture.
    /// </summary>
    public const int Width = 288;
    public const int Height = 320;
    public const float PixelsPerUnit = 100f;
    /// <summary>Pixels from the texture's bottom to the soles.</summary>
    public const float FeetInset = 8f;
    /// <summary>
    /// Ink width in pixels around the large parts; small details pass thinner ones of their own.
    /// </summary>
    private const float Outline = 3.5f;

    /// <summary>
    /// Smug has no case of its own: it is what the eye switch and the mouth chain in DrawHead fall
    /// back to. A new face looks smug until both are extended, and Squint already shares the smug
    /// mouth.
    /// </summary>
    public enum Face { Smug, Squint, Angry, Shout, Laugh, Sad, Happy }

    /// <summary>
    /// The properties can only be set at creation, so the shared poses below can be handed out
    /// freely and varied with "with".
    /// </summary>
    public sealed record Pose
    {
        /// <summary>Angle of the gun in degrees (0 right, positive down on screen).</summary>
        public float GunAngle { get; init; } = 40;
        /// <summary>How far the gun is pulled back (recoil), in pixels.</summary>
        public float Recoil { get; init; }
        /// <summary>
        /// Shift to the right in pixels: the head and gun take all of it, the body half and the
        /// hips none, so the figure bends from the hips. Shoot's -6 moves the head by -6 and the
        /// body by -3.
        /// </summary>
        public float Lean { get; init; }
        /// <summary>
        /// Leg angles in degrees as Dir takes them: 90 is straight down, less swings the foot
        /// forward (right), more swings it back.
        /// </summary>
        public float NearLeg { get; init; } = 90;
        public float FarLeg { get; init; } = 90;
        /// <summary>
        /// Moves the whole figure in pixels, boots included; positive is down. Downward values have
        /// to fit in FeetInset along with the boot's outline.
        /// </summary>
        public float Bob { get; init; }
        public Face Face { get; init; } = Face.Smug;
        public bool Flash { get; init; }
        /// <summary>
        /// Expected between 0 and 1: DrawGun turns it into a ring opacity of 0.55 to 1.
        /// </summary>
        public float GunGlow { get; init; } = 0.5f;
        public bool FistUp { get; init; }
        /// <summary>
        /// 0 or 1 in the poses below; it moves the raised fist and also the steam puffs.
        /// </summary>
        public float FistPhase { get; init; }
        public bool Steam { get; init; }
        public bool HatUp { get; init; }
    }

    public static readonly Pose Idle = new() { GunAngle = 55, Face = Face.Smug };
    /// <summary>
    /// Copies Idle, so it must stand after it: static fields are set in the order they are written,
    /// and Idle would still be null here otherwise. AimB depends on Aim in the same way.
    /// </summary>
    public static readonly Pose IdleB = Idle with { Bob = 2, GunGlow = 0.8f };
    public static readonly Pose Aim = new() { GunAngle = -6, Face = Face.Squint, Lean = 4, GunGlow = 0.9f };
    public static readonly Pose AimB = Aim with { GunGlow = 0.5f };
    /// <summary>
    /// The two steps swap the leg angles. 62 and 118 lie equally far from 90, so both feet end at
    /// the same height, about 26 pixels before and behind their hips.
    /// </summary>
    public static readonly Pose WalkA = new() { GunAngle = 30, NearLeg = 62, FarLeg = 118, Bob = -3, Face = Face.Smug };
    public static readonly Pose WalkB = new() { GunAngle = 34, NearLeg = 118, FarLeg = 62, Bob = 1, Face = Face.Smug };
    public static readonly Pose Raise = new() { GunAngle = 10, Face = Face.Squint, Lean = 2 };
    public static readonly Pose Ready = new() { GunAngle = 24, Face = Face.Squint, Lean = 5, GunGlow = 1f };
    public static readonly Pose Shoot = new() { GunAngle = 4, Recoil = 14, Lean = -6, Face = Face.Shout, Flash = true, GunGlow = 1f };
    public static readonly Pose AngryA = new() { GunAngle = 70, Face = Face.Angry, FistUp = true, Steam = true, NearLeg = 80, Bob = -4, HatUp = true };
    public static readonly Pose AngryB = new() { GunAngle = 72, Face = Face.Angry, FistUp = true, FistPhase = 1, Steam = true, NearLeg = 100, Bob = 2 };

    private static float Rad(float d) => d * MathF.PI / 180f;
    /// <summary>
    /// Unit vector for an angle in degrees. With y pointing down, 0 gives (1, 0), right, and 90
    /// gives (0, 1), down.
    /// </summary>
    private static Vector2 Dir(float d) => new(MathF.Cos(Rad(d)), MathF.Sin(Rad(d)));

    public static TextureData Draw(Pose pose)
    {
        // Origin at the middle of the feet line; y up the body is negative.
        var p = new Painter(Width, Height) { Origin = new Vector2(Width * 0.42f, Height - FeetInset) };
        var ink = Palette.Ink;
        float bob = pose.Bob;
        // Hip to foot is 56 pixels, and the boot's underside lies 14 below that, so with a leg at
        // 90 and no bob the sole lands exactly on y = 0.
        var hip = new Vector2(0, -70 + bob);
        var body = new Vector2(pose.Lean * 0.5f, -128 + bob);
        var head = new Vector2(10 + pose.Lean, -205 + bob);

        // Legs and boots.
        DrawLeg(p, hip + new Vector2(-14, 0), pose.FarLeg, Palette.CoatShade);
        // Painted after the far leg to overlap it. The coat comes later and reaches down to about
        // -54, which hides the tops of both legs at -70.
        DrawLeg(p, hip + new Vector2(14, 0), pose.NearLeg, Palette.Coat);

        // Far arm (behind the body), holding the gun's grip.
        var gunPivot = new Vector2(34 + pose.Lean - pose.Recoil * Dir(pose.GunAngle).X, -122 + bob - pose.Recoil * Dir(pose.GunAngle).Y);
        // Recoil is already taken off the pivot, along the barrel, so DrawGun and both arms follow
        // it without applying it again. The far arm ends by the pivot whatever the gun's angle.
        var farShoulder = body + new Vector2(-30, -34);
        p.Taper(farShoulder.X, farShoulder.Y, gunPivot.X - 6, gunPivot.Y + 4, 12, 10, Palette.CoatShade, ink, Outline);

        // Coat: a round body that widens to the hem.
        p.Shape(q =>
        {
            // The sample point comes in texture pixels, so the origin is taken off to compare it
            // with body. The smaller of the two distances joins ellipse and hem into one shape,
            // with a single outline and no seam between them. The box passed below must keep
            // containing both shapes and their outline.
            var l = (q - p.Origin);
            float e = Sdf.Ellipse(l, body, 58, 66, 0);
            float hem = Sdf.RoundRect(l, new Vector2(body.X, body.Y + 40), 54, 34, 18, 0);
            return MathF.Min(e, hem);
        }, RectF.Around(p.P(body.X, body.Y + 10), 66, 90), Palette.Coat, ink, Outline);
        // Coat front line, buttons and belt.
        p.Line(body.X + 26, body.Y - 50, body.X + 30, body.Y + 70, 3, Palette.CoatShade);
        // Painted over the front line, and 57 to each side so that it spans the coat at this
        // height.
        p.RoundRect(body.X, body.Y + 14, 57, 8, 4, 0, Palette.Ink);
        p.RoundRect(body.X + 18, body.Y + 14, 9, 7, 2, 0, Palette.Gold, ink, 2);
        p.Circle(body.X + 36, body.Y - 26, 4, Palette.Gold, ink, 2);
        p.Circle(body.X + 38, body.Y + 40, 4, Palette.Gold, ink, 2);
        // Shirt and tie in the coat's opening.
        p.Polygon(new[] { body + new Vector2(-6, -60), body + new Vector2(30, -60), body + new Vector2(14, -8) }, Palette.White, ink, 2.5f);
        p.Polygon(new[] { body + new Vector2(8, -56), body + new Vector2(18, -56), body + new Vector2(16, -20), body + new Vector2(12, -14), body + new Vector2(8, -20) }, Palette.Scarf, ink, 2f);
        // Collar.
        p.Polygon(new[] { body + new Vector2(-34, -58), body + new Vector2(6, -44), body + new Vector2(-4, -70) }, Palette.CoatShade, ink, 2.5f);
        p.Polygon(new[] { body + new Vector2(44, -56), body + new Vector2(10, -44), body + new Vector2(24, -72) }, Palette.CoatShade, ink, 2.5f);

        // The head goes over the collar, and the gun over the coat; the near arm has to follow
        // both so that its hand closes over the gun.
        DrawHead(p, head, pose);
        DrawGun(p, gunPivot, pose);

        // Near arm over the gun, or a shaking fist.
        var nearShoulder = body + new Vector2(22, -40);
        if (pose.FistUp)
        {
            // Only the fist depends on the phase: it goes from (30, -60) to (36, -70) off the
            // shoulder while the elbow stays put, so alternating AngryA and AngryB shakes the
            // forearm.
            var fist = nearShoulder + new Vector2(30 + pose.FistPhase * 6, -60 - pose.FistPhase * 10);
            var elbow = nearShoulder + new Vector2(34, -12);
            p.Taper(nearShoulder.X, nearShoulder.Y, elbow.X, elbow.Y, 12, 10, Palette.Coat, ink, Outline);
            p.Taper(elbow.X, elbow.Y, fist.X, fist.Y, 10, 9, Palette.Coat, ink, Outline);
            p.Circle(fist.X, fist.Y - 4, 13, Palette.VillainSkin, ink, Outline);
            p.Line(fist.X - 8, fist.Y - 8, fist.X + 2, fist.Y - 6, 2.5f, ink);
        }
        else
        {
            // The same point as G(40, 10) in DrawGun: 40 along the barrel and 10 to its underside.
            // Change the two together, or the hand leaves the gun.
            var grip = gunPivot + Dir(pose.GunAngle) * 40 + new Vector2(-Dir(pose.GunAngle).Y, Dir(pose.GunAngle).X) * 10;
            // Halfway to the grip, then pushed right and down so the arm sags. Without lean, bob
            // or recoil and with the gun at 0, the shoulder (22, -168) and grip (74, -112) give an
            // elbow at (56, -124).
            var elbow = Vector2.Lerp(nearShoulder, grip, 0.5f) + new Vector2(8, 16);
            p.Taper(nearShoulder.X, nearShoulder.Y, elbow.X, elbow.Y, 12, 10, Palette.Coat, ink, Outline);
            p.Taper(elbow.X, elbow.Y, grip.X, grip.Y, 10, 9, Palette.Coat, ink, Outline);
            p.Circle(grip.X, grip.Y, 12, Palette.VillainSkin, ink, Outline);
        }

        if (pose.Steam)
        {
            // The phase lifts the left puffs by 6 and lowers the right one by 6, so they move
            // against each other.
            var s = head + new Vector2(-40, -70 - pose.FistPhase * 6);
            p.Circle(s.X, s.Y, 11, Palette.White.WithAlpha(0.9f), ink, 2);
            p.Circle(s.X - 14, s.Y - 16, 8, Palette.White.WithAlpha(0.9f), ink, 2);
            var s2 = head + new Vector2(46, -74 + pose.FistPhase * 6);
            p.Circle(s2.X, s2.Y, 10, Palette.White.WithAlpha(0.9f), ink, 2);
        }
        return p.ToTexture();
    }

    private static void DrawLeg(Painter p, Vector2 hip, float angle, Color coat)
    {
        var ink = Palette.Ink;
        var foot = hip + Dir(angle) * 56;
        p.Taper(hip.X, hip.Y, foot.X, foot.Y, 14, 12, Palette.InkSoft, ink, Outline);
        // The boot is set off to the right and never turned with the leg, so the toe points
        // forward at any leg angle.
        p.Ellipse(foot.X + 12, foot.Y + 2, 24, 12, 0, Palette.Boots, ink, Outline);
        p.Ellipse(foot.X + 18, foot.Y - 2, 8, 3, -0.2f, Palette.BootsLight);
    }

    private static void DrawHead(Painter p, Vector2 head, Pose pose)
    {
        var ink = Palette.Ink;
        p.Circle(head.X, head.Y, 40, Palette.VillainSkin, ink, Outline);
        p.Ellipse(head.X - 14, head.Y + 14, 18, 14, 0, Palette.VillainSkinShade);
        // Ear.
        p.Ellipse(head.X - 34, head.Y + 2, 9, 12, 0, Palette.VillainSkin, ink, Outline);

        // Eyes and brows.
        var eye = head + new Vector2(18, -8);
        switch (pose.Face)
        {
            case Face.Squint:
                p.Ellipse(eye.X, eye.Y + 2, 8.5f, 5, 0, Palette.White, ink, 2.5f);
                p.Circle(eye.X + 3, eye.Y + 3, 3.5f, ink);
                p.Line(eye.X - 11, eye.Y - 6, eye.X + 12, eye.Y - 2, 6, ink);
                break;
            case Face.Angry:
            case Face.Shout:
                p.Ellipse(eye.X, eye.Y, 9, 10, 0, Palette.White, ink, 2.5f);
                p.Circle(eye.X + 3, eye.Y + 2, 4.5f, ink);
                // Brows set the mood by slope: here the end near the nose is lower, for a frown,
                // while Sad raises that end.
                p.Line(eye.X - 12, eye.Y - 16, eye.X + 12, eye.Y - 6, 6, ink);
                break;
            case Face.Laugh:
            case Face.Happy:
                // With y down, 270 degrees is the top, so 195 to 345 arches upwards as a closed,
                // smiling eye. The mouths below follow the same rule: Sad passes over 270, Happy
                // passes under at 90.
                p.Arc(eye.X, eye.Y + 5, 9, Rad(195), Rad(345), 5, ink);
                p.Line(eye.X - 10, eye.Y - 15, eye.X + 11, eye.Y - 14, 5, ink);
                p.Ellipse(eye.X - 6, eye.Y + 16, 8, 5, 0, Palette.Nose.WithAlpha(0.55f));
                break;
            case Face.Sad:
                p.Ellipse(eye.X, eye.Y + 1, 8.5f, 8.5f, 0, Palette.White, ink, 2.5f);
                p.Circle(eye.X + 2, eye.Y + 3, 4f, ink);
                p.Line(eye.X - 10, eye.Y - 8, eye.X + 11, eye.Y - 15, 5, ink);
                p.Taper(eye.X - 3, eye.Y + 12, eye.X - 3, eye.Y + 24, 2, 5.5f, Palette.Lens, ink, 2);
                break;
            default:
                p.Ellipse(eye.X, eye.Y, 8.5f, 9.5f, 0, Palette.White, ink, 2.5f);
                p.Circle(eye.X + 3f, eye.Y + 1.5f, 4.5f, ink);
                p.Circle(eye.X + 4.5f, eye.Y - 0.5f, 1.5f, Palette.White);
                p.Line(eye.X - 10, eye.Y - 14, eye.X + 11, eye.Y - 11, 5, ink);
                break;
        }
        // Big nose and moustache.
        p.Circle(head.X + 38, head.Y + 8, 13, Palette.Nose, ink, Outline);
        p.Circle(head.X + 41, head.Y + 3, 3.5f, Palette.White.WithAlpha(0.7f));
        var m = head + new Vector2(30, 22);
        // Sdf.Ellipse wants the turn back, the negative of the rotation: -0.35 here tilts the left
        // half by +0.35, lifting its outer tip, and the right half mirrors it. Both are made
        // outside the lambda so the sine and cosine are not worked out per sample.
        var turnA = new Sdf.Turn(-0.35f);
        var turnB = new Sdf.Turn(0.35f);
        p.Shape(q =>
        {
            var l = q - p.Origin;
            float a = Sdf.Ellipse(l, m + new Vector2(-10, 0), 16, 7, turnA);
            float b = Sdf.Ellipse(l, m + new Vector2(12, 0), 16, 7, turnB);
            return MathF.Min(a, b);
        }, RectF.Around(p.P(m.X, m.Y), 32, 14), Palette.Ink, ink, 0);
        if (pose.Face == Face.Shout)
            p.Ellipse(head.X + 26, head.Y + 33, 9, 6, 0, Palette.VillainMouth, ink, 2.5f);
        else if (pose.Face == Face.Laugh)
        {
            p.Ellipse(head.X + 24, head.Y + 36, 15, 11, 0, Palette.VillainMouth, ink, 2.5f);
            p.Ellipse(head.X + 24, head.Y + 42, 8, 4, 0, Palette.Nose);
        }
        else if (pose.Face == Face.Sad)
            p.Arc(head.X + 27, head.Y + 40, 8, Rad(220), Rad(320), 3, ink);
        else if (pose.Face == Face.Happy)
            p.Arc(head.X + 27, head.Y + 22, 12, Rad(30), Rad(140), 3.5f, ink);
        else if (pose.Face == Face.Angry)
            p.Line(head.X + 18, head.Y + 34, head.X + 34, head.Y + 31, 3, ink);
        else
            p.Arc(head.X + 28, head.Y + 24, 9, Rad(40), Rad(120), 3, ink);

        // Wide hat with a red band.
        float lift = pose.HatUp ? -8 : 0;
        // Every hat part hangs off this point, so the lift moves them together. In AngryA the
        // crown's top reaches about -303, with the texture's top edge at -312, so little room is
        // left for a higher jump.
        var hat = head + new Vector2(0, -30 + lift);
        p.RoundRect(hat.X - 2, hat.Y - 26, 36, 30, 12, -0.05f, Palette.Hat, ink, Outline);
        p.RoundRect(hat.X - 2, hat.Y - 8, 35, 7, 2, -0.05f, Palette.Scarf);
        p.Circle(hat.X + 20, hat.Y - 8, 4.5f, Palette.Gold, ink, 1.5f);
        // The brim comes after crown and band to cover their lower edges.
        p.Ellipse(hat.X + 4, hat.Y + 4, 70, 9, -0.05f, Palette.Hat, ink, Outline);
        p.Ellipse(hat.X - 8, hat.Y - 18, 10, 4, -0.3f, Palette.HatLight);
    }

    private static void DrawGun(Painter p, Vector2 pivot, Pose pose)
    {
        var ink = Palette.Ink;
        float a = Rad(pose.GunAngle);
        var d = Dir(pose.GunAngle);
        var n = new Vector2(-d.Y, d.X);
        // Gun coordinates to figure coordinates: along runs towards the muzzle, across towards the
        // underside when the gun points right. It moves only centres, so each box and ellipse must
        // also be given the angle a to turn with the gun.
        Vector2 G(float along, float across) => pivot + d * along + n * across;
        // Handle under the rear, then the bulbous tank, the barrel with its rings and a dish muzzle.
        var grip = G(14, 20);
        p.RoundRect(grip.X, grip.Y, 7, 14, 4, a + 0.35f, Palette.InkSoft, ink, Outline);
        var tank = G(4, 0);
        p.Ellipse(tank.X, tank.Y, 24, 20, a, Palette.Gold, ink, Outline);
        var tankShine = G(-2, -8);
        p.Ellipse(tankShine.X, tankShine.Y, 9, 4, a, Palette.TankShine);
        var barrel = G(50, 0);
        p.RoundRect(barrel.X, barrel.Y, 34, 13, 8, a, Palette.Gun, ink, Outline);
        foreach (float at in new[] { 36f, 50f, 64f })
        {
            var ring = G(at, 0);
            // Half a height of 17 against the barrel's 13 makes the rings stand out by 4 on each
            // side.
            p.RoundRect(ring.X, ring.Y, 4, 17, 3, a, Palette.GunGlow.WithAlpha(0.55f + 0.45f * pose.GunGlow), ink, 2.5f);
        }
        var dish = G(90, 0);
        // Flares from 10 to 20 on each side and starts at 80, before the barrel's end at 84, so no
        // gap shows. The ellipse below sits at 90 + 8 = 98, on the wide end, as the dish's
        // opening.
        p.Polygon(new[] { G(80, -10), G(98, -20), G(98, 20), G(80, 10) }, Palette.FlameOuter, ink, Outline);
        p.Ellipse(dish.X + d.X * 8, dish.Y + d.Y * 8, 5, 19, a, Palette.GunDish, ink, 2.5f);
        if (pose.Flash)
        {
            var f = G(118, 0);
            HeroArt.Star(p, f, 30, 12, a, Palette.FlameInner, Palette.FlameOuter);
            p.Circle(f.X, f.Y, 9, Palette.White);
        }
    }

    /// <summary>The shot: a glowing orange ball with a short tail, flying right.</summary>
    public static TextureData DrawShot()
    {
        // The origin is the ball's centre, set right of the middle to leave room for the tail,
        // which reaches 63 pixels back to about pixel 3.
        var p = new Painter(96, 48) { Origin = new Vector2(66, 24) };
        p.Taper(-60, 0, 0, 0, 3, 13, Palette.FlameOuter.WithAlpha(0.55f));
        p.Taper(-40, 0, 0, 0, 2, 10, Palette.FlameInner.WithAlpha(0.8f));
        // Covers the tail's front ends, whose radii of 13 and 10 stay under the ball's 16.
        p.Circle(0, 0, 16, Palette.FlameOuter, Palette.Ink, 3);
        p.Circle(2, -2, 10, Palette.FlameInner);
        p.Circle(5, -5, 4, Palette.White);
        return p.ToTexture();
    }
}
