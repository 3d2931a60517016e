/*
 * Checks an untyped JSON batch and turns it into AppEventRecord values, or into one message about
 * the first fault found. Parse handles the outer object and the size of the batch, then calls
 * ParseEvent for each element, which hands each field to a reader for its type. The readers share
 * one convention: they return null on success and an error text otherwise, with the value in an
 * out parameter. The first error travels back up unchanged, so no partial list is ever returned.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Updrift.AbServer.Analytics;

/// <summary>
/// Reads and checks one batch of analytics events, field by field. The body is
/// <c>{"events":[{"id","installation","session","time","mode","name","params"}, ...]}</c>;
/// ids are GUIDs, time is ISO 8601 with an offset, mode an integer, name and parameter keys are
/// letters, digits and underscores, parameter values are integers or short texts. Any fault names
/// the field and rejects the whole batch.
/// </summary>
public static class EventBatchParser
{
    /// <summary>
    /// Applies to event names and parameter keys alike, since both are checked by IsName.
    /// </summary>
    public const int MaxNameLength = 64;
    public const int MaxParams = 16;
    public const int MaxTextLength = 128;

    /// <summary>
    /// The accepted times run from Earliest inclusive to Latest exclusive.
    /// </summary>
    private static readonly DateTimeOffset Earliest = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset Latest = new(2100, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The position of each name selects its reader in ParseEvent's switch, so reordering or
    /// inserting here requires the same change there.
    /// </summary>
    private static readonly string[] Fields = ["id", "installation", "session", "time", "mode", "name", "params"];

    /// <summary>
    /// Exactly one of the two is non-null, so callers test Error first and may then use Events.
    /// </summary>
    public readonly record struct Result(IReadOnlyList<AppEventRecord>? Events, string? Error);

    /// <summary>
    /// The document reads from body without copying it, so the caller must leave those bytes
    /// unchanged until this returns. The records hold copies and stay valid afterwards.
    /// </summary>
    public static Result Parse(ReadOnlyMemory<byte> body, int maxEvents)
    {
        JsonDocument doc;
        try
        {
            // The valid shape nests four deep: batch, array, event, params. The fifth level lets
            // an object or array given as a parameter value still parse, so that it is refused by
            // field name; anything deeper is reported as invalid JSON.
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 5, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            return Fail($"The body is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("The body must be a JSON object with the array \"events\".");
            JsonElement events = default;
            bool found = false;
            // Walking the properties, rather than looking up "events", is what reveals unknown and
            // repeated fields.
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "events") return Fail($"Unknown field \"{Clip(p.Name)}\" in the batch; only \"events\" is allowed.");
                if (found) return Fail("The field \"events\" appears more than once.");
                events = p.Value;
                found = true;
            }
            if (!found || events.ValueKind != JsonValueKind.Array) return Fail("The field \"events\" must be an array of events.");
            int n = events.GetArrayLength();
            if (n == 0) return Fail("The batch holds no events.");
            // Checked before the list is allocated and before any event is examined.
            if (n > maxEvents) return Fail($"The batch holds {n} events; at most {maxEvents} are allowed.");

            var list = new List<AppEventRecord>(n);
            int i = 0;
            foreach (var e in events.EnumerateArray())
            {
                var (rec, error) = ParseEvent(e, $"events[{i}]");
                if (error != null) return Fail(error);
                list.Add(rec!);
                i++;
            }
            return new Result(list, null);
        }
    }

    private static (AppEventRecord?, string?) ParseEvent(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) return (null, $"{at} must be an object.");
        Guid id = default, installation = default, session = default;
        DateTimeOffset time = default;
        int mode = 0;
        string? name = null, parameters = null;
        var seen = new bool[Fields.Length];
        foreach (var p in e.EnumerateObject())
        {
            // The match is exact and case-sensitive, so "Id" counts as an unknown field.
            int f = Array.IndexOf(Fields, p.Name);
            if (f < 0) return (null, $"{at}: unknown field \"{Clip(p.Name)}\".");
            if (seen[f]) return (null, $"{at}.{p.Name} appears more than once.");
            seen[f] = true;
            string field = $"{at}.{p.Name}";
            // Unknown names have already returned, so the last arm can only be index 6, "params".
            string? error = f switch
            {
                0 => ReadGuid(p.Value, field, out id),
                1 => ReadGuid(p.Value, field, out installation),
                2 => ReadGuid(p.Value, field, out session),
                3 => ReadTime(p.Value, field, out time),
                4 => ReadInt(p.Value, field, out mode),
                5 => ReadName(p.Value, field, out name),
                _ => ReadParams(p.Value, field, out parameters),
            };
            if (error != null) return (null, error);
        }
        // Missing fields are reported in the order of Fields, whatever order the sender used. Once
        // this passes, every reader has run without error, so name and parameters are not null
        // below.
        for (int f = 0; f < Fields.Length; f++)
            if (!seen[f]) return (null, $"{at}.{Fields[f]} is missing.");
        return (new AppEventRecord(id, installation, session, time, mode, name!, parameters!), null);
    }

    private static string? ReadGuid(JsonElement v, string field, out Guid g)
    {
        g = default;
        if (v.ValueKind != JsonValueKind.String) return $"{field} must be a text holding a GUID.";
        string s = v.GetString()!;
        // Only the hyphenated 36-character form is accepted; braces, surrounding spaces or a form
        // without hyphens are refused.
        if (s.Length != 36 || !Guid.TryParseExact(s, "D", out g)) return $"{field} must be a GUID like 0f8fad5b-d9cb-469f-a165-70867728950e, not \"{Clip(s)}\".";
        if (g == Guid.Empty) return $"{field} must not be the empty GUID.";
        return null;
    }

    private static string? ReadTime(JsonElement v, string field, out DateTimeOffset t)
    {
        t = default;
        if (v.ValueKind != JsonValueKind.String) return $"{field} must be a text holding an ISO 8601 time.";
        string s = v.GetString()!;
        // The fraction is optional, up to seven digits. The quoted 'Z' is matched as a plain
        // letter and carries no offset, so AssumeUniversal is needed to read such times as UTC
        // instead of the machine's local time.
        if (s.Length > 40 || !DateTimeOffset.TryParseExact(s, ["yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'"],
                CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out t))
            return $"{field} must be an ISO 8601 time with a zone, such as 2026-01-31T12:00:00.000Z, not \"{Clip(s)}\".";
        if (t < Earliest || t >= Latest) return $"{field} is out of range ({s}).";
        // Normalises the offset after the range check, which compares instants: 14:00:00+02:00 is
        // kept as 12:00:00 UTC.
        t = t.ToUniversalTime();
        return null;
    }

    private static string? ReadInt(JsonElement v, string field, out int n)
    {
        n = 0;
        // The kind is tested first because TryGetInt32 throws on anything but a number. Fractions
        // and values beyond 32 bits fail; a negative mode passes, as does one the server does not
        // offer.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out n)) return $"{field} must be a 32-bit integer.";
        return null;
    }

    private static string? ReadName(JsonElement v, string field, out string? name)
    {
        name = null;
        if (v.ValueKind != JsonValueKind.String) return $"{field} must be a text.";
        string s = v.GetString()!;
        if (!IsName(s)) return $"{field} must be 1 to {MaxNameLength} letters, digits or underscores, not \"{Clip(s)}\".";
        name = s;
        return null;
    }

    /// <summary>
    /// Writes the parameters anew instead of keeping the sender's text, so spacing is dropped while
    /// the key order stays: { "stage" : 1 } becomes {"stage":1}. An empty object is accepted.
    /// </summary>
    private static string? ReadParams(JsonElement v, string field, out string? json)
    {
        json = null;
        if (v.ValueKind != JsonValueKind.Object) return $"{field} must be an object.";
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(128);
        // The writer must be disposed before the buffer is read below, because disposal flushes
        // the last bytes into it.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var p in v.EnumerateObject())
            {
                if (!IsName(p.Name)) return $"{field}: the key \"{Clip(p.Name)}\" must be 1 to {MaxNameLength} letters, digits or underscores.";
                if (!keys.Add(p.Name)) return $"{field}.{p.Name} appears more than once.";
                // Tested after the key is added, so 16 parameters pass and the 17th is refused.
                if (keys.Count > MaxParams) return $"{field} holds more than {MaxParams} parameters.";
                switch (p.Value.ValueKind)
                {
                    // A fraction such as 1.5, or a number beyond 64 bits, fails this guard and
                    // falls to the default case, together with booleans, null, objects and arrays.
                    case JsonValueKind.Number when p.Value.TryGetInt64(out long n):
                        w.WriteNumber(p.Name, n);
                        break;
                    case JsonValueKind.String:
                        string s = p.Value.GetString()!;
                        if (s.Length > MaxTextLength) return $"{field}.{p.Name} is longer than {MaxTextLength} characters.";
                        foreach (char c in s)
                            if (char.IsControl(c) || char.IsSurrogate(c)) return $"{field}.{p.Name} holds a control or unpaired character.";
                        w.WriteString(p.Name, s);
                        break;
                    default:
                        return $"{field}.{p.Name} must be an integer or a text.";
                }
            }
            w.WriteEndObject();
        }
        json = Encoding.UTF8.GetString(buffer.WrittenSpan);
        return null;
    }

    /// <summary>
    /// Only ASCII is allowed, so accented letters fail; a leading digit is fine.
    /// </summary>
    private static bool IsName(string s)
    {
        if (s.Length is 0 or > MaxNameLength) return false;
        foreach (char c in s)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }

    // Echoes of bad input stay short and printable.
    private static string Clip(string s)
    {
        // A text of 50 characters comes out as its first 40 and an ellipsis, with control
        // characters shown as question marks.
        var sb = new StringBuilder();
        foreach (char c in s.Length > 40 ? s[..40] : s) sb.Append(char.IsControl(c) ? '?' : c);
        if (s.Length > 40) sb.Append('…');
        return sb.ToString();
    }

    private static Result Fail(string error) => new(null, error);
}
