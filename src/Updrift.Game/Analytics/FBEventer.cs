namespace Updrift.Game;

/// <summary>Turns each report into one app event of the analytics service.</summary>
public static class FBEventer
{
    public static bool IsActive { get; private set; }
    public static bool IsInited => IsActive;

    public static void Init(bool isActive, bool isDebug)
    {
        IsActive = isActive;
    }
}
