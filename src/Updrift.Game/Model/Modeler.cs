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
            LoadAll();
            Meta.VersionCode = versionCode;
        }
    }

    /// <summary>Saves all four models, in a fixed order; nothing before the models are loaded.</summary>
    public static void SaveAll()
    {
        if (Game == null) return;
        SaveLoadUtil.Save(Game, GameSave);
        SaveLoadUtil.Save(Meta, MetaSave);
        SaveLoadUtil.Save(Analytics, AnalyticsSave);
        SaveAB();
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
