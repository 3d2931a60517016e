using System.Numerics;

namespace Updrift.Game;

/// <summary>
/// The world's scene data (Content/scene/world.json): tags, physics, the hero and its
/// companions, the villain, the camera, the walls, the floor and the backdrop layers.
/// </summary>
public sealed class WorldData : IValidatedData
{
    public TagsGroup Tags { get; set; } = new();
    public PhysicsGroup Physics { get; set; } = new();
    public HeroGroup Hero { get; set; } = new();
    public VillainGroup Villain { get; set; } = new();
    public CameraGroup Camera { get; set; } = new();
    public AutoResolutionGroup AutoResolution { get; set; } = new();
    public WallsGroup Walls { get; set; } = new();
    public WallGroup Wall { get; set; } = new();
    public FloorGroup Floor { get; set; } = new();
    public FxGroup Fx { get; set; } = new();
    [MinCount(2)] public BackdropLayer[] Backdrop { get; set; } = [];

    public sealed class Vec2
    {
        public float X { get; set; }
        public float Y { get; set; }
        public Vector2 ToVector2() => new(X, Y);
    }

    public sealed class TagsGroup
    {
        [NotBlank] public string Window { get; set; } = "Window";
        [NotBlank] public string Wall { get; set; } = "Wall";
        [NotBlank] public string Floor { get; set; } = "Floor";
    }

    public sealed class PhysicsGroup
    {
        public Vec2 Gravity { get; set; } = new() { Y = -9.81f };
    }

    public sealed class HeroGroup
    {
        /// <summary>x of the first spawn point; later ones come from the attempt's end.</summary>
        public float SpawnPosX { get; set; }
        public float SpawnPosY { get; set; } = 1;
        [Positive] public float Radius { get; set; } = 0.4f;
        [Positive] public float Mass { get; set; } = 1;
        [NotNegative] public float LinearDrag { get; set; }
        [NotNegative] public float Friction { get; set; } = 0.5f;
        /// <summary>The crate under the spawn point: its centre's y and its size.</summary>
        public float PadPosY { get; set; }
        public Vec2 PadSize { get; set; } = new() { X = 1, Y = 1 };
        public Vec2 LiftFxOffset { get; set; } = new();
        public Vec2 ShiftFxOffset { get; set; } = new();
        public HeroMover Mover { get; set; } = new();
        public HeroMoveAnimer MoveAnimer { get; set; } = new();
        public HeroFailAnimer FailAnimer { get; set; } = new();
        public HeroPoses Poses { get; set; } = new();
    }

    /// <summary>How long each of the hero's poses loops and how far its sprite bobs or sways (metres).</summary>
    public sealed class HeroPoses
    {
        [Positive] public float SitSecs { get; set; } = 3.2f;
        /// <summary>The blink, within the sitting loop.</summary>
        [NotNegative] public float SitBlinkFrom { get; set; } = 2.95f;
        [NotNegative] public float SitBlinkTo { get; set; } = 3.1f;
        [NotNegative] public float SitBob { get; set; } = 0.012f;
        [Positive] public float SitBobSecs { get; set; } = 1.6f;
        [Positive] public float RiseSecs { get; set; } = 0.14f;
        [NotNegative] public float RiseSway { get; set; } = 0.008f;
        [Positive] public float Fall0Secs { get; set; } = 1.2f;
        [NotNegative] public float Fall0Bob { get; set; } = 0.04f;
        [Positive] public float Fall1Secs { get; set; } = 0.8f;
        [NotNegative] public float Fall1Bob { get; set; } = 0.02f;
        [Positive] public float Fall2Secs { get; set; } = 0.24f;
        [Positive] public float ShiftSecs { get; set; } = 0.16f;
        [NotNegative] public float ShiftBob { get; set; } = 0.01f;
        [Positive] public float Fail0Secs { get; set; } = 0.5f;
        [Positive] public float Fail1Secs { get; set; } = 0.5f;
        [Positive] public float Fail2Secs { get; set; } = 0.8f;
    }

    public sealed class HeroMover
    {
        [Positive] public float MovingVelX { get; set; } = 2;
        [NotNegative] public float MovingStopStepVelX { get; set; } = 0.1f;
        [Positive] public float LiftForceY { get; set; } = 20;
        [Positive] public float ShiftVelX { get; set; } = 6;
        public Vec2 FailForce { get; set; } = new();
        public float RecoverOffsetX { get; set; }
    }

