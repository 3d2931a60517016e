using System.Globalization;

namespace Updrift.Engine;

public enum SystemLanguage { English, Russian, Other }

/// <summary>The device the game believes it runs on: plain desktop, or an emulated phone.</summary>
public sealed record DeviceProfile(string Name, bool IsAndroid, int ApiLevel)
{
    public static readonly DeviceProfile Desktop = new("desktop", false, 0);
    public static DeviceProfile EmulatedPhone(int apiLevel) => new("phone", true, apiLevel);
}

/// <summary>Text assets by name (the game's Content folder).</summary>
public interface ITextAssets
{
    string ReadText(string name);
    bool Exists(string name);
}

/// <summary>Platform services: build flags, device, language, data folder, text assets, randomness.</summary>
public static class Platform
{
    /// <summary>A debug build: developer tools and overrides are honoured.</summary>
    public static bool IsDebugBuild { get; set; }
#if DEBUG
        = true;
#endif
    /// <summary>Running inside the editor; this engine has none, so false unless a test says otherwise.</summary>
    public static bool IsEditor { get; set; }
    public static DeviceProfile Device { get; set; } = DeviceProfile.Desktop;
    public static bool IsAndroid => Device.IsAndroid;
    public static SystemLanguage SystemLanguage { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);
    public static string DataFolder { get; set; } = DefaultDataFolder();
    public static ITextAssets? TextAssets { get; set; }
    /// <summary>The one random source of the game; seeded by the host.</summary>
    public static Random Random { get; set; } = new(12345);

    /// <summary>Extra services registered by the host (web requests, screenshots, device bridge...).</summary>
    public static ServiceRegistry Services { get; } = new();

    /// <summary>
    /// Services that take every frame of the host before the game does, also while they cover it
    /// (an ad network's dialogs and ads). Cleared with <see cref="Services"/> by a new host.
    /// </summary>
    public static List<IHostFrameService> FrameServices { get; } = new();

    /// <summary>A uniform draw between a and b, both ends included.</summary>
    public static float Range(float a, float b) => a + (b - a) * (Random.Next(0, (1 << 24) + 1) / (float)(1 << 24));

    /// <summary>A uniform integer from minInclusive to maxExclusive - 1.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Random.Next(minInclusive, maxExclusive);

    public static SystemLanguage LanguageOf(CultureInfo c) => c.TwoLetterISOLanguageName switch
    {
        "ru" => SystemLanguage.Russian,
        "en" => SystemLanguage.English,
        _ => SystemLanguage.Other,
    };

    /// <summary>XDG data home on Linux, %APPDATA% on Windows, Application Support on macOS.</summary>
    public static string DefaultDataFolder()
    {
        // Without DoNotVerify a folder that does not exist yet (~/.local/share on a fresh machine)
        // comes back empty, and the saves would land in the temporary folder.
        string root = OperatingSystem.IsWindows()
            ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify)
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "updrift-data");
        return Path.Combine(root, "Updrift");
    }
}

/// <summary>A platform service that runs once per host frame, before the game's frame.</summary>
public interface IHostFrameService
{
    /// <summary>dt: the host frame's time, also when game time stands still under a cover.</summary>
    void OnHostFrame(float dt);
}

/// <summary>A small type-keyed registry for optional platform services.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _map = new();
    public void Set<T>(T service) where T : class => _map[typeof(T)] = service;
    public void Remove<T>() => _map.Remove(typeof(T));
    public T? Get<T>() where T : class => _map.TryGetValue(typeof(T), out var o) ? (T)o : null;
    public void Clear() => _map.Clear();
}
