using System.Text.Json;
using System.Text.Json.Serialization;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The player's own settings: music and sounds on or off, and how the window was left (fullscreen,
/// size, place). Kept in their own file in the data folder, apart from the saved models, so a
/// version wipe of the models keeps them. A missing file gives the defaults; a damaged one gives
/// the defaults with a warning, and is replaced at the next save.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const int MinWindowWidth = 90;
    public const int MinWindowHeight = 160;
    public const int MaxWindowSide = 16384;
    private const int MaxFileBytes = 64 * 1024;

    public bool IsMusicOn { get; set; } = true;
    public bool IsSoundsOn { get; set; } = true;
    public bool IsFullscreen { get; set; }
    public int WindowWidth { get; set; } = DefaultWindowWidth;
    public int WindowHeight { get; set; } = DefaultWindowHeight;
    /// <summary>The window's top-left corner on the desktop; none lets the system place it.</summary>
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }

    /// <summary>Why the file was not used, when it was there but could not be read; for the log.</summary>
    [JsonIgnore]
    public string? LoadWarning { get; private set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        // The file is flat; deep nesting only comes from a broken one.
        MaxDepth = 4,
    };

    /// <summary>The settings in use; the game host sets them at start.</summary>
    public static PlayerSettings Current { get; private set; } = new();

    /// <summary>Where <see cref="Current"/> is saved; none until the host has set it.</summary>
    public static string? Folder { get; private set; }

    /// <summary>Makes these the settings in use, saved to that folder, and logs why the file was not read, if it was not.</summary>
    public static void Use(PlayerSettings settings, string folder)
    {
        Current = settings;
        Folder = folder;
        if (settings.LoadWarning != null) Log.Warning(settings.LoadWarning);
        settings.LoadWarning = null;
    }

    internal static void Reset()
    {
        Current = new PlayerSettings();
        Folder = null;
    }

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>Reads the settings file of the folder; the defaults when it is missing or damaged.</summary>
    public static PlayerSettings Load(string folder)
    {
        var path = PathIn(folder);
        string text;
        try
        {
            // Only a regular file is read: a named pipe in its place would hold the start up for ever.
            using var fs = RegularFile.OpenRead(path);
            if (fs == null) return new PlayerSettings();
            if (fs.Length > MaxFileBytes) return Defaults($"{path} is {fs.Length} bytes, more than any settings file");
            using var reader = new StreamReader(fs);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Defaults($"cannot read {path} ({e.Message})");
        }
        PlayerSettings? s;
        try
        {
            s = JsonSerializer.Deserialize<PlayerSettings>(text, Json);
        }
        catch (JsonException e)
        {
            return Defaults($"{path} is damaged ({e.Message})");
        }
        if (s == null) return Defaults($"{path} holds no settings");
        s.Clamp();
        return s;
    }

    private static PlayerSettings Defaults(string why) =>
        new() { LoadWarning = $"Player settings: {why}; the default settings are used" };

    /// <summary>Sizes out of range come back to the nearest that works.</summary>
    private void Clamp()
    {
        WindowWidth = Math.Clamp(WindowWidth, MinWindowWidth, MaxWindowSide);
        WindowHeight = Math.Clamp(WindowHeight, MinWindowHeight, MaxWindowSide);
        if (WindowX is null || WindowY is null) WindowX = WindowY = null;
    }

    /// <summary>Writes the settings whole: to a temporary file first, then over the old one.</summary>
    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        AtomicFile.Write(PathIn(folder), JsonSerializer.SerializeToUtf8Bytes(this, Json));
    }

    /// <summary>Saves <see cref="Current"/> where the host said; a failure is logged and play goes on.</summary>
    public static void SaveCurrent()
    {
        if (Folder == null) return;
        try
        {
            Current.Save(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Player settings not saved to {PathIn(Folder)} ({e.Message})");
        }
    }

    /// <summary>Turns the music on or off, applies it to the sound and saves it.</summary>
    public static void SetMusicOn(bool on)
    {
        Current.IsMusicOn = on;
        Audior.ApplySettings();
        SaveCurrent();
    }

    /// <summary>Turns the sounds on or off, applies it to the sound and saves it.</summary>
    public static void SetSoundsOn(bool on)
    {
        Current.IsSoundsOn = on;
        Audior.ApplySettings();
        SaveCurrent();
    }
}