    public sealed class HeroMoveAnimer
    {
        [Positive] public float VelToAnimStep { get; set; } = 1;
        [NotBlank] public string AnimShiftTrig { get; set; } = "shift";
        [NotBlank] public string AnimLiftTrig { get; set; } = "lift";
        [NotBlank] public string AnimFallTrig { get; set; } = "fall";
        [NotBlank] public string AnimFallTypeInt { get; set; } = "fallType";
        [NotBlank] public string AnimSitTrig { get; set; } = "sit";
    }

    public sealed class HeroFailAnimer
    {
        [Positive] public float VelToAnimStep { get; set; } = 1;
        [NotBlank] public string AnimFailTrig { get; set; } = "fail";
        [NotBlank] public string AnimFailTypeInt { get; set; } = "failType";
    }

    public sealed class VillainGroup
    {
        public float FailPosDeltaX { get; set; }
        public float ReadyPosDeltaX { get; set; }
        [NotBlank] public string AnimIdleTrig { get; set; } = "idle";
        [NotBlank] public string AnimAimTrig { get; set; } = "aim";
        /// <summary>y of the villain's feet.</summary>
        public float PosY { get; set; }
        /// <summary>The failure timeline: where the walk in starts (x from the stopping point) and when each beat comes.</summary>
        public float StepInFromX { get; set; } = -3;
        [Positive] public float StepInSecs { get; set; } = 0.8f;
        [NotNegative] public float RaiseSecs { get; set; } = 0.35f;
        public float ReadyToShootTime { get; set; } = 1.3f;
        public float ShotTime { get; set; } = 1.5f;
        [Positive] public float ShotSpeed { get; set; } = 14;
        public float EndTime { get; set; } = 3.2f;
        /// <summary>The idle and aim loops, each showing its two frames half the loop.</summary>
        [Positive] public float IdleSecs { get; set; } = 1.4f;
        [Positive] public float AimSecs { get; set; } = 0.5f;
        /// <summary>Frames a second of the walk in and of the stamping after the shot.</summary>
        [Positive] public float WalkFrameRate { get; set; } = 7;
        [Positive] public float AngryFrameRate { get; set; } = 6;
        /// <summary>How long the shooting pose holds after the shot.</summary>
        [NotNegative] public float ShootPoseSecs { get; set; } = 0.3f;
        /// <summary>The ray's start from the villain's feet, its life and how fast it rises as it flies.</summary>
        public Vec2 Muzzle { get; set; } = new() { X = 1.3f, Y = 1.15f };
        [Positive] public float ShotLifeSecs { get; set; } = 0.9f;
        public float ShotRiseSpeed { get; set; } = 0.6f;
    }

    public sealed class CameraGroup
    {
        // A camera that never moves never reaches the next spawn point: the game would stop before the start screen.
        [Positive] public float Speed { get; set; } = 3;
        public float OffsetToLeftX { get; set; }
        public float OffsetToRightX { get; set; }
        [Positive] public float WidthHalf { get; set; } = 5;
        /// <summary>x of the camera when the scene starts.</summary>
        public float StartPosX { get; set; }
    }

    public sealed class AutoResolutionGroup
    {
        [Positive] public float MinScreenHeight { get; set; } = 1920;
        public float MinPosY { get; set; }
        [Positive] public float MinSize { get; set; } = 5;
        [Positive] public float MaxScreenHeight { get; set; } = 2400;
        public float MaxPosY { get; set; }
        [Positive] public float MaxSize { get; set; } = 5;
    }

    public sealed class WallsGroup
    {
        [Positive] public float FirstWallPosDeltaX { get; set; } = 8;
        [Positive] public float FirstWinSizeY { get; set; } = 4;
        [Positive] public float WallPosDeltaX { get; set; } = 8;
        public float WinPosYMin { get; set; } = 1;
        public float WinPosYMax { get; set; } = 10;
        [Positive] public float WinSizeYMin { get; set; } = 2;
        public float WinSizeYMax { get; set; } = 4;
    }

