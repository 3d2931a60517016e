namespace Updrift.Game;

/// <summary>The buzz lengths of <see cref="VibroUtil"/> (startup.json, Vibration), in milliseconds.</summary>
public sealed class VibroData
{
    [AtLeast(1)] public long LightMsecs { get; init; } = 25;
    [AtLeast(1)] public long HeavyMsecs { get; init; } = 50;
    /// <summary>Older vibrators (this API level and below) barely start in LightMsecs: they get OldLightMsecs.</summary>
    [AtLeast(1)] public int OldApiLevelMax { get; init; } = 28;
    [AtLeast(1)] public long OldLightMsecs { get; init; } = 30;
}
