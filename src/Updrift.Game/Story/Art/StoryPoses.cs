using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The hero's and the villain's story poses, made from the poses of play.</summary>
public static class StoryPoses
{
    // The pose tables are laid out by hand: the formatter leaves them be.
#pragma warning disable format
    /// <summary>Standing on both feet, arms loose.</summary>
    public static readonly HeroArt.Pose HeroStand = new()
    {
        NearUpperArm = 80, NearLowerArm = 70, FarUpperArm = 100, FarLowerArm = 95,
        NearThigh = 84, NearShin = 92, FarThigh = 96, FarShin = 92,
        ScarfAngle = 150, ScarfWave = 0.25f, ScarfLength = 0.9f,
    };

    public static readonly HeroArt.Pose HeroStandBlink = HeroStand with { Eye = HeroArt.Eyes.Closed };

    /// <summary>One arm up, the hand swinging.</summary>
    public static readonly HeroArt.Pose HeroWave = HeroStand with
    {
        NearUpperArm = 5, NearLowerArm = -55, Eye = HeroArt.Eyes.Happy, Mouth = HeroArt.Mouth.Grin, ScarfWave = 0.35f,
    };

    public static readonly HeroArt.Pose HeroWaveB = HeroWave with { NearLowerArm = -20, ScarfWave = -0.2f };

    /// <summary>Both arms up for joy.</summary>
    public static readonly HeroArt.Pose HeroCheer = HeroStand with
    {
        NearUpperArm = 15, NearLowerArm = -35, FarUpperArm = 225, FarLowerArm = 235,
        Eye = HeroArt.Eyes.Happy, Mouth = HeroArt.Mouth.Grin, ScarfAngle = 135, ScarfWave = 0.45f,
    };

    public static readonly HeroArt.Pose HeroCheerB = HeroCheer with { NearUpperArm = 5, NearLowerArm = -55, FarUpperArm = 215, FarLowerArm = 228, ScarfWave = -0.3f };

    /// <summary>Taken aback: wide eyes, a bead of sweat.</summary>
    public static readonly HeroArt.Pose HeroShock = HeroStand with
    {
        NearUpperArm = 40, NearLowerArm = -10, FarUpperArm = 140, FarLowerArm = 190,
        Eye = HeroArt.Eyes.Wide, Mouth = HeroArt.Mouth.O, Brow = true, Sweat = true,
    };

    /// <summary>Fists at the hips, ready to go.</summary>
    public static readonly HeroArt.Pose HeroReady = HeroStand with
    {
        NearUpperArm = 35, NearLowerArm = 150, FarUpperArm = 145, FarLowerArm = 30,
        Eye = HeroArt.Eyes.Determined, Mouth = HeroArt.Mouth.Grin, Brow = true, ScarfAngle = 170, ScarfWave = 0.5f, ScarfLength = 1.2f,
    };

    public static readonly HeroArt.Pose HeroReadyB = HeroReady with { ScarfWave = -0.4f };

    /// <summary>Holding something small against the chest.</summary>
    public static readonly HeroArt.Pose HeroHug = HeroStand with
    {
        NearUpperArm = 60, NearLowerArm = -10, FarUpperArm = 70, FarLowerArm = -20,
        Eye = HeroArt.Eyes.Closed, Mouth = HeroArt.Mouth.Smile,
    };

    public static readonly VillainArt.Pose VillainLaugh = new() { GunAngle = 60, Face = VillainArt.Face.Laugh, Bob = -2, Lean = -4 };
    public static readonly VillainArt.Pose VillainLaughB = VillainLaugh with { Bob = 3, Lean = -6, HatUp = true };
    public static readonly VillainArt.Pose VillainSad = new() { GunAngle = 86, Face = VillainArt.Face.Sad, Bob = 4, Lean = -2, GunGlow = 0 };
    public static readonly VillainArt.Pose VillainHappy = new() { GunAngle = 84, Face = VillainArt.Face.Happy, GunGlow = 0.2f };
    public static readonly VillainArt.Pose VillainHappyB = VillainHappy with { Bob = 2 };
    public static readonly VillainArt.Pose VillainShock = new() { GunAngle = 70, Face = VillainArt.Face.Shout, HatUp = true, Lean = -8 };
#pragma warning restore format
}
