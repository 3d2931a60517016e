namespace Updrift.Synth;

/// <summary>One chord: its bass root and the pad's voicing (MIDI notes).</summary>
public sealed record Chord(int Bass, int[] Pad)
{
    /// <summary>The chord's notes from low to high over two octaves, for arpeggios.</summary>
    public int[] ArpNotes(int octaves)
    {
        var sorted = Pad.Order().ToArray();
        var r = new int[sorted.Length * octaves];
        for (int o = 0; o < octaves; o++)
            for (int i = 0; i < sorted.Length; i++) r[o * sorted.Length + i] = sorted[i] + 12 * o;
        return r;
    }
}

/// <summary>A melody note in 16th steps from the start of a four-bar phrase.</summary>
public readonly record struct MelodyNote(int Step, int Length, int Midi);

/// <summary>
/// The soundtrack's harmony and its hook, all in A minor. The calm tracks walk i-VI-III-VII;
/// the tense ones turn to i-VI-iv-V, whose major V pulls hard back home.
/// </summary>
public static class Harmony
{
    /// <summary>Am9, Fmaj9, Cadd9, G6.</summary>
    public static readonly Chord[] Calm =
    [
        new(33, [57, 60, 64, 71]),
        new(29, [57, 60, 64, 67]),
        new(36, [55, 60, 62, 67]),
        new(31, [55, 59, 62, 64]),
    ];

    /// <summary>Am, F, Dm, E.</summary>
    public static readonly Chord[] Tense =
    [
        new(33, [57, 60, 64, 69]),
        new(29, [57, 60, 65, 69]),
        new(38, [57, 62, 65, 69]),
        new(28, [56, 59, 64, 68]),
    ];

    /// <summary>The hook over the calm chords.</summary>
    public static readonly MelodyNote[] HookCalm =
    [
        new(0, 3, 69), new(3, 3, 72), new(6, 2, 76), new(8, 4, 74), new(12, 2, 72), new(14, 2, 71),
        new(16, 6, 69), new(22, 2, 67), new(24, 2, 69), new(26, 2, 72), new(28, 4, 76),
        new(32, 3, 76), new(35, 3, 74), new(38, 2, 72), new(40, 2, 74), new(42, 2, 76), new(44, 4, 79),
        new(48, 6, 74), new(54, 2, 71), new(56, 4, 67), new(60, 2, 71), new(62, 2, 74),
    ];

    /// <summary>The same hook bent over the tense chords: it climbs to A5 and leans on G#.</summary>
    public static readonly MelodyNote[] HookTense =
    [
        new(0, 3, 69), new(3, 3, 72), new(6, 2, 76), new(8, 4, 74), new(12, 2, 72), new(14, 2, 71),
        new(16, 6, 69), new(22, 2, 67), new(24, 2, 69), new(26, 2, 72), new(28, 4, 77),
        new(32, 3, 77), new(35, 3, 76), new(38, 2, 74), new(40, 2, 76), new(42, 2, 77), new(44, 4, 81),
        new(48, 6, 76), new(54, 2, 74), new(56, 4, 71), new(60, 4, 68),
    ];

    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>The note a diatonic third above in A minor (G# counts as G), for harmony lines.</summary>
    public static int ThirdAbove(int midi)
    {
        int rel = midi - 57;
        int octave = (int)Math.Floor(rel / 12.0);
        int pc = rel - octave * 12;
        int degree = 0;
        for (int i = 0; i < MinorScale.Length; i++)
            if (MinorScale[i] <= pc) degree = i;
        int up = degree + 2;
        return 57 + octave * 12 + (up / 7) * 12 + MinorScale[up % 7];
    }
}
