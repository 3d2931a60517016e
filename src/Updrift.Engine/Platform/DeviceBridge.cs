namespace Updrift.Engine;

/// <summary>
/// The native bridge to the device's platform classes: static fields of named classes, and calls on
/// the objects they return. On the emulated phone profile it answers the Android classes the game
/// uses (the build version, the player's current activity, its vibrator service); a buzz of the
/// vibrator is written to the debug log and announced through <see cref="Vibrated"/>. The desktop
/// profile has no platform classes: every call is refused.
/// </summary>
public static class DeviceBridge
{
    public const string BuildVersionClass = "android.os.Build$VERSION";
    /// <summary>The engine's player activity class on Android.</summary>
    public const string PlayerClass = "updrift.engine.PlayerActivity";

    private static DeviceBridgeObject? _activity;

    /// <summary>The emulated vibrator buzzed for this many milliseconds.</summary>
    public static event Action<long>? Vibrated;

    /// <summary>Bridge calls made since the last reset (static reads and object calls).</summary>
    public static int CallCount { get; private set; }

    public static int GetStaticInt(string className, string field)
    {
        Enter();
        if (className == BuildVersionClass && field == "SDK_INT") return Platform.Device.ApiLevel;
        throw new DeviceBridgeException($"no static int field '{field}' on class '{className}'");
    }

    public static DeviceBridgeObject GetStaticObject(string className, string field)
    {
        Enter();
        if (className == PlayerClass && field == "currentActivity")
            return _activity ??= new EmulatedActivity();
        throw new DeviceBridgeException($"no static object field '{field}' on class '{className}'");
    }

    /// <summary>Counts a call and refuses it off Android.</summary>
    internal static void Enter()
    {
        CallCount++;
        if (!Platform.Device.IsAndroid)
            throw new DeviceBridgeException($"the {Platform.Device.Name} profile has no Android platform classes");
    }

    internal static void RaiseVibrated(long msecs) => Vibrated?.Invoke(msecs);

    /// <summary>Forgets the emulated objects and the call count (a fresh process, for tests).</summary>
    public static void Reset()
    {
        _activity = null;
        CallCount = 0;
        Vibrated = null;
    }

    private sealed class EmulatedActivity() : DeviceBridgeObject("android.app.Activity")
    {
        private DeviceBridgeObject? _vibrator;

        protected override DeviceBridgeObject? Invoke(string method, object[] args)
        {
            if (method == "getSystemService" && args.Length == 1 && args[0] is string name)
            {
                if (name == "vibrator") return _vibrator ??= new EmulatedVibrator();
                throw new DeviceBridgeException($"the emulated phone has no system service '{name}'");
            }
            return base.Invoke(method, args);
        }
    }

    private sealed class EmulatedVibrator() : DeviceBridgeObject("android.os.Vibrator")
    {
        protected override DeviceBridgeObject? Invoke(string method, object[] args)
        {
            if (method == "vibrate" && args.Length == 1 && args[0] is long msecs)
            {
                Log.Info($"Vibrator: buzz {msecs} ms");
                RaiseVibrated(msecs);
                return null;
            }
            return base.Invoke(method, args);
        }
    }
}