    public sealed class WallGroup
    {
        /// <summary>Height of each block.</summary>
        [Positive] public float SizeY { get; set; } = 20;
        [Positive] public float Width { get; set; } = 1.5f;
        [NotBlank] public string AnimAppearBool { get; set; } = "appear";
        /// <summary>The window trigger inside the wall, taller than any window so it spans every gap.</summary>
        [Positive] public float WindowTriggerWidth { get; set; } = 0.3f;
        [Positive] public float WindowTriggerHeight { get; set; } = 8;
        /// <summary>The blocks slide in from SlideY apart and fade in over AppearSecs; the bear pops up
        /// from BearPopFrom of that time on.</summary>
        [Positive] public float AppearSecs { get; set; } = 0.4f;
        [Positive] public float SlideY { get; set; } = 2.5f;
        [Within(0, 0.99)] public float BearPopFrom { get; set; } = 0.35f;
        /// <summary>While shown, the bear bobs by BearBobY and its glow breathes by GlowPulse, over one loop.</summary>
        [Positive] public float ShownLoopSecs { get; set; } = 2;
        [NotNegative] public float BearBobY { get; set; } = 0.1f;
        [NotNegative] public float GlowPulse { get; set; } = 0.08f;
        [Within(0, 1)] public float GlowAlpha { get; set; } = 0.8f;
        /// <summary>Going: the blocks part PartSlideK x SlideY like a gate; the bear swells for the first
        /// BearSwellUntil of the time, jumps BearJumpY and shrinks away inside a glow GlowScaleK its size.</summary>
        [Positive] public float DisappearSecs { get; set; } = 0.45f;
        [NotNegative] public float PartSlideK { get; set; } = 1.4f;
        [Within(0, 0.99)] public float BearSwellUntil { get; set; } = 0.3f;
        public float BearJumpY { get; set; } = 1.2f;
        [NotNegative] public float GlowScaleK { get; set; } = 1.2f;
    }

    public sealed class FloorGroup
    {
        /// <summary>y of the floor's surface.</summary>
        public float TopY { get; set; }
        [Positive] public float ColliderWidth { get; set; } = 60;
        [Positive] public float ColliderHeight { get; set; } = 2;
        [NotNegative] public float Friction { get; set; } = 0.8f;
    }

    /// <summary>The particle effects: the jet pack's puffs, the dash's streaks and the bear's collect burst.</summary>
    public sealed class FxGroup
    {
        public ParticleFx Lift { get; set; } = new();
        public ParticleFx Shift { get; set; } = new();
        public ParticleFx Collect { get; set; } = new();
    }

    /// <summary>One particle effect's numbers (metres, seconds, radians); its colours and art are the code's.</summary>
    public sealed class ParticleFx
    {
        [AtLeast(1)] public int MaxParticles { get; set; } = 32;
        [NotNegative] public float RateOverTime { get; set; }
        /// <summary>Particles emitted at once when the effect starts; 0 for none.</summary>
        [NotNegative] public int Burst { get; set; }
        [Positive] public float Duration { get; set; } = 1;
        public bool Loop { get; set; } = true;
        [Positive] public float LifetimeMin { get; set; } = 1;
        [Positive] public float LifetimeMax { get; set; } = 1;
        [NotNegative] public float SpeedMin { get; set; } = 1;
        [NotNegative] public float SpeedMax { get; set; } = 1;
        public float Direction { get; set; } = MathF.PI / 2;
        [NotNegative] public float Spread { get; set; }
        public float InheritVelocity { get; set; }
        [NotNegative] public float EmitRadius { get; set; }
        public Vec2 Gravity { get; set; } = new();
        [NotNegative] public float Drag { get; set; }
        [Positive] public float SizeMin { get; set; } = 0.2f;
        [Positive] public float SizeMax { get; set; } = 0.2f;
        [NotNegative] public float SizeEndScale { get; set; } = 1;
        [NotNegative] public float SpinMax { get; set; }
        /// <summary>For streaks: extra length per unit of speed.</summary>
        [NotNegative] public float StretchPerSpeed { get; set; } = 0.05f;
    }

    public sealed class BackdropLayer
    {
        [NotBlank] public string Name { get; set; } = "";
        /// <summary>Which artwork the tiles show: clouds, hillsFar, hillsNear or ground.</summary>
        [OneOf("clouds", "hillsFar", "hillsNear", "ground")] public string Art { get; set; } = "";
        [Positive] public float Width { get; set; } = 10;
        [AtLeast(1)] public int Count { get; set; } = 3;
        [NotNegative] public float SafeOffsetX { get; set; } = 1;
        public float SpeedK { get; set; }
        /// <summary>y of the tiles' centres.</summary>
        public float PosY { get; set; }
        public int SortingOrder { get; set; }
    }

