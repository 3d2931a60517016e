using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Stores an object in a file of the per-user data folder and reads it back, one file per save
/// name ("NAME.dat"). Files are self-checking (<see cref="SaveFileFormat"/>) and are replaced
/// atomically, so a crash in the middle of a save leaves the previous file whole.
/// </summary>
public static class SaveLoadUtil
{
    public const string Extension = ".dat";
    /// <summary>Temporary files end in this, never in <see cref="Extension"/>, so DeleteAll leaves them.</summary>
    public const string TempExtension = AtomicFile.TempExtension;

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        // Models are flat; deep nesting only comes from a hostile or broken file.
        MaxDepth = 8,
        RespectNullableAnnotations = true,
        AllowDuplicateProperties = false,
        // A stray NaN in a model must not stop every later save.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string Folder => Platform.DataFolder;

    public static string PathOf(string saveName) => Path.Combine(Folder, saveName + Extension);

    public static void Save<T>(T data, string saveName) where T : class
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            var type = data.GetType();
            // Encoded in memory first: a model that cannot be written never touches the disk.
            byte[] bytes = SaveFileFormat.Encode(type.Name, JsonSerializer.SerializeToUtf8Bytes(data, type, Json));
            AtomicFile.Write(PathOf(saveName), bytes);
        }
        catch (Exception e)
        {
            throw new SaveLoadException("FAIL TO SAVE: " + saveName + "\n" + e.Message, e);
        }
    }

    public static T Load<T>(string saveName) where T : class, new()
    {
        try
        {
            string path = PathOf(saveName);
            byte[] file;
            // Only a regular file is read: a directory or a named pipe in its place is a damaged save.
            using (var fs = RegularFile.OpenRead(path))
            {
                if (fs == null) return new T();
                if (fs.Length > SaveFileFormat.MaxFileBytes)
                    throw new InvalidDataException($"the file is {fs.Length} bytes, more than any save file");
                file = new byte[fs.Length];
                fs.ReadExactly(file);
            }

            var payload = SaveFileFormat.Decode(file, typeof(T).Name).Span;
            // The JSON reader lets some malformed UTF-8 through (in names it skips); refuse it all.
            if (!Utf8.IsValid(payload)) throw new InvalidDataException("the contents are not valid UTF-8");
            T? model;
            try { model = JsonSerializer.Deserialize<T>(payload, Json); }
            catch (JsonException e) { throw new InvalidDataException($"the contents are not a {typeof(T).Name}: {e.Message}", e); }
            if (model == null) throw new InvalidDataException($"the contents are null, not a {typeof(T).Name}");
            // A file whose checksum holds may still carry values no game produces (edited, or written by a faulty build).
            var broken = DataRules.Check(model);
            if (broken.Count == 0 && model is IValidatedData v) broken.AddRange(v.Validate());
            if (broken.Count > 0) throw new InvalidDataException("values out of range: " + string.Join("; ", broken));
            return model;
        }
        catch (Exception e)
        {
            throw new SaveLoadException("FAIL TO LOAD: " + saveName + "\n" + e.Message, e);
        }
    }

    /// <summary>
    /// Deletes every file of the save folder whose name ends in ".dat"; subfolders are not entered. An
    /// empty folder of such a name goes too, as it stands where a save file belongs.
    /// </summary>
    public static void DeleteAll()
    {
        if (!Directory.Exists(Folder)) return;
        foreach (var f in Directory.GetFiles(Folder))
            if (f.EndsWith(Extension, StringComparison.Ordinal)) File.Delete(f);
        foreach (var d in Directory.GetDirectories(Folder))
            if (d.EndsWith(Extension, StringComparison.Ordinal)) DeleteEmptyFolder(d);
    }

    /// <summary>Deletes what stands under one save name: a file, a named pipe, or an empty folder.</summary>
    public static void Delete(string saveName)
    {
        string path = PathOf(saveName);
        if (Directory.Exists(path)) DeleteEmptyFolder(path);
        else File.Delete(path);
    }

    // A folder with something in it may be someone's: it stays, and saves of that name fail and say so.
    private static void DeleteEmptyFolder(string path)
    {
        if (Directory.EnumerateFileSystemEntries(path).Any())
        {
            Log.Warning($"{path} is a folder with files in it, where a save file belongs; it is left as it is");
            return;
        }
        Directory.Delete(path);
    }
}
