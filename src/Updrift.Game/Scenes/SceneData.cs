using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Scene data that checks itself after binding; each message names the field.</summary>
public interface IValidatedData
{
    IEnumerable<string> Validate();
}

public sealed class SceneDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The game's content (scene data, string tables, story timelines) shipped inside the assembly,
/// under Content/. Scene data is JSON bound to typed records, with errors that name file and field.
/// </summary>
public sealed class ContentAssets : ITextAssets
{
    private const string Prefix = "Updrift.Content.";
    public static readonly ContentAssets Instance = new();

    private static Assembly Asm => typeof(ContentAssets).Assembly;

    public bool Exists(string name) => Asm.GetManifestResourceInfo(Prefix + name) != null;

    public string ReadText(string name)
    {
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
            throw new SceneDataException($"{file}: field '{e.Path ?? "$"}': {e.Message}", e);
        }
        if (data == null) throw new SceneDataException($"{file}: the file holds null");
        if (data is IValidatedData v)
        {
            var errors = v.Validate().ToList();
            if (errors.Count > 0) throw new SceneDataException($"{file}: " + string.Join("; ", errors));
        }
        return data;
    }
}