    public static readonly string[] BackdropArts = ["clouds", "hillsFar", "hillsNear", "ground"];

    public IEnumerable<string> Validate()
    {
        if (Tags.Window == Tags.Wall || Tags.Window == Tags.Floor || Tags.Wall == Tags.Floor)
            yield return "Tags.Window, Tags.Wall and Tags.Floor must differ";

        if (!(Hero.PadSize.X > 0 && Hero.PadSize.Y > 0)) yield return "field 'Hero.PadSize' must be positive in X and Y";
        if (Hero.PadPosY + Hero.PadSize.Y * 0.5f > Hero.SpawnPosY - Hero.Radius)
            yield return "Hero.PadPosY: the crate must end below the waiting hero (its top at most Hero.SpawnPosY - Hero.Radius)";
        if (Hero.SpawnPosY - Hero.Radius <= Floor.TopY) yield return "Hero.SpawnPosY must keep the waiting hero above Floor.TopY";

        if (!(Villain.StepInSecs + Villain.RaiseSecs <= Villain.ReadyToShootTime))
            yield return "Villain.StepInSecs + Villain.RaiseSecs must come before Villain.ReadyToShootTime";
        if (!(Villain.ReadyToShootTime < Villain.ShotTime && Villain.ShotTime < Villain.EndTime))
            yield return "Villain.ReadyToShootTime, ShotTime and EndTime must come in that order";

        var p = Hero.Poses;
        if (!(p.SitBlinkFrom <= p.SitBlinkTo && p.SitBlinkTo <= p.SitSecs))
            yield return "Hero.Poses.SitBlinkFrom and SitBlinkTo must come in that order within SitSecs";

        foreach (var (name, fx) in new[] { ("Lift", Fx.Lift), ("Shift", Fx.Shift), ("Collect", Fx.Collect) })
        {
            if (fx.LifetimeMin > fx.LifetimeMax) yield return $"Fx.{name}.LifetimeMin must be at most LifetimeMax";
            if (fx.SpeedMin > fx.SpeedMax) yield return $"Fx.{name}.SpeedMin must be at most SpeedMax";
            if (fx.SizeMin > fx.SizeMax) yield return $"Fx.{name}.SizeMin must be at most SizeMax";
        }

        if (AutoResolution.MaxScreenHeight == AutoResolution.MinScreenHeight)
            yield return "AutoResolution.MaxScreenHeight must differ from MinScreenHeight";

        var w = Walls;
        if (w.WinSizeYMin > w.WinSizeYMax) yield return "Walls.WinSizeYMin must be at most WinSizeYMax";
        if (w.WinSizeYMax > w.WinPosYMax - w.WinPosYMin) yield return "Walls.WinSizeYMax must be at most WinPosYMax - WinPosYMin";
        if (w.FirstWinSizeY > w.WinPosYMax - w.WinPosYMin)
            yield return "Walls.FirstWinSizeY must be at most WinPosYMax - WinPosYMin";
        if (Wall.WindowTriggerWidth > Wall.Width)
            yield return "Wall.WindowTriggerWidth must be at most Wall.Width (the trigger stands inside the wall)";
        if (Wall.WindowTriggerHeight < MathF.Max(w.WinSizeYMax, w.FirstWinSizeY))
            yield return "Wall.WindowTriggerHeight must be at least the largest window (Walls.WinSizeYMax, Walls.FirstWinSizeY)";
        if (w.WinPosYMin - Wall.SizeY > Floor.TopY) yield return "Wall.SizeY: the lower block must reach down to the floor";

        if (!(Floor.ColliderWidth > 2 * Camera.WidthHalf)) yield return "Floor.ColliderWidth must be wider than the view (2 x Camera.WidthHalf)";

        for (int i = 0; i < Backdrop.Length; i++)
        {
            var l = Backdrop[i];
            string at = $"Backdrop[{i}] ({l.Name})";
            if (l.Count * l.Width < 2 * Camera.WidthHalf + 2 * l.SafeOffsetX + l.Width)
                yield return $"{at}: Count x Width must cover the view, both margins and one tile to spare ({2 * Camera.WidthHalf + 2 * l.SafeOffsetX + l.Width})";
        }
    }
}
