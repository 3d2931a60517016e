using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The hero, a little jet-pack pilot with a red scarf, drawn facing right in every pose the
/// animator shows. Each texture is <see cref="Size"/> pixels square with the body's centre in the middle.
/// </summary>
public static class HeroArt
{
    public const int Size = 176;
    public const float PixelsPerUnit = 112f;
    private const float Outline = 3f;

    public enum Eyes { Open, Wide, Closed, Determined, Happy, Cross }
    public enum Mouth { Smile, Grin, O, Wavy, Flat }

    public sealed record Pose
    {
        public float Tilt { get; init; }
        public float NearUpperArm { get; init; } = 70;
        public float NearLowerArm { get; init; } = 60;
        public float FarUpperArm { get; init; } = 110;
        public float FarLowerArm { get; init; } = 100;
        public float NearThigh { get; init; } = 90;
        public float NearShin { get; init; } = 90;
        public float FarThigh { get; init; } = 95;
        public float FarShin { get; init; } = 95;
        public Vector2 Offset { get; init; }
        public float ScarfAngle { get; init; } = 180;
        public float ScarfWave { get; init; }
        public float ScarfLength { get; init; } = 1f;
        public float Flame { get; init; }
        public Eyes Eye { get; init; } = Eyes.Open;
        public Mouth Mouth { get; init; } = Mouth.Smile;
        public bool Brow { get; init; }
        public int Stars { get; init; }
        public float StarPhase { get; init; }
        public bool Sweat { get; init; }
    }

    // ---- the poses ------------------------------------------------------------------------

    public static readonly Pose Sit = new()
    {
        NearUpperArm = 55, NearLowerArm = 20, FarUpperArm = 65, FarLowerArm = 25,
        NearThigh = -5, NearShin = 95, FarThigh = 0, FarShin = 100,
        Offset = new(-6, -8), ScarfAngle = 120, ScarfLength = 0.8f, Eye = Eyes.Open, Mouth = Mouth.Smile,
    };

    public static readonly Pose SitBlink = Sit with { Eye = Eyes.Closed };

    public static readonly Pose Rise = new()
    {
        Tilt = 12, NearUpperArm = -65, NearLowerArm = -80, FarUpperArm = 120, FarLowerArm = 95,
        NearThigh = 100, NearShin = 105, FarThigh = 108, FarShin = 112,
        ScarfAngle = 125, ScarfWave = 0.3f, Flame = 1f, Eye = Eyes.Happy, Mouth = Mouth.Grin,
    };

    public static readonly Pose RiseB = Rise with { Flame = 0.75f, ScarfWave = -0.3f };

    public static readonly Pose Fall0 = new()
    {
        Tilt = 4, NearUpperArm = 15, NearLowerArm = -15, FarUpperArm = 165, FarLowerArm = 190,
        NearThigh = 75, NearShin = 100, FarThigh = 100, FarShin = 115,
        ScarfAngle = 185, ScarfWave = 0.4f, Eye = Eyes.Open, Mouth = Mouth.Smile,
    };

    public static readonly Pose Fall1 = new()
    {
        Tilt = -4, NearUpperArm = -25, NearLowerArm = -70, FarUpperArm = -150, FarLowerArm = -120,
        NearThigh = 80, NearShin = 120, FarThigh = 105, FarShin = 135,
        ScarfAngle = -160, ScarfWave = 0.5f, Eye = Eyes.Wide, Mouth = Mouth.O,
    };

    public static readonly Pose Fall2 = new()
    {
        Tilt = -12, NearUpperArm = -80, NearLowerArm = -100, FarUpperArm = -110, FarLowerArm = -85,
        NearThigh = 40, NearShin = 120, FarThigh = 70, FarShin = 150,
        ScarfAngle = -100, ScarfWave = 0.6f, Eye = Eyes.Wide, Mouth = Mouth.O, Brow = true, Sweat = true,
    };

    public static readonly Pose Fall2B = Fall2 with { NearUpperArm = -100, NearLowerArm = -75, FarUpperArm = -85, FarLowerArm = -110, ScarfWave = -0.6f };

    public static readonly Pose Shift = new()
    {
        Tilt = 72, NearUpperArm = -8, NearLowerArm = -6, FarUpperArm = 160, FarLowerArm = 170,
        NearThigh = 168, NearShin = 178, FarThigh = 160, FarShin = 172,
        Offset = new(2, 6), ScarfAngle = 182, ScarfWave = 0.35f, ScarfLength = 1.3f, Flame = 0.6f,
        Eye = Eyes.Determined, Mouth = Mouth.Grin, Brow = true,
    };

