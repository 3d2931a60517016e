namespace Updrift.Game;

/// <summary>Owns the four models: loads them with a version check, saves them, wipes the saves.</summary>
public static class Modeler
{
    public static ModelGame Game { get; private set; } = null!;
    public static ModelMeta Meta { get; private set; } = null!;
    public static ModelAnalytics Analytics { get; private set; } = null!;
    public static ModelAB AB { get; private set; } = null!;

    // Placeholder until the save files land: models live in memory only.
    public static void LoadWithVersionCheck(string versionCode)
    {
        Game = new ModelGame();
        Meta = new ModelMeta { VersionCode = versionCode };
        Analytics = new ModelAnalytics();
        AB ??= new ModelAB();
    }

    public static void LoadAB() => AB = new ModelAB();
    public static void SaveAB() { }
    public static void SaveAll() { }
    public static void Wipe() { }

    /// <summary>Forgets the loaded models (a fresh process, for tests).</summary>
    public static void Reset()
    {
        Game = null!;
        Meta = null!;
        Analytics = null!;
        AB = null!;
    }
}
