/*
 * Turns the raw form values of one field into an offered option id or a refusal message. Parse
 * checks count, then text, then number, then membership, and the first check that fails decides
 * the message.
 */
using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Updrift.AbServer;

/// <summary>Checks the "opt_id" field of a count request.</summary>
public static class OptIdParser
{
    /// <summary>
    /// Test Error rather than OptId: a failure carries OptId 0, which may also be an offered
    /// option, while Error is null only on success.
    /// </summary>
    public readonly record struct Result(int OptId, string? Error);

    private const int EchoLimit = 32;

    public static Result Parse(StringValues values, IReadOnlyList<int> options)
    {
        if (values.Count == 0) return Fail("The form has no field opt_id.");
        if (values.Count > 1) return Fail("The form gives the field opt_id more than once.");
        string text = values[0] ?? "";
        if (string.IsNullOrWhiteSpace(text)) return Fail("The field opt_id is empty.");
        // White space around the digits is accepted: clients send back the exact text they were given.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            return Fail($"The field opt_id is not an integer: \"{Echo(text)}\".");
        if (!Contains(options, id))
            return Fail($"Unknown opt_id {id}; the options are {string.Join(", ", options)}.");
        return new Result(id, null);
    }

    private static Result Fail(string message) => new(0, message);

    private static bool Contains(IReadOnlyList<int> options, int id)
    {
        for (int i = 0; i < options.Count; i++) if (options[i] == id) return true;
        return false;
    }

    private static string Echo(string s)
    {
        // Cut before escaping, so the limit counts input characters: 40 letters become 32 plus
        // three dots, and escapes can lengthen that.
        var t = s.Length > EchoLimit ? s[..EchoLimit] + "..." : s;
        return t.Replace("\r", "\\r").Replace("\n", "\\n").Replace("\"", "\\\"");
    }
}