    public static readonly Pose ShiftB = Shift with { ScarfWave = -0.35f, Flame = 0.45f };

    public static readonly Pose Fail0 = new()
    {
        Tilt = -35, NearUpperArm = -130, NearLowerArm = -160, FarUpperArm = -50, FarLowerArm = -20,
        NearThigh = 30, NearShin = 60, FarThigh = 60, FarShin = 100,
        ScarfAngle = 100, ScarfWave = 0.5f, Eye = Eyes.Cross, Mouth = Mouth.Wavy, Stars = 3,
    };

    public static readonly Pose Fail0B = Fail0 with { StarPhase = 0.5f, ScarfWave = -0.5f };

    public static readonly Pose Fail1 = new()
    {
        Tilt = -150, NearUpperArm = 40, NearLowerArm = 80, FarUpperArm = 140, FarLowerArm = 100,
        NearThigh = -70, NearShin = -30, FarThigh = -110, FarShin = -140,
        ScarfAngle = 60, ScarfWave = 0.6f, Eye = Eyes.Cross, Mouth = Mouth.O, Stars = 3,
    };

    public static readonly Pose Fail1B = Fail1 with { StarPhase = 0.5f, NearLowerArm = 60, FarLowerArm = 120 };

    public static readonly Pose Fail2 = new()
    {
        Tilt = -90, NearUpperArm = 150, NearLowerArm = 170, FarUpperArm = 30, FarLowerArm = 10,
        NearThigh = -60, NearShin = -10, FarThigh = -80, FarShin = -40,
        Offset = new(4, 22), ScarfAngle = 175, ScarfWave = 0.15f, ScarfLength = 0.9f,
        Eye = Eyes.Cross, Mouth = Mouth.Wavy, Stars = 4,
    };

    public static readonly Pose Fail2B = Fail2 with { StarPhase = 0.5f, NearShin = -25, FarShin = -55 };

    // ---- drawing -------------------------------------------------------------------------

    public static TextureData Draw(Pose pose)
    {
        var p = new Painter(Size, Size) { Origin = new Vector2(Size / 2f, Size / 2f) };
        DrawInto(p, pose);
        return p.ToTexture();
    }

    private static float Rad(float deg) => deg * MathF.PI / 180f;

    private static Vector2 Dir(float deg) => new(MathF.Cos(Rad(deg)), MathF.Sin(Rad(deg)));

    public static void DrawInto(Painter p, Pose pose)
    {
        float tilt = Rad(pose.Tilt);
        var torso = pose.Offset + new Vector2(0, 6);
        Vector2 J(float x, float y) => torso + Sdf.Rotate(new Vector2(x, y), tilt);
        // Limb angles are given for an upright body; the body's tilt turns them with it.
        float A(float deg) => deg + pose.Tilt;

        var shoulder = J(3, -13);
        var farShoulder = J(-3, -12);
        var hip = J(2, 13);
        var farHip = J(-3, 13);
        var head = J(6, -36);
        var pack = J(-18, -2);
        var nozzle = J(-18, 17);
        var ink = Palette.Ink;

        // Flame out of the jet pack, along the body's "down".
        if (pose.Flame > 0)
        {
            var down = Sdf.Rotate(new Vector2(0, 1), tilt);
            float len = 30 * pose.Flame;
            var tip = nozzle + down * (len + 8);
            p.Taper(nozzle.X, nozzle.Y, tip.X, tip.Y, 8, 1.5f, Palette.FlameOuter);
            var tip2 = nozzle + down * (len * 0.65f + 5);
            p.Taper(nozzle.X, nozzle.Y, tip2.X, tip2.Y, 5, 1f, Palette.FlameInner);
            p.Circle(nozzle.X + down.X * 3, nozzle.Y + down.Y * 3, 3, Palette.White);
        }

        DrawScarf(p, J(-1, -18), pose);

        // Far limbs, a shade darker.
        DrawArm(p, farShoulder, A(pose.FarUpperArm), A(pose.FarLowerArm), Palette.SuitShade, Palette.Lens);
        DrawLeg(p, farHip, A(pose.FarThigh), A(pose.FarShin), Palette.SuitShade, Palette.InkSoft);

        // Jet pack behind the back.
        p.RoundRect(pack.X, pack.Y, 9, 16, 6, tilt, Palette.Pack, ink, Outline);
        p.RoundRect(pack.X - 2, pack.Y + 2, 3, 12, 2, tilt, Palette.PackShade);
        var stripe = J(-18, -8);
        p.RoundRect(stripe.X, stripe.Y, 9, 2.5f, 1, tilt, Palette.Gold);
        p.RoundRect(nozzle.X, nozzle.Y - 1, 6, 4, 2, tilt, Palette.PackShade, ink, Outline);

        // Body.
        p.Ellipse(torso.X, torso.Y, 17, 21, tilt, Palette.Suit, ink, Outline);
        var belly = J(3, 4);
        p.Ellipse(belly.X, belly.Y, 9, 12, tilt, Color.Hex(0xFFA463));
        var belt = J(0, 9);
        p.RoundRect(belt.X, belt.Y, 16, 3, 1.5f, tilt, Palette.InkSoft);
        var buckle = J(5, 9);
        p.RoundRect(buckle.X, buckle.Y, 3.5f, 3.5f, 1, tilt, Palette.Gold);

        DrawLeg(p, hip, A(pose.NearThigh), A(pose.NearShin), Palette.Suit, Palette.InkSoft);
        DrawHead(p, head, tilt, pose);
        DrawArm(p, shoulder, A(pose.NearUpperArm), A(pose.NearLowerArm), Palette.Suit, Palette.White);

        if (pose.Stars > 0)
        {
            for (int i = 0; i < pose.Stars; i++)
            {
                float a = (i / (float)pose.Stars + pose.StarPhase / pose.Stars) * MathF.Tau;
                var c = head + new Vector2(MathF.Cos(a) * 30, MathF.Sin(a) * 10 - 26);
                Star(p, c, 7, 3, a, Palette.Gold, ink);
            }
        }
        if (pose.Sweat)
        {
            var s = head + Sdf.Rotate(new Vector2(-20, -14), tilt);
            p.Taper(s.X, s.Y - 7, s.X, s.Y, 1, 4, Palette.Lens, ink, 2);
        }
    }

