using Updrift.Engine;

namespace Updrift.Game;

/// <summary>A light and a heavy buzz of the phone's vibrator, through the device bridge; silent off Android.</summary>
public static class VibroUtil
{
    public static long LIGHT_MSECS = 25;
    public static long HEAVY_MSECS = 50;
    public static DeviceBridgeObject? Vibrator;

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
        if (DeviceBridge.GetStaticInt(DeviceBridge.BuildVersionClass, "SDK_INT") <= 28) LIGHT_MSECS = 30;
    }

    internal static void ResetStatics()
    {
        LIGHT_MSECS = 25;
        HEAVY_MSECS = 50;
        Vibrator = null;
    }
}
