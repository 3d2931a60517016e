using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Data that checks the rules between its fields; each message names the field.</summary>
public interface IValidatedData
{
    IEnumerable<string> Validate();
}

public sealed class SceneDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The game's content (scene data, string tables, story timelines) shipped inside the assembly,
/// under Content/. Scene data is JSON bound to typed records, with errors that name file and field.
/// A new file only needs its record: <see cref="LoadSceneData{T}"/> requires its fields, refuses
/// nulls and checks its numbers the same way as for every other file (<see cref="DataRules"/>).
/// </summary>
public sealed class ContentAssets : ITextAssets
{
    private const string Prefix = "Updrift.Content.";
    public static readonly ContentAssets Instance = new();

    private static Assembly Asm => typeof(ContentAssets).Assembly;

    /// <summary>
    /// Debug builds: a folder whose files stand in for the built-in content of the same name
    /// ("scene/consts.json"), so that an edit can be tried without a rebuild.
    /// </summary>
    public const string OverrideFolderVariable = "UPDRIFT_CONTENT_DIR";

    private static string? OverridePath(string name)
    {
        if (!Platform.IsDebugBuild || Environment.GetEnvironmentVariable(OverrideFolderVariable) is not { Length: > 0 } dir) return null;
        string path = Path.Combine(dir, name);
        return File.Exists(path) ? path : null;
    }

    public bool Exists(string name) => OverridePath(name) != null || Asm.GetManifestResourceInfo(Prefix + name) != null;

    public string ReadText(string name)
    {
        if (OverridePath(name) is { } path) return File.ReadAllText(path);
        using var s = Asm.GetManifestResourceStream(Prefix + name)
                      ?? throw new FileNotFoundException($"content file '{name}' is not in the build");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        RespectNullableAnnotations = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DataRules.RequireFields } },
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Binds Content/scene/NAME.json to T and validates it.</summary>
    public static T LoadSceneData<T>(string name) where T : class
    {
        string file = $"scene/{name}.json";
        string text = (Platform.TextAssets ?? Instance).ReadText(file);
        return Bind<T>(file, text);
    }

    public static T Bind<T>(string file, string text) where T : class
    {
        T? data;
        try
        {
            data = JsonSerializer.Deserialize<T>(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"{file}: {DataRules.Describe(e)}", e);
        }
        if (data == null) throw new SceneDataException($"{file}: the file holds null");
        Check(file, data);
        return data;
    }

    /// <summary>Refuses data that breaks a rule (see <see cref="DataRules"/>), naming the file and the field.</summary>
    public static void Check(string file, object data)
    {
        var errors = DataRules.Check(data);
        // The rules between fields may read any field: they run once none is null or out of range.
        if (errors.Count == 0 && data is IValidatedData v) errors.AddRange(v.Validate());
        if (errors.Count > 0) throw new SceneDataException($"{file}: " + string.Join("; ", errors));
    }
}
