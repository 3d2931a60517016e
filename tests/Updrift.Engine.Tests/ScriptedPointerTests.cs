/*
 * Checks the text scripts that stand in for a mouse and keyboard. Run parses a script, installs
 * the result as the engine's pointer and key source, and steps a scene whose Probe writes one line
 * per frame from the static Pointer. The tests therefore cover the parser and the engine's down
 * and up edges together, while malformed scripts go to Parse directly and must fail there.
 */
using System.Numerics;

namespace Updrift.Engine.Tests;

public class ScriptedPointerTests
{
    /// <summary>Runs the script for a few frames and writes what the engine's pointer showed each frame.</summary>
    private static List<string> Run(string script, int frames)
    {
        var t = new TestScene();
        t.Load();
        Pointer.Source = ScriptedPointer.Parse(script);
        // One object serves both roles, so pointer actions and key presses follow the same frame
        // count.
        Pointer.Keys = (IKeySource)Pointer.Source;
        var seen = new List<string>();
        // Added before the first step, so the line at index 0 belongs to script frame 0.
        t.Scene.CreateRoot("Probe").Add(new Probe(seen));
        for (int i = 0; i < frames; i++) t.Step();
        return seen;
    }

    private sealed class Probe(List<string> seen) : Behaviour
    {
        protected override void OnUpdate()
        {
            // Held is the state, while "down" and "up" mark only the frame in which it changed; a
            // press held for two frames gives "held down" and then "held".
            string s = Pointer.Held ? "held" : "free";
            if (Pointer.WentDown) s += " down";
            if (Pointer.WentUp) s += " up";
            s += $" {Pointer.Position.X:0.#},{Pointer.Position.Y:0.#}";
            foreach (var k in Pointer.PressedKeys) s += $" key:{k}";
            seen.Add(s);
        }
    }

    [Fact]
    public void A_script_drives_the_pointer_frame_by_frame()
    {
        var seen = Run("""
            # a hold, a move while held, a release and a developer key
            0 down 100 200
            2 move 150.5 250
            3   up
            3 key F5

            4 down
            """, 6);
        // Entry N is script frame N. Frame 1 has no script line and keeps the state, frame 3
        // applies both of its lines, and the `down` in frame 4 gives no coordinates, so it presses
        // at the last position, 150.5,250.
        Assert.Equal(new[]
        {
            "held down 100,200",
            "held 100,200",
            "held 150.5,250",
            "free up 150.5,250 key:F5",
            "held down 150.5,250",
            "held 150.5,250",
        }, seen);
    }

    [Fact]
    public void The_pointer_starts_free_at_the_middle_bottom_of_the_canvas()
    {
        var p = new ScriptedPointer();
        Assert.False(p.IsHeld);
        Assert.Equal(new Vector2(540, 1400), p.Position);
        // An empty script is valid: it parses to no actions and the pointer stays where it starts.
        Assert.Equal(new[] { "free 540,1400" }, Run("", 1));
    }

    [Theory]
    [InlineData("down", "line 1", "FRAME action")]
    [InlineData("x down", "line 1", "FRAME action")]
    [InlineData("-1 down", "line 1", "FRAME action")]
    [InlineData("5", "line 1", "FRAME action")]
    [InlineData("1 jump", "line 1", "unknown action 'jump'")]
    [InlineData("1 down 5", "line 1", "both X and Y")]
    [InlineData("1 down 5 6 7", "line 1", "FRAME down [X Y]")]
    [InlineData("1 down a 6", "line 1", "'a' is not a number")]
    [InlineData("1 move 5", "line 1", "FRAME move X Y")]
    [InlineData("1 move NaN 5", "line 1", "'NaN' is not a number")]
    [InlineData("1 move 1,5 2", "line 1", "'1,5' is not a number")]
    [InlineData("1 up now", "line 1", "FRAME up")]
    [InlineData("1 key", "line 1", "FRAME key NAME")]
    [InlineData("1 key F5 F6", "line 1", "FRAME key NAME")]
    [InlineData("0 down\n\n# fine\n7 hover", "line 4", "unknown action 'hover'")]
    public void Bad_lines_are_rejected_with_the_line_and_what_was_expected(string script, string line, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedPointer.Parse(script));
        Assert.Contains(line, e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Windows_line_ends_and_upper_case_actions_are_accepted()
    {
        // A carriage return left on the line would turn "Up" into an unknown action.
        Assert.Equal(new[] { "held down 1,2", "free up 1,2" }, Run("0 DOWN 1 2\r\n1 Up\r\n", 2));
    }
}
