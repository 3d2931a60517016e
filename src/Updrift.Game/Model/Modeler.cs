using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Owns the four models: loads them with a version check, saves them, wipes the saves.</summary>
public static class Modeler
{
    private const string GameSave = "GAME";
    private const string MetaSave = "META";
    private const string AnalyticsSave = "ANALYTICS";
    /// <summary>The save name of the A/B model; the start-up scene deletes its file when it cannot be read.</summary>
    internal const string ABSave = "AB";

    public static ModelGame Game { get; private set; } = null!;
    public static ModelMeta Meta { get; private set; } = null!;
    public static ModelAnalytics Analytics { get; private set; } = null!;
    public static ModelAB AB { get; private set; } = null!;

    /// <summary>
    /// Loads the four models; saves written by another version, or unreadable ones, are wiped and
    /// the models start afresh, all but the A/B model, which is written back first.
    /// </summary>
    public static void LoadWithVersionCheck(string versionCode)
    {
        try
        {
            LoadAll();
            if (Meta.VersionCode != versionCode)
            {
                Wipe();
                LoadAll();
                Meta.VersionCode = versionCode;
            }
        }
        catch (Exception e)
        {
            Log.Warning("Saves could not be read and start afresh: " + e.Message);
            // The load may have stopped before the A/B file; a readable one must not go down with the wipe.
            if (AB == null) TryLoadAB();
            Wipe();
            LoadAllAfterWipe();
            Meta.VersionCode = versionCode;
        }
        Log.Info("Saves loaded from " + SaveLoadUtil.Folder);
    }

    /// <summary>
    /// Saves all four models, in a fixed order; nothing before the models are loaded. A model that cannot
    /// be saved does not keep the others from it: each is tried, then the failures are raised together.
    /// </summary>
    public static void SaveAll()
    {
        if (Game == null) return;
        List<SaveLoadException>? failed = null;
        TrySave(Game, GameSave, ref failed);
        TrySave(Meta, MetaSave, ref failed);
        TrySave(Analytics, AnalyticsSave, ref failed);
        TrySave(AB, ABSave, ref failed);
        if (failed == null) return;
        if (failed.Count == 1) throw failed[0];
        throw new SaveLoadException(string.Join("\n", failed.Select(f => f.Message)), new AggregateException(failed));
    }

    private static void TrySave<T>(T model, string saveName, ref List<SaveLoadException>? failed) where T : class
    {
        try { SaveLoadUtil.Save(model, saveName); }
        catch (SaveLoadException e) { (failed ??= new List<SaveLoadException>()).Add(e); }
    }

    /// <summary>Deletes every save file, then writes the A/B model back. The models in memory stay.</summary>
    public static void Wipe()
    {
        SaveLoadUtil.DeleteAll();
        if (AB != null) SaveAB();
    }

    public static void LoadAB()
    {
        AB = SaveLoadUtil.Load<ModelAB>(ABSave);
        // No difficulty system plays an unknown mode: such an installation is assigned anew.
        if (AB.DiffMode != ModelAB.Unassigned && !ModelAB.IsMode(AB.DiffMode))
        {
            Log.Warning($"The stored difficulty mode {AB.DiffMode} is none of 0, 1, 2: it is assigned anew");
            AB.DiffMode = ModelAB.Unassigned;
        }
    }

    public static void SaveAB() => SaveLoadUtil.Save(AB, ABSave);

    private static void TryLoadAB()
    {
        try { LoadAB(); }
        catch (SaveLoadException) { }
    }

    /// <summary>
    /// The reload after a wipe. What the wipe could not remove (a folder with files in it where a save
    /// file belongs) still cannot be read: that model starts new, and the game starts all the same.
    /// </summary>
    private static void LoadAllAfterWipe()
    {
        Game = LoadOrNew<ModelGame>(GameSave);
        Meta = LoadOrNew<ModelMeta>(MetaSave);
        Analytics = LoadOrNew<ModelAnalytics>(AnalyticsSave);
        // The A/B model the wipe wrote back is the one in memory: it stays if its file cannot be read.
        AB = AB != null ? LoadOrNew(ABSave, AB) : LoadOrNew<ModelAB>(ABSave);
    }

    /// <summary>Loads the A/B model; where its file cannot be read even after a delete, a new one, logged.</summary>
    public static void LoadABOrNew() => AB = LoadOrNew<ModelAB>(ABSave);

    private static T LoadOrNew<T>(string saveName) where T : class, new() => LoadOrNew(saveName, new T());

    private static T LoadOrNew<T>(string saveName, T fallback) where T : class, new()
    {
        try { return SaveLoadUtil.Load<T>(saveName); }
        catch (SaveLoadException e)
        {
            Log.Error(e.Message);
            return fallback;
        }
    }

    private static void LoadAll()
    {
        Game = SaveLoadUtil.Load<ModelGame>(GameSave);
        Meta = SaveLoadUtil.Load<ModelMeta>(MetaSave);
        Analytics = SaveLoadUtil.Load<ModelAnalytics>(AnalyticsSave);
        LoadAB();
    }

    /// <summary>Forgets the loaded models (a fresh process, for tests).</summary>
    public static void Reset()
    {
        Game = null!;
        Meta = null!;
        Analytics = null!;
        AB = null!;
    }
}