    private static void DrawArm(Painter p, Vector2 shoulder, float upper, float lower, Color sleeve, Color glove)
    {
        var elbow = shoulder + Dir(upper) * 14;
        var hand = elbow + Dir(lower) * 13;
        var ink = Palette.Ink;
        p.Taper(shoulder.X, shoulder.Y, elbow.X, elbow.Y, 6.5f, 5.5f, sleeve, ink, Outline);
        p.Taper(elbow.X, elbow.Y, hand.X, hand.Y, 5.5f, 5f, sleeve, ink, Outline);
        p.Circle(hand.X, hand.Y, 6.5f, glove, ink, Outline);
    }

    private static void DrawLeg(Painter p, Vector2 hip, float thigh, float shin, Color suit, Color boot)
    {
        var knee = hip + Dir(thigh) * 15;
        var foot = knee + Dir(shin) * 14;
        var ink = Palette.Ink;
        p.Taper(hip.X, hip.Y, knee.X, knee.Y, 7.5f, 6.5f, suit, ink, Outline);
        p.Taper(knee.X, knee.Y, foot.X, foot.Y, 6.5f, 6f, suit, ink, Outline);
        // The boot points "forward" from the shin: a quarter turn towards +x of the leg.
        float toe = Rad(shin - 90);
        var toeDir = new Vector2(MathF.Cos(toe), MathF.Sin(toe));
        var bootC = foot + toeDir * 4 + Dir(shin) * 2;
        p.Ellipse(bootC.X, bootC.Y, 10, 6.5f, toe, boot, ink, Outline);
    }

    private static void DrawScarf(Painter p, Vector2 root, Pose pose)
    {
        var dir = Dir(pose.ScarfAngle);
        var side = new Vector2(-dir.Y, dir.X);
        float len = 13 * pose.ScarfLength;
        var a = root;
        var ink = Palette.Ink;
        for (int i = 0; i < 3; i++)
        {
            float wave = MathF.Sin((i + 1) * 1.9f) * pose.ScarfWave * 9 * (i + 1) / 3f;
            var b = root + dir * len * (i + 1) + side * wave;
            float ra = 6.5f - i * 1.3f, rb = 6.5f - (i + 1) * 1.3f;
            p.Taper(a.X, a.Y, b.X, b.Y, ra, rb, Palette.Scarf, ink, Outline);
            a = b;
        }
        // A second, shorter tail.
        var t2 = root + dir * len * 1.8f - side * (6 + pose.ScarfWave * 6);
        p.Taper(root.X, root.Y, t2.X, t2.Y, 5, 2.5f, Palette.ScarfShade, ink, Outline);
    }

