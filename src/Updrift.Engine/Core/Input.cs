using System.Numerics;

namespace Updrift.Engine;

/// <summary>What the pointer did in one frame: held or not, and where (canvas units, y down).</summary>
public readonly record struct PointerSample(bool Held, Vector2 Position);

/// <summary>The source of the primary pointer: mouse and Space on desktop, a script in tests.</summary>
public interface IPointerSource
{
    PointerSample Sample();
}

/// <summary>Developer keys pressed this frame, by name (e.g. "F5").</summary>
public interface IKeySource
{
    void CollectPressed(List<string> into);
}

/// <summary>The primary pointer as sampled at the start of this frame.</summary>
public static class Pointer
{
    private static readonly List<string> _keys = new();

    public static IPointerSource? Source { get; set; }
    public static IKeySource? Keys { get; set; }

    /// <summary>The primary button or touch is down in this frame.</summary>
    public static bool Held { get; private set; }
    /// <summary>It went down in this frame.</summary>
    public static bool WentDown { get; private set; }
    /// <summary>It went up in this frame.</summary>
    public static bool WentUp { get; private set; }
    /// <summary>Position in canvas units (1080 wide, y down from the top).</summary>
    public static Vector2 Position { get; private set; }

    public static bool KeyPressed(string name)
    {
        foreach (var k in _keys)
            if (k == name) return true;
        return false;
    }

    public static IReadOnlyList<string> PressedKeys => _keys;

    internal static void SampleFrame()
    {
        var s = Source?.Sample() ?? default;
        WentDown = s.Held && !Held;
        WentUp = !s.Held && Held;
        Held = s.Held;
        Position = s.Position;
        _keys.Clear();
        Keys?.CollectPressed(_keys);
    }

    internal static void Reset()
    {
        Held = WentDown = WentUp = false;
        Position = default;
        _keys.Clear();
        Source = null;
        Keys = null;
    }
}

/// <summary>A pointer driven by a script of frame-numbered actions (tests, automation).</summary>
public sealed class ScriptedPointer : IPointerSource, IKeySource
{
    private readonly SortedDictionary<long, List<Action>> _actions = new();
    private readonly List<string> _pendingKeys = new();
    private bool _held;
    private Vector2 _pos = new(540, 1400);

    /// <summary>Frame index at which an action applies: 0 is the first frame the host runs.</summary>
    public void At(long frame, Action<ScriptedPointer> action)
    {
        if (!_actions.TryGetValue(frame, out var list)) _actions[frame] = list = new List<Action>();
        list.Add(() => action(this));
    }

    public void Down(Vector2? pos = null) { if (pos.HasValue) _pos = pos.Value; _held = true; }
    public void Up() => _held = false;
    public void Move(Vector2 pos) => _pos = pos;
    public void PressKey(string name) => _pendingKeys.Add(name);
    public bool IsHeld => _held;
    public Vector2 Position => _pos;

    public PointerSample Sample()
    {
        // The host samples at the start of each frame, after counting it: index = FrameCount - 1.
        if (_actions.Remove(Time.FrameCount - 1, out var list))
            foreach (var a in list) a();
        return new PointerSample(_held, _pos);
    }

    public void CollectPressed(List<string> into)
    {
        into.AddRange(_pendingKeys);
        _pendingKeys.Clear();
    }

    /// <summary>
    /// Parses an automation script: one action a line (FRAME is the 0-based frame index),
    /// "FRAME down [X Y]", "FRAME up",
    /// "FRAME move X Y" or "FRAME key NAME". Blank lines and lines starting with # are skipped.
    /// A bad line is a <see cref="FormatException"/> that names the line and what was expected.
    /// </summary>
    public static ScriptedPointer Parse(string text)
    {
        var p = new ScriptedPointer();
        int lineNo = 0;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"script line {lineNo} '{line}'";
            if (parts.Length < 2 || !long.TryParse(parts[0], System.Globalization.NumberStyles.None, inv, out var frame))
                throw new FormatException($"{where}: expected 'FRAME action ...' with FRAME a frame number of 0 or more");
            float F(int i) => float.TryParse(parts[i], System.Globalization.NumberStyles.Float, inv, out var v) && float.IsFinite(v)
                ? v : throw new FormatException($"{where}: '{parts[i]}' is not a number");
            void Args(int min, int max, string usage)
            {
                int n = parts.Length - 2;
                if (n < min || n > max) throw new FormatException($"{where}: expected '{usage}'");
            }
            switch (parts[1].ToLowerInvariant())
            {
                case "down":
                    Args(0, 2, "FRAME down [X Y]");
                    if (parts.Length == 4) { var pos = new Vector2(F(2), F(3)); p.At(frame, s => s.Down(pos)); }
                    else if (parts.Length == 2) p.At(frame, s => s.Down());
                    else throw new FormatException($"{where}: 'down' takes no coordinates or both X and Y");
                    break;
                case "up":
                    Args(0, 0, "FRAME up");
                    p.At(frame, s => s.Up());
                    break;
                case "move":
                    Args(2, 2, "FRAME move X Y");
                    { var pos = new Vector2(F(2), F(3)); p.At(frame, s => s.Move(pos)); }
                    break;
                case "key":
                    Args(1, 1, "FRAME key NAME");
                    { var name = parts[2]; p.At(frame, s => s.PressKey(name)); }
                    break;
                default:
                    throw new FormatException($"{where}: unknown action '{parts[1]}' (down, up, move, key)");
            }
        }
        return p;
    }
}
