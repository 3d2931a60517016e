namespace Updrift.Engine;

/// <summary>The engine's clock. Game time advances by each frame's time and stops while the app is paused.</summary>
public static class Time
{
    /// <summary>Seconds of game time at the start of this frame.</summary>
    public static float GameTime => (float)GameTimeD;
    public static double GameTimeD { get; internal set; }
    private static float _deltaTime;

    /// <summary>This frame's time step in seconds; inside a fixed step, the fixed step's duration.</summary>
    public static float DeltaTime
    {
        get => InFixedStep ? FixedDeltaTime : _deltaTime;
        internal set => _deltaTime = value;
    }
    /// <summary>The fixed step a host gets unless its data sets another: one step per 60 Hz frame.</summary>
    public const float DefaultFixedDeltaTime = 1f / 60f;

    private static float _fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Duration of one fixed physics step; a positive, finite number of seconds.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            // A step of zero or less would never use up a frame's time: the frame loop would not end.
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be a positive, finite number of seconds");
            _fixedDeltaTime = value;
        }
    }
    /// <summary>Frames per second the host aims at.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>Number of the current frame, counting from 1 for the first frame run.</summary>
    public static long FrameCount { get; internal set; }
    /// <summary>Longest frame time that is simulated; longer frames are cut so that fixed steps cannot spiral.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;
    /// <summary>Time of the fixed-step clock.</summary>
    public static double FixedTimeD { get; internal set; }
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        GameTimeD = 0;
        DeltaTime = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TargetFrameRate = 60;
        FrameCount = 0;
        FixedTimeD = 0;
        InFixedStep = false;
        MaximumDeltaTime = 0.1f;
    }
}
