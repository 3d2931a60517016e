using Updrift.Engine;

namespace Updrift.Game;

/// <summary>A light and a heavy buzz of the phone's vibrator, through the device bridge; silent off Android.</summary>
public static class VibroUtil
{
    private static VibroData _lengths = new();

    public static long LIGHT_MSECS = _lengths.LightMsecs;
    public static long HEAVY_MSECS = _lengths.HeavyMsecs;
    public static DeviceBridgeObject? Vibrator;

    /// <summary>Takes the lengths from the scene data.</summary>
    public static void Configure(VibroData lengths)
    {
        _lengths = lengths;
        LIGHT_MSECS = lengths.LightMsecs;
        HEAVY_MSECS = lengths.HeavyMsecs;
    }

    public static void Light() => Buzz(isLight: true);

    public static void Heavy() => Buzz(isLight: false);

    private static void Buzz(bool isLight)
    {
        if (!Platform.IsAndroid || Platform.IsEditor) return;
        if (Vibrator == null) LazyInit();
        // The length is read after the first fetch, which may have settled the light length.
        Vibrator!.Call("vibrate", isLight ? LIGHT_MSECS : HEAVY_MSECS);
    }

    private static void LazyInit()
    {
        var activity = DeviceBridge.GetStaticObject(DeviceBridge.PlayerClass, "currentActivity");
        Vibrator = activity.CallObject("getSystemService", "vibrator");
        if (DeviceBridge.GetStaticInt(DeviceBridge.BuildVersionClass, "SDK_INT") <= _lengths.OldApiLevelMax) LIGHT_MSECS = _lengths.OldLightMsecs;
    }

    internal static void ResetStatics()
    {
        Configure(new VibroData());
        Vibrator = null;
    }
}
