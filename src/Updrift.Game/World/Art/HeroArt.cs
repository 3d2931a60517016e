/*
 * Turns a Pose, a set of joint angles and face choices, into a picture of the hero built from
 * overlapping shapes. Draw makes a square canvas with its origin in the middle and hands it to
 * DrawInto, which also paints on a caller's own Painter, as IconArt does for the icon. DrawInto
 * places the joints around the tilted torso, then calls the limb, scarf and head helpers from back
 * to front, because later shapes cover earlier ones. The ready-made poses are immutable, and the
 * variants made from another pose depend on their order in the class.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The hero, a little jet-pack pilot with a red scarf, drawn facing right in every pose the
/// animator shows. Each texture is <see cref="Size"/> pixels square with the body's centre in the middle.
/// </summary>
public static class HeroArt
{
    /// <summary>
    /// IconArt divides by this to find its scale, so a larger canvas here also shrinks the hero on
    /// the icon.
    /// </summary>
    public const int Size = 176;
    public const float PixelsPerUnit = 70f;
    /// <summary>
    /// In painter units, so it grows and shrinks with Painter.Scale; the outline lies outside the
    /// shape's own radius.
    /// </summary>
    private const float Outline = 3f;

    /// <summary>
    /// DrawEye handles Open in its default branch, so a value added here without a case of its own
    /// is drawn as Open.
    /// </summary>
    public enum Eyes { Open, Wide, Closed, Determined, Happy, Cross }
    public enum Mouth { Smile, Grin, O, Wavy, Flat }

    /// <summary>
    /// Angles are in degrees with y down: 0 points right, 90 down, 180 left and -90 up. A forearm
    /// or shin has its own direction in the body's frame, not a bend relative to the upper limb, so
    /// equal upper and lower angles give a straight limb.
    /// </summary>
    public sealed record Pose
    {
        /// <summary>
        /// Turns the body about the torso's centre and is added to the limb angles, but not to
        /// ScarfAngle.
        /// </summary>
        public float Tilt { get; init; }
        public float NearUpperArm { get; init; } = 70;
        public float NearLowerArm { get; init; } = 60;
        public float FarUpperArm { get; init; } = 110;
        public float FarLowerArm { get; init; } = 100;
        public float NearThigh { get; init; } = 90;
        public float NearShin { get; init; } = 90;
        public float FarThigh { get; init; } = 95;
        public float FarShin { get; init; } = 95;
        /// <summary>
        /// Moves the whole figure, in painter units and before any tilt: (-4, -6) is left and up on
        /// screen.
        /// </summary>
        public Vector2 Offset { get; init; }
        /// <summary>
        /// A direction on screen, whatever the tilt: 180 trails straight behind a hero who faces
        /// right.
        /// </summary>
        public float ScarfAngle { get; init; } = 180;
        /// <summary>
        /// Sideways swing of the scarf; flipping its sign mirrors the long tail's wave, which is
        /// how the paired poses make it flutter.
        /// </summary>
        public float ScarfWave { get; init; }
        public float ScarfLength { get; init; } = 1f;
        /// <summary>
        /// Zero draws no flame; above zero it sets the length as 26 * Flame + 8, so even a small
        /// value gives a visible jet.
        /// </summary>
        public float Flame { get; init; }
        public Eyes Eye { get; init; } = Eyes.Open;
        public Mouth Mouth { get; init; } = Mouth.Smile;
        public bool Brow { get; init; }
        public int Stars { get; init; }
        /// <summary>
        /// A fraction of the gap between two stars: 0.5 sets them midway between their places at 0,
        /// and 1 would look the same as 0.
        /// </summary>
        public float StarPhase { get; init; }
        public bool Sweat { get; init; }
    }

    // ---- the poses ------------------------------------------------------------------------

    // The pose tables are laid out by hand, a limb pair a line: the formatter leaves them be.
#pragma warning disable format

    public static readonly Pose Sit = new()
    {
        NearUpperArm = 60, NearLowerArm = 15, FarUpperArm = 70, FarLowerArm = 20,
        NearThigh = -8, NearShin = 92, FarThigh = -2, FarShin = 98,
        Offset = new(-4, -6), ScarfAngle = 125, ScarfLength = 0.8f, ScarfWave = 0.2f, Eye = Eyes.Open, Mouth = Mouth.Smile,
    };

    /// <summary>
    /// Static fields are initialised in textual order, so a pose built from another must stay below
    /// it; above Sit, this would copy from null and the class would fail to load.
    /// </summary>
    public static readonly Pose SitBlink = Sit with { Eye = Eyes.Closed };

    /// <summary>
    /// IconArt draws this pose too, so a change here also changes the program's icon.
    /// </summary>
    public static readonly Pose Rise = new()
    {
        Tilt = 10, NearUpperArm = -35, NearLowerArm = -55, FarUpperArm = -120, FarLowerArm = -100,
        NearThigh = 100, NearShin = 100, FarThigh = 110, FarShin = 112,
        ScarfAngle = 120, ScarfWave = 0.35f, ScarfLength = 1.1f, Flame = 1f, Eye = Eyes.Happy, Mouth = Mouth.Grin,
    };

    public static readonly Pose RiseB = Rise with { Flame = 0.72f, ScarfWave = -0.35f };

    /// <summary>
    /// From Fall0 to Fall2 the tilt goes 6, -6, -14 and the scarf swings from 185 through 210
    /// (written -150) to 260 (written -100), from trailing behind to streaming almost straight up.
    /// </summary>
    public static readonly Pose Fall0 = new()
    {
        Tilt = 6, NearUpperArm = 25, NearLowerArm = -10, FarUpperArm = 160, FarLowerArm = 185,
        NearThigh = 70, NearShin = 105, FarThigh = 100, FarShin = 120,
        ScarfAngle = 185, ScarfWave = 0.45f, ScarfLength = 1.1f, Eye = Eyes.Open, Mouth = Mouth.Smile,
    };

    public static readonly Pose Fall1 = new()
    {
        Tilt = -6, NearUpperArm = -15, NearLowerArm = -45, FarUpperArm = -140, FarLowerArm = -115,
        NearThigh = 75, NearShin = 120, FarThigh = 105, FarShin = 135,
        ScarfAngle = -150, ScarfWave = 0.5f, ScarfLength = 1.1f, Eye = Eyes.Wide, Mouth = Mouth.O,
    };

    public static readonly Pose Fall2 = new()
    {
        Tilt = -14, NearUpperArm = -40, NearLowerArm = -70, FarUpperArm = -115, FarLowerArm = -95,
        NearThigh = 35, NearShin = 115, FarThigh = 65, FarShin = 145,
        ScarfAngle = -100, ScarfWave = 0.6f, ScarfLength = 1.2f, Eye = Eyes.Wide, Mouth = Mouth.O, Brow = true, Sweat = true,
    };

    /// <summary>
    /// Keeps the body and legs of Fall2 and moves just the arms and the scarf, so alternating the
    /// two reads as flailing.
    /// </summary>
    public static readonly Pose Fall2B = Fall2 with { NearUpperArm = -55, NearLowerArm = -40, FarUpperArm = -95, FarLowerArm = -120, ScarfWave = -0.6f };

    /// <summary>
    /// The limb angles look odd because the tilt of 70 is still to be added: the near arm's -30
    /// ends up at 40, forward and down, and the near thigh's 168 at 238, back and up.
    /// </summary>
    public static readonly Pose Shift = new()
    {
        Tilt = 70, NearUpperArm = -30, NearLowerArm = -35, FarUpperArm = 165, FarLowerArm = 172,
        NearThigh = 168, NearShin = 176, FarThigh = 158, FarShin = 170,
        Offset = new(0, 4), ScarfAngle = 182, ScarfWave = 0.35f, ScarfLength = 1.5f, Flame = 0.55f,
        Eye = Eyes.Determined, Mouth = Mouth.Grin, Brow = true,
    };

    public static readonly Pose ShiftB = Shift with { ScarfWave = -0.35f, Flame = 0.4f };

    public static readonly Pose Fail0 = new()
    {
        Tilt = -35, NearUpperArm = -100, NearLowerArm = -150, FarUpperArm = -40, FarLowerArm = -10,
        NearThigh = 25, NearShin = 60, FarThigh = 55, FarShin = 95,
        ScarfAngle = 100, ScarfWave = 0.5f, Eye = Eyes.Cross, Mouth = Mouth.Wavy, Stars = 3,
    };

    /// <summary>
    /// With three stars 120 degrees apart, the half phase moves them on by 60 degrees.
    /// </summary>
    public static readonly Pose Fail0B = Fail0 with { StarPhase = 0.5f, ScarfWave = -0.5f };

    public static readonly Pose Fail1 = new()
    {
        Tilt = -120, NearUpperArm = 20, NearLowerArm = 60, FarUpperArm = 150, FarLowerArm = 110,
        NearThigh = -40, NearShin = -10, FarThigh = -80, FarShin = -110,
        ScarfAngle = 40, ScarfWave = 0.6f, Eye = Eyes.Cross, Mouth = Mouth.O, Stars = 3,
    };

    public static readonly Pose Fail1B = Fail1 with { StarPhase = 0.5f, NearLowerArm = 40, FarLowerArm = 130 };

    /// <summary>Knocked flat on the back: head behind, feet up in the air, stars going round.</summary>
    public static readonly Pose Fail2 = new()
    {
        Tilt = -90, NearUpperArm = 140, NearLowerArm = 175, FarUpperArm = 40, FarLowerArm = 20,
        NearThigh = 45, NearShin = 10, FarThigh = 60, FarShin = 30,
        Offset = new(4, 6), ScarfAngle = 178, ScarfWave = 0.1f, ScarfLength = 0.9f,
        Eye = Eyes.Cross, Mouth = Mouth.Wavy, Stars = 4,
    };

    /// <summary>
    /// Four stars stand 90 degrees apart, so here the half phase is a step of 45 degrees.
    /// </summary>
    public static readonly Pose Fail2B = Fail2 with { StarPhase = 0.5f, NearShin = 0, FarShin = 40 };

#pragma warning restore format

    // ---- drawing -------------------------------------------------------------------------

    public static TextureData Draw(Pose pose)
    {
        // With the origin at (88, 88), pose coordinates run from -88 to 88 each way; what falls
        // outside is cut off by the canvas.
        var p = new Painter(Size, Size) { Origin = new Vector2(Size / 2f, Size / 2f) };
        DrawInto(p, pose);
        return p.ToTexture();
    }

    private static float Rad(float deg) => deg * MathF.PI / 180f;

    /// <summary>
    /// The unit vector for an angle in degrees; as y grows downwards, larger angles turn clockwise
    /// on screen.
    /// </summary>
    private static Vector2 Dir(float deg) => new(MathF.Cos(Rad(deg)), MathF.Sin(Rad(deg)));

    public static void DrawInto(Painter p, Pose pose)
    {
        float tilt = Rad(pose.Tilt);
        // The torso's centre sits 8 below the origin, to balance the big head: untilted, the
        // head's centre is at y = 8 - 33 = -25 and the hips are at 20.
        var torso = pose.Offset + new Vector2(0, 8);
        // Gives the place of a point of the upright body, measured from the torso's centre, once
        // the body is tilted. Parts fixed to the body must go through it, or they come loose when
        // the pose leans.
        Vector2 J(float x, float y) => torso + Sdf.Rotate(new Vector2(x, y), tilt);
        // Limb angles are given for an upright body; the body's tilt turns them with it.
        float A(float deg) => deg + pose.Tilt;

        var shoulder = J(4, -10);
        var farShoulder = J(-4, -10);
        var hip = J(4, 12);
        var farHip = J(-4, 12);
        var head = J(5, -33);
        var pack = J(-17, -1);
        var nozzle = J(-17, 15);
        var ink = Palette.Ink;

        // Far limbs, a shade darker.
        DrawArm(p, farShoulder, A(pose.FarUpperArm), A(pose.FarLowerArm), Palette.SuitShade, Palette.GloveShade);
        DrawLeg(p, farHip, A(pose.FarThigh), A(pose.FarShin), Palette.TrousersShade, Palette.Ink);

        // Jet pack behind the back.
        p.RoundRect(pack.X, pack.Y, 9, 15, 6, tilt, Palette.Pack, ink, Outline);
        var packShade = J(-20, 1);
        p.RoundRect(packShade.X, packShade.Y, 3, 11, 2, tilt, Palette.PackShade);
        var stripe = J(-17, -7);
        p.RoundRect(stripe.X, stripe.Y, 9, 2.5f, 1, tilt, Palette.Gold);
        p.RoundRect(nozzle.X, nozzle.Y, 6, 4, 2, tilt, Palette.PackShade, ink, Outline);

        // Rooted where the head and the neck wrap are painted later, so they hide the blunt ends
        // of both tails.
        DrawScarf(p, J(-2, -19), pose);
        // Flame out of the jet pack, along the body's "down".
        if (pose.Flame > 0)
        {
            var down = Sdf.Rotate(new Vector2(0, 1), tilt);
            var start = nozzle + down * 3;
            // Flame 1 gives 26 + 8 = 34 units and ShiftB's 0.4 gives 18.4; the inner flame below
            // reaches 60% of that.
            float len = 26 * pose.Flame + 8;
            var tip = start + down * len;
            p.Taper(start.X, start.Y, tip.X, tip.Y, 8.5f, 3f, Palette.FlameOuter, ink, 2);
            var tip2 = start + down * (len * 0.6f);
            p.Taper(start.X, start.Y, tip2.X, tip2.Y, 5.5f, 2f, Palette.FlameInner);
            p.Circle(start.X, start.Y, 3.2f, Palette.White);
        }


        // Body.
        p.Ellipse(torso.X, torso.Y, 15, 18, tilt, Palette.Suit, ink, Outline);
        var belly = J(4, 2);
        p.Ellipse(belly.X, belly.Y, 7, 10, tilt, Palette.SuitLight);
        var belt = J(0, 8);
        p.RoundRect(belt.X, belt.Y, 14.5f, 2.8f, 1.4f, tilt, Palette.InkSoft);
        var buckle = J(6, 8);
        p.RoundRect(buckle.X, buckle.Y, 3.2f, 3.2f, 1, tilt, Palette.Gold);

        // The near leg and arm come after the torso so that they cross in front of it, and the arm
        // after the leg so that a hand can rest on the thigh.
        DrawLeg(p, hip, A(pose.NearThigh), A(pose.NearShin), Palette.Trousers, Palette.Ink);
        DrawArm(p, shoulder, A(pose.NearUpperArm), A(pose.NearLowerArm), Palette.Suit, Palette.White);
        DrawHead(p, head, tilt, pose);

        if (pose.Stars > 0)
        {
            for (int i = 0; i < pose.Stars; i++)
            {
                // Spreads the stars evenly over a full turn and shifts them by StarPhase gaps:
                // with 4 stars and phase 0.5, star 0 is at 45 degrees and star 1 at 135.
                float a = (i / (float)pose.Stars + pose.StarPhase / pose.Stars) * MathF.Tau;
                // A flat ring, 26 by 8, centred 30 above the head on screen. It ignores the tilt,
                // so the stars circle above the head even when the hero lies on his back.
                var c = head + new Vector2(MathF.Cos(a) * 26, MathF.Sin(a) * 8 - 30);
                // The star's own rotation is its angle on the ring, so it spins as it travels
                // round.
                Star(p, c, 7.5f, 3.2f, a, Palette.Gold, ink);
            }
        }
        if (pose.Sweat)
        {
            // The place turns with the head, but the drop itself is drawn upright, narrow end on
            // top, as if hanging by gravity.
            var s = head + Sdf.Rotate(new Vector2(-22, -10), tilt);
            p.Taper(s.X, s.Y - 8, s.X, s.Y, 1, 4.5f, Palette.Lens, ink, 2);
        }
    }

    /// <summary>
    /// Both angles arrive with the tilt already added; adding it again here would turn the arm
    /// twice.
    /// </summary>
    private static void DrawArm(Painter p, Vector2 shoulder, float upper, float lower, Color sleeve, Color glove)
    {
        // In Rise the near arm is -35 + 10 = -25 degrees, so the elbow lies about 11.8 right of
        // the shoulder and 5.5 above it.
        var elbow = shoulder + Dir(upper) * 13;
        var hand = elbow + Dir(lower) * 12;
        var ink = Palette.Ink;
        p.Taper(shoulder.X, shoulder.Y, elbow.X, elbow.Y, 5.5f, 4.8f, sleeve, ink, Outline);
        // Starts with the radius the upper arm ended with, 4.8, so the sleeve has no step at the
        // elbow.
        p.Taper(elbow.X, elbow.Y, hand.X, hand.Y, 4.8f, 4.4f, sleeve, ink, Outline);
        p.Circle(hand.X, hand.Y, 6f, glove, ink, Outline);
    }

    private static void DrawLeg(Painter p, Vector2 hip, float thigh, float shin, Color pants, Color boot)
    {
        var knee = hip + Dir(thigh) * 13;
        var foot = knee + Dir(shin) * 12;
        var ink = Palette.Ink;
        p.Taper(hip.X, hip.Y, knee.X, knee.Y, 6.5f, 5.5f, pants, ink, Outline);
        p.Taper(knee.X, knee.Y, foot.X, foot.Y, 5.5f, 5f, pants, ink, Outline);
        // The boot points "forward" from the shin: a quarter turn towards +x of the leg.
        float toe = Rad(shin - 90);
        var toeDir = new Vector2(MathF.Cos(toe), MathF.Sin(toe));
        // With the shin straight down (90) the toe direction is 0, so the boot's centre lies 4 to
        // the right of the foot and 2 below it.
        var bootC = foot + toeDir * 4 + Dir(shin) * 2;
        p.Ellipse(bootC.X, bootC.Y, 9.5f, 6f, toe, boot, ink, 2);
        var sole = bootC + toeDir * 1 + Dir(shin) * 3.5f;
        p.Ellipse(sole.X, sole.Y, 8, 2, toe, Palette.Gold);
    }

    private static void DrawScarf(Painter p, Vector2 root, Pose pose)
    {
        var dir = Dir(pose.ScarfAngle);
        // A quarter turn from dir: for a scarf trailing left this points up, so a positive offset
        // lifts the tail and the short tail, which subtracts it, hangs lower.
        var side = new Vector2(-dir.Y, dir.X);
        float len = 12 * pose.ScarfLength;
        var ink = Palette.Ink;
        // A second, shorter tail first, so that the long one lies over it.
        var t2 = root + dir * len * 2f - side * (7 + pose.ScarfWave * 6);
        p.Taper(root.X, root.Y, t2.X, t2.Y, 5, 3f, Palette.ScarfShade, ink, Outline);
        var a = root;
        for (int i = 0; i < 3; i++)
        {
            // The swing grows towards the tip and changes side on the way: with ScarfWave 0.5 the
            // three joints are off the axis by about 1.6, -2.0 and -2.8.
            float wave = MathF.Sin((i + 1) * 1.9f) * pose.ScarfWave * 10 * (i + 1) / 3f;
            // Measured from the root along the straight axis, not from the previous joint, so the
            // offsets don't add up.
            var b = root + dir * len * (i + 1) + side * wave;
            // The radii run 6, 4.9, 3.8, 2.7; one piece ends with the radius the next begins with.
            float ra = 6f - i * 1.1f, rb = 6f - (i + 1) * 1.1f;
            p.Taper(a.X, a.Y, b.X, b.Y, ra, rb, Palette.Scarf, ink, Outline);
            a = b;
        }
    }

    private static void DrawHead(Painter p, Vector2 head, float tilt, Pose pose)
    {
        // The features below are placed by fixed numbers that suit this radius; changing it alone
        // would resize the skin and cap but leave the face where it is.
        const float r = 22;
        var ink = Palette.Ink;
        Vector2 H(float x, float y) => head + Sdf.Rotate(new Vector2(x, y), tilt);

        // The scarf wrapped round the neck.
        var neck = H(-3, 19);
        p.Ellipse(neck.X, neck.Y, 13, 6, tilt, Palette.Scarf, ink, Outline);

        p.Circle(head.X, head.Y, r, Palette.Skin, ink, Outline);
        // Aviator cap: the top and back of the head, leaving the face free.
        var capC = H(-3, -4);
        // Turns a pixel's offset back into the upright head's frame, so the shapes in the fills
        // below can use untilted numbers.
        var unturn = new Sdf.Turn(-tilt);
        p.FillLocal(q =>
        {
            var l = unturn.Apply(q - head);
            float inHead = Sdf.Circle(q, head, r - 1.5f);
            // Cut away a big round "face" opening at the front, lower right.
            float face = Sdf.Circle(l, new Vector2(11, 9), 19);
            // The larger of two distances keeps what is inside both shapes, and a negated distance
            // means outside. At (-15, 0) from the head's centre it is max(-5.5, -8.5), painted; at
            // (11, 9) the face term is 19, left as skin.
            return MathF.Max(inHead, -face);
        }, head, r + 2, Palette.Helmet);
        p.FillLocal(q =>
        {
            var l = unturn.Apply(q - head);
            float inHead = Sdf.Circle(q, head, r - 1.5f);
            float face = Sdf.Circle(l, new Vector2(11, 9), 19);
            float back = Sdf.Circle(l, new Vector2(-16, 8), 11);
            // The same cap, limited further to a circle at the lower back, which gives the shaded
            // part.
            return MathF.Max(MathF.Max(inHead, -face), back);
        }, head, r + 2, Palette.HelmetShade);
        // The cap's edge around the face.
        var faceC = H(11, 9);
        // Follows the circle that cut the opening, from its lower left over the top. Centre and
        // radius must match the fills above, and the tilt is added because Arc takes angles on
        // screen.
        p.Arc(faceC.X, faceC.Y, 19, Rad(150) + tilt, Rad(290) + tilt, 2.5f, ink);
        var shine = H(-6, -14);
        p.Ellipse(shine.X, shine.Y, 6, 2.6f, tilt - 0.5f, Palette.HelmetShine);
        // Ear flap.
        var ear = H(-10, 6);
        p.Circle(ear.X, ear.Y, 5.5f, Palette.HelmetShade, ink, 2);

        // Goggles up on the forehead.
        var gog = H(8, -13);
        p.RoundRect(gog.X, gog.Y, 10, 5.5f, 4, tilt + 0.15f, Palette.InkSoft, ink, 2);
        p.RoundRect(gog.X + 1, gog.Y, 7, 3.6f, 3, tilt + 0.15f, Palette.Lens);
        var glint = H(6, -14);
        p.Circle(glint.X, glint.Y, 1.5f, Palette.White);

        // Face, looking ahead.
        var cheek = H(6, 10);
        p.Ellipse(cheek.X, cheek.Y, 4.5f, 3, tilt, Palette.Cheek);
        var eye = H(13, 0);
        DrawEye(p, eye, tilt, pose.Eye);
        if (pose.Brow)
        {
            var b1 = H(8, -7);
            var b2 = H(18, -5);
            p.Line(b1.X, b1.Y, b2.X, b2.Y, 3, ink);
        }
        var mouth = H(15, 11);
        DrawMouth(p, mouth, tilt, pose.Mouth);
        // Nose.
        var nose = H(21, 4);
        // Centred about 21 from the head's centre, so with its own radius it pokes past the rim of
        // 22 and covers a bit of the outline.
        p.Circle(nose.X, nose.Y, 2.6f, Palette.SkinShade);
    }

    private static void DrawEye(Painter p, Vector2 c, float tilt, Eyes eye)
    {
        var ink = Palette.Ink;
        switch (eye)
        {
            case Eyes.Closed:
                // With y down, 20 to 160 degrees is the bottom of the circle, a lid curving
                // downwards; Happy takes the top, 200 to 340. The centres move 2 up or down to
                // keep either curve near the eye's place.
                p.Arc(c.X, c.Y - 2, 5, Rad(20) + tilt, Rad(160) + tilt, 2.6f, ink);
                break;
            case Eyes.Happy:
                p.Arc(c.X, c.Y + 2, 5, Rad(200) + tilt, Rad(340) + tilt, 3f, ink);
                break;
            case Eyes.Cross:
                // Drawn without the tilt, so the cross stays upright on screen however the hero
                // tumbles.
                p.Line(c.X - 4, c.Y - 4, c.X + 4, c.Y + 4, 2.8f, ink);
                p.Line(c.X - 4, c.Y + 4, c.X + 4, c.Y - 4, 2.8f, ink);
                break;
            case Eyes.Wide:
                p.Ellipse(c.X, c.Y, 6, 7.5f, tilt, Palette.White, ink, 2);
                p.Circle(c.X + 1, c.Y, 2.3f, ink);
                break;
            case Eyes.Determined:
                p.Ellipse(c.X, c.Y + 1, 5, 5.5f, tilt, Palette.White, ink, 2);
                p.Circle(c.X + 2, c.Y + 1.5f, 2.8f, ink);
                p.Circle(c.X + 2.8f, c.Y + 0.3f, 1f, Palette.White);
                break;
            default:
                p.Ellipse(c.X, c.Y, 5.5f, 7f, tilt, Palette.White, ink, 2);
                p.Circle(c.X + 1.8f, c.Y + 0.8f, 3.4f, ink);
                p.Circle(c.X + 3f, c.Y - 0.8f, 1.2f, Palette.White);
                break;
        }
    }

    private static void DrawMouth(Painter p, Vector2 c, float tilt, Mouth mouth)
    {
        var ink = Palette.Ink;
        switch (mouth)
        {
            case Mouth.Grin:
                var unturn = new Sdf.Turn(-tilt);
                p.FillLocal(q =>
                {
                    var l = unturn.Apply(q - c);
                    // Keeps the half of the disc with positive y, the lower one, for an open mouth
                    // with a flat top.
                    return MathF.Max(Sdf.Circle(l, Vector2.Zero, 5.5f), -l.Y);
                }, c, 7, ink);
                p.FillLocal(q =>
                {
                    var l = unturn.Apply(q - c);
                    // The tongue is a smaller disc cut to the band from y = 1.5 to 4.5, which
                    // keeps it clear of the mouth's top edge.
                    return MathF.Max(Sdf.Circle(l, new Vector2(0, 1), 4f), MathF.Max(l.Y - 4.5f, -(l.Y - 1.5f)));
                }, c, 6, Palette.Tongue);
                break;
            case Mouth.O:
                p.Ellipse(c.X, c.Y, 3.2f, 4f, tilt, ink);
                break;
            case Mouth.Wavy:
                for (int i = 0; i < 3; i++)
                {
                    float x0 = -6 + i * 4, x1 = x0 + 4;
                    // The height alternates between -1 and 1, and a piece ends where the next
                    // starts: (-6, -1), (-2, 1), (2, -1), (6, 1).
                    var a = c + Sdf.Rotate(new Vector2(x0, (i % 2) * 2 - 1), tilt);
                    var b = c + Sdf.Rotate(new Vector2(x1, ((i + 1) % 2) * 2 - 1), tilt);
                    p.Line(a.X, a.Y, b.X, b.Y, 2.2f, ink);
                }
                break;
            case Mouth.Flat:
                var f1 = c + Sdf.Rotate(new Vector2(-4, 0), tilt);
                var f2 = c + Sdf.Rotate(new Vector2(4, 0), tilt);
                p.Line(f1.X, f1.Y, f2.X, f2.Y, 2.4f, ink);
                break;
            default:
                p.Arc(c.X, c.Y - 3, 5, Rad(30) + tilt, Rad(150) + tilt, 2.4f, ink);
                break;
        }
    }

    /// <summary>A five-pointed star.</summary>
    public static void Star(Painter p, Vector2 c, float rOut, float rIn, float rot, Color fill, Color outline)
    {
        // Stack memory will do, as Polygon copies the points into an array of its own before its
        // distance function uses them.
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Begins straight up when rot is 0 and goes on in steps of 36 degrees; even points are
            // the tips at rOut, odd ones the notches at rIn.
            float a = rot - MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? rOut : rIn;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        p.Polygon(pts, fill, outline, 1.5f);
    }
}
