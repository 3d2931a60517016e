using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace Updrift.Game;

/// <summary>
/// The rules every piece of data of the game keeps, applied the same way to every record, so a new
/// record (a new file under Content/scene, a new field, a new model) gets them without any code:
/// <list type="bullet">
/// <item>bound from scene data, every field must be in the file, unless it is marked
/// <see cref="SceneOptionalAttribute"/> (<see cref="RequireFields"/>); null is refused where the
/// field's type is not nullable;</item>
/// <item>after binding (<see cref="Check"/>): every number is finite, no entry of an array, list or
/// map is null, every enum value is one of its names, and every <see cref="ValueRuleAttribute"/> and
/// <see cref="MinCountAttribute"/> holds. Rules between fields go in <see cref="IValidatedData.Validate"/>,
/// which runs once these hold.</item>
/// </list>
/// Records are walked through their public settable properties and public fields; records nested
/// in them are walked when their type belongs to the game's own code.
/// </summary>
public static class DataRules
{
    private const int MaxDepth = 32;

    private sealed record Member(string Name, Type Type, bool Nullable, Func<object, object?> Get,
        ValueRuleAttribute[] Rules, MinCountAttribute? MinCount);

    private static readonly ConcurrentDictionary<Type, Member[]> Members = new();
    private static readonly Lock NullabilityLock = new();
    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>A contract modifier: every settable field of a record is required unless it is optional.</summary>
    public static void RequireFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        bool recordOptional = info.Type.IsDefined(typeof(SceneOptionalAttribute), inherit: false);
        foreach (var p in info.Properties)
        {
            if (p.IsRequired || p.Set == null || recordOptional) continue;
            if (p.AttributeProvider?.IsDefined(typeof(SceneOptionalAttribute), inherit: false) == true) continue;
            p.IsRequired = true;
        }
    }

    /// <summary>Every broken rule of the record and the records in it, each naming its field.</summary>
    public static List<string> Check(object root)
    {
        var errors = new List<string>();
        WalkRecord(root, "", errors, 0);
        return errors;
    }

    private static void WalkRecord(object record, string path, List<string> errors, int depth)
    {
        if (depth > MaxDepth)
        {
            errors.Add($"field '{path}': nested deeper than {MaxDepth} records");
            return;
        }
        foreach (var m in MembersOf(record.GetType()))
        {
            string at = path.Length == 0 ? m.Name : path + "." + m.Name;
            object? value = m.Get(record);
            if (value == null)
            {
                if (!m.Nullable) errors.Add($"field '{at}' is null: a value is required");
                continue;
            }
            if (m.MinCount is { } min && CountOf(value) is int n && n < min.Min)
                errors.Add($"field '{at}' must hold at least {min.Min} {(min.Min == 1 ? "entry" : "entries")}, it holds {n}");
            WalkValue(value, m.Type, at, m.Rules, errors, depth);
        }
    }

    private static void WalkValue(object value, Type declared, string at, ValueRuleAttribute[] rules, List<string> errors, int depth)
    {
        switch (value)
        {
            case string s:
                ApplyRules(s, at, rules, errors);
                return;
            case float f:
                if (!float.IsFinite(f)) errors.Add($"field '{at}' must be a finite number, got {Show(f)}");
                else ApplyRules(f, at, rules, errors);
                return;
            case double d:
                if (!double.IsFinite(d)) errors.Add($"field '{at}' must be a finite number, got {Show(d)}");
                else ApplyRules(d, at, rules, errors);
                return;
            case Enum e:
                if (!Enum.IsDefined(e.GetType(), e)) errors.Add($"field '{at}': {e} is none of {string.Join(", ", Enum.GetNames(e.GetType()))}");
                return;
            case JsonElement j:
                WalkJson(j, at, errors);
                return;
            case IDictionary map:
                foreach (DictionaryEntry entry in map)
                {
                    string key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "";
                    if (entry.Key is Enum k && !Enum.IsDefined(k.GetType(), k))
                        errors.Add($"field '{at}': key {k} is none of {string.Join(", ", Enum.GetNames(k.GetType()))}");
                    if (entry.Value == null) errors.Add($"field '{at}[{key}]' is null: a value is required");
                    else WalkValue(entry.Value, entry.Value.GetType(), $"{at}[{key}]", rules, errors, depth + 1);
                }
                return;
            case IEnumerable list:
                int i = 0;
                foreach (var item in list)
                {
                    if (item == null) errors.Add($"field '{at}[{i}]' is null: a value is required");
                    else WalkValue(item, item.GetType(), $"{at}[{i}]", rules, errors, depth + 1);
                    i++;
                }
                return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type == typeof(decimal))
        {
            ApplyRules(value, at, rules, errors);
            return;
        }
        if (IsGameRecord(type)) WalkRecord(value, at, errors, depth + 1);
    }

    private static void ApplyRules(object value, string at, ValueRuleAttribute[] rules, List<string> errors)
    {
        foreach (var r in rules)
            if (r.Broken(value) is { } why)
                errors.Add($"field '{at}' {why}, got {Show(value)}");
    }

    // Component fields of the UI are kept as JSON until the scene is built; their numbers must be finite too.
    private static void WalkJson(JsonElement j, string at, List<string> errors)
    {
        switch (j.ValueKind)
        {
            case JsonValueKind.Number:
                if (!j.TryGetDouble(out double d) || !double.IsFinite(d))
                    errors.Add($"field '{at}' must be a finite number, got {j.GetRawText()}");
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in j.EnumerateArray()) WalkJson(item, $"{at}[{i++}]", errors);
                break;
            case JsonValueKind.Object:
                foreach (var p in j.EnumerateObject()) WalkJson(p.Value, $"{at}.{p.Name}", errors);
                break;
        }
    }

    private static int? CountOf(object value) => value switch
    {
        ICollection c => c.Count,
        string => null,
        IEnumerable e => e.Cast<object?>().Count(),
        _ => null,
    };

    private static string Show(object value) => value switch
    {
        string s => $"'{s}'",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private static bool IsGameRecord(Type t) =>
        !t.IsEnum && t.Namespace is { } ns && (ns == "Updrift.Game" || ns.StartsWith("Updrift.Game.", StringComparison.Ordinal));

    private static Member[] MembersOf(Type type) => Members.GetOrAdd(type, static t =>
    {
        var list = new List<Member>();
        lock (NullabilityLock)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null || p.SetMethod == null) continue;
                if (p.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                list.Add(new Member(JsonName(p), p.PropertyType, IsNullable(p.PropertyType, Nullability.Create(p)), p.GetValue,
                    p.GetCustomAttributes<ValueRuleAttribute>().ToArray(), p.GetCustomAttribute<MinCountAttribute>()));
            }
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                list.Add(new Member(JsonName(f), f.FieldType, IsNullable(f.FieldType, Nullability.Create(f)), f.GetValue,
                    f.GetCustomAttributes<ValueRuleAttribute>().ToArray(), f.GetCustomAttribute<MinCountAttribute>()));
            }
        }
        return list.ToArray();
    });

    private static bool IsNullable(Type t, NullabilityInfo info) =>
        Nullable.GetUnderlyingType(t) != null || (!t.IsValueType && info.ReadState != NullabilityState.NotNull);

    private static string JsonName(MemberInfo m) => m.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? m.Name;

    // ---- what the JSON reader found wrong, said as a content author reads it ----------------------------

    private static readonly Regex MissingNames = new("missing required properties including: (.*)\\.$", RegexOptions.CultureInvariant);
    private static readonly Regex Quoted = new("'([^']*)'", RegexOptions.CultureInvariant);

    /// <summary>The reader's error with the field's path ("DiffDynamic.ATTEMPTS_THRESHOLD") and the line.</summary>
    public static string Describe(JsonException e)
    {
        string path = FieldPath(e.Path);
        string line = e.LineNumber is long l ? $" (line {l + 1})" : "";
        string msg = e.Message;
        int cut = msg.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0) msg = msg[..cut];

        var missing = MissingNames.Match(msg);
        if (missing.Success)
        {
            var names = Quoted.Matches(missing.Groups[1].Value).Select(m => path.Length == 0 ? m.Groups[1].Value : path + "." + m.Groups[1].Value).ToList();
            if (names.Count > 0)
                return string.Join("; ", names.Select(n => $"field '{n}' is missing")) + line;
        }
        if (msg.Contains("doesn't allow setting null values", StringComparison.Ordinal))
            return $"field '{path}' is null: a value is required{line}";
        if (msg.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
            return $"field '{path}' is not a field of this data{line}";
        return $"field '{(path.Length == 0 ? "$" : path)}': {msg}{line}";
    }

    private static string FieldPath(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$") return "";
        return jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
    }
}