    private static void DrawHead(Painter p, Vector2 head, float tilt, Pose pose)
    {
        const float r = 21;
        var ink = Palette.Ink;
        Vector2 H(float x, float y) => head + Sdf.Rotate(new Vector2(x, y), tilt);

        // Neck wrap of the scarf.
        var neck = H(-2, 19);
        p.Ellipse(neck.X, neck.Y, 13, 6, tilt, Palette.Scarf, ink, Outline);

        p.Circle(head.X, head.Y, r, Palette.Skin, ink, Outline);
        // Helmet: the dome over the upper part of the head.
        var dome = H(-1, -3);
        p.FillLocal(q =>
        {
            float d = Sdf.Circle(q, dome, r + 2);
            var local = Sdf.Rotate(q - head, -tilt);
            return MathF.Max(d, local.Y + 1);
        }, head, r + 4, Palette.Helmet);
        p.FillLocal(q =>
        {
            var local = Sdf.Rotate(q - head, -tilt);
            float d = Sdf.Circle(q, dome, r + 2);
            return MathF.Max(d, MathF.Max(local.Y + 0.5f, -(local.Y + 6)));
        }, head, r + 4, Palette.HelmetShade);
        // Outline of the dome and its rim.
        p.Arc(dome.X, dome.Y, r + 2, Rad(180 + pose.Tilt), Rad(360 + pose.Tilt), Outline, ink);
        var rimA = H(-r - 2, 0);
        var rimB = H(r + 2, 0);
        p.Line(rimA.X, rimA.Y, rimB.X, rimB.Y, 4, Palette.White);
        var shine = H(-8, -14);
        p.Ellipse(shine.X, shine.Y, 5, 2.5f, tilt - 0.5f, Color.Hex(0x8FE8DF));

        // Goggles up on the helmet.
        var gog = H(9, -10);
        p.RoundRect(gog.X, gog.Y, 9, 6, 4, tilt, Palette.InkSoft, ink, 2);
        p.RoundRect(gog.X + 0.5f, gog.Y, 6.5f, 4, 3, tilt, Palette.Lens);
        var glint = H(7, -11);
        p.Circle(glint.X, glint.Y, 1.6f, Palette.White);

        // Face, looking ahead.
        var cheek = H(5, 10);
        p.Ellipse(cheek.X, cheek.Y, 4.5f, 3, tilt, Color.Hex(0xFFAFA3));
        var eye = H(11, 3);
        DrawEye(p, eye, tilt, pose.Eye);
        if (pose.Brow)
        {
            var b1 = H(6, -3);
            var b2 = H(16, -1);
            p.Line(b1.X, b1.Y, b2.X, b2.Y, 3, ink);
        }
        var mouth = H(14, 12);
        DrawMouth(p, mouth, tilt, pose.Mouth);
    }

    private static void DrawEye(Painter p, Vector2 c, float tilt, Eyes eye)
    {
        var ink = Palette.Ink;
        switch (eye)
        {
            case Eyes.Closed:
                p.Arc(c.X, c.Y - 2, 5, Rad(20) + tilt, Rad(160) + tilt, 2.6f, ink);
                break;
            case Eyes.Happy:
                p.Arc(c.X, c.Y + 2, 5, Rad(200) + tilt, Rad(340) + tilt, 3f, ink);
                break;
            case Eyes.Cross:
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
                p.Ellipse(c.X, c.Y, 5, 6.5f, tilt, Palette.White, ink, 2);
                p.Circle(c.X + 1.8f, c.Y + 0.5f, 3f, ink);
                p.Circle(c.X + 2.8f, c.Y - 0.8f, 1.1f, Palette.White);
                break;
        }
    }

    private static void DrawMouth(Painter p, Vector2 c, float tilt, Mouth mouth)
    {
        var ink = Palette.Ink;
        switch (mouth)
        {
            case Mouth.Grin:
                p.FillLocal(q =>
                {
                    var l = Sdf.Rotate(q - c, -tilt);
                    return MathF.Max(Sdf.Circle(l, Vector2.Zero, 5.5f), -l.Y);
                }, c, 7, ink);
                p.FillLocal(q =>
                {
                    var l = Sdf.Rotate(q - c, -tilt);
                    return MathF.Max(Sdf.Circle(l, new Vector2(0, 1), 4f), MathF.Max(l.Y - 4.5f, -(l.Y - 1.5f)));
                }, c, 6, Color.Hex(0xF25F5C));
                break;
            case Mouth.O:
                p.Ellipse(c.X, c.Y, 3.2f, 4f, tilt, ink);
                break;
            case Mouth.Wavy:
                for (int i = 0; i < 3; i++)
                {
                    float x0 = -6 + i * 4, x1 = x0 + 4;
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
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = rot - MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? rOut : rIn;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        p.Polygon(pts, fill, outline, 1.5f);
    }
}
