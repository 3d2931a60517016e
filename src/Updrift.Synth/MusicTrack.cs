using System.Buffers;

namespace Updrift.Synth;

/// <summary>
/// One looping piece of the soundtrack. The menu track is slow and open; each tension level is
/// faster than the one before and adds drums, a busier bass, denser arpeggios, darker harmony and
/// the lead, over the same hook, so the levels are one piece of music getting more intense.
/// Its length is known before a sample is made.
/// </summary>
public sealed class MusicTrack
{
    /// <summary>Every track loops for at least this long, so the repeat is not tiresome.</summary>
    public const float MinLoopSeconds = 20f;

    /// <summary>Loudness every track is brought to (RMS of the mix), so a cross-fade keeps the level.</summary>
    public const float TargetRms = 0.13f;

    private MusicTrack(string name, int level, float bpm, int sampleRate)
    {
        Name = name;
        Level = level;
        SampleRate = sampleRate;
        FramesPerStep = (int)MathF.Round(sampleRate * 60f / bpm / 4f);
        Bpm = sampleRate * 60f / (FramesPerStep * 4f);
        float barSeconds = 16f * FramesPerStep / sampleRate;
        Bars = 4 * (int)MathF.Ceiling(MinLoopSeconds / (4 * barSeconds));
        Frames = Bars * 16 * FramesPerStep;
    }

    /// <summary>The menu track.</summary>
    public static MusicTrack Menu(int sampleRate) => new("menu", -1, 84f, sampleRate);

    /// <summary>The track of a tension level (0 is the first of an attempt).</summary>
    public static MusicTrack Tension(int level, int sampleRate)
    {
        if (level < 0) throw new ArgumentOutOfRangeException(nameof(level), "a tension level is 0 or more");
        return new MusicTrack($"tension{level}", level, MathF.Min(100f + 10f * level, 150f), sampleRate);
    }

    public string Name { get; }
    /// <summary>-1 for the menu track, else the tension level.</summary>
    public int Level { get; }
    public float Bpm { get; }
    public int Bars { get; }
    public int FramesPerStep { get; }
    public int Frames { get; }
    public int SampleRate { get; }
    public float Seconds => (float)Frames / SampleRate;

    private int F(int step) => step * FramesPerStep;

    public short[] Render()
    {
        // Megabytes of buses for one track: from the pool, so that the tracks rendered one after
        // another write into the same pages (see StereoBuffer.Rent). Only the samples are new.
        var b = Buses.Rent(SampleRate, Frames, looping: true);
        float[]? duck = null;
        try
        {
            if (Level < 0)
            {
                ComposeMenu(b);
            }
            else
            {
                // The drums first: their kicks shape the duck the music is written through.
                var kicks = new List<int>();
                ComposeDrums(b, Level, kicks);
                duck = ArrayPool<float>.Shared.Rent(Frames);
                Master.Duck(duck.AsSpan(0, Frames), SampleRate, kicks, MathF.Min(0.25f + 0.12f * Level, 0.6f));
                b.Duck = duck;
                ComposeTension(b, Level);
            }

            var reverb = new Reverb(SampleRate, Level < 0 ? 0.8f : 0.6f, 0.45f);
            // A dotted eighth: the echo falls between the beats.
            var delay = new PingPongDelay(F(3), Level < 0 ? 0.45f : 0.35f, 0.35f);
            var mix = Master.Mix(b, reverb, Level < 0 ? 1.1f : 0.8f, delay, 0.55f);
            Master.HighPass(mix, SampleRate, 28f);
            float rms = Master.Rms(mix);
            return rms > 1e-6f ? Master.ToPcm16(mix, TargetRms / rms) : Master.ToPcm16(mix);
        }
        finally
        {
            b.Duck = null;
            if (duck != null) ArrayPool<float>.Shared.Return(duck);
            b.Return();
        }
    }

    // ---- the menu: pads two bars a chord, a bell arpeggio, the hook slowed on an electric piano

    private void ComposeMenu(Buses b)
    {
        var chords = Harmony.Calm;
        int stepsPerChord = 32;
        int cycleSteps = stepsPerChord * chords.Length;
        for (int s0 = 0; s0 < Bars * 16; s0 += cycleSteps)
        {
            for (int c = 0; c < chords.Length; c++)
            {
                var ch = chords[c];
                int at = s0 + c * stepsPerChord;
                Instruments.Pad(b, F(at), F(stepsPerChord), ch.Pad, 1f, 1.1f, 1.6f, 1800f);
                Instruments.Bass(b, F(at), F(14), ch.Bass, 0.75f, 0.25f);
                Instruments.Bass(b, F(at + 16), F(12), ch.Bass, 0.6f, 0.2f);
                Instruments.Bass(b, F(at + 28), F(3), ch.Bass + 12, 0.35f, 0.2f);

                var arp = ch.ArpNotes(2);
                int[] order = [0, 2, 4, 5, 3, 1, 2, 4, 6, 7, 5, 3, 4, 2, 3, 1];
                for (int k = 0; k < 16; k++)
                {
                    int step = at + 2 * k;
                    Instruments.Bell(b, F(step), arp[order[k] % arp.Length] + 12, 0.45f, (k & 1) == 0 ? -0.4f : 0.4f,
                        ratio: 2f, index: 1.1f, decaySec: 0.45f, reverb: 0.5f, delay: 0.35f);
                }
            }
            // The hook at half speed: one of its bars spans one chord.
            foreach (var n in Harmony.HookCalm)
                Instruments.Bell(b, F(s0 + n.Step * 2), n.Midi, 0.85f, 0.05f,
                    ratio: 1f, index: 2.0f, decaySec: 0.9f + 0.05f * n.Length, reverb: 0.55f, delay: 0.3f);
        }
    }

    // ---- the tension levels ----------------------------------------------------------

    private void ComposeDrums(Buses b, int level, List<int> kicks)
    {
        for (int cy = 0; cy < Bars / 4; cy++)
        {
            int c0 = cy * 64;
            for (int bar = 0; bar < 4; bar++) DrumBar(b, c0 + bar * 16, bar, level, kicks);
            // A sweep of noise into the next phrase.
            if (level >= 2) Instruments.Riser(b, F(c0 + 48), F(16), level >= 3 ? 0.75f : 0.55f);
        }
    }

    private void ComposeTension(Buses b, int level)
    {
        bool tense = level >= 2;
        var chords = tense ? Harmony.Tense : Harmony.Calm;
        var hook = tense ? Harmony.HookTense : Harmony.HookCalm;
        int cycles = Bars / 4;

        for (int cy = 0; cy < cycles; cy++)
        {
            int c0 = cy * 64;
            bool lastCycle = cy == cycles - 1;
            for (int bar = 0; bar < 4; bar++)
            {
                var ch = chords[bar];
                int at = c0 + bar * 16;
                Instruments.Pad(b, F(at), F(16), ch.Pad, 0.8f + 0.05f * MathF.Min(level, 3), 0.25f, 0.7f,
                    1100f + 300f * MathF.Min(level, 3));
                BassBar(b, at, ch, bar, level);
                ArpBar(b, at, ch, level);
            }

            // The hook: on a bell in the first phrase of the calm levels, on the lead after that.
            bool lead = level >= 1 && (cy > 0 || level >= 2);
            foreach (var n in hook)
            {
                int at = c0 + n.Step;
                if (lead)
                {
                    Instruments.Lead(b, F(at), F(n.Length) - FramesPerStep / 3, n.Midi, 0.95f);
                    if (level >= 3 || (level == 2 && lastCycle))
                        Instruments.Lead(b, F(at), F(n.Length) - FramesPerStep / 3, Harmony.ThirdAbove(n.Midi), 0.4f, pan: 0.35f);
                    if (level >= 3)
                        Instruments.Lead(b, F(at), F(n.Length) - FramesPerStep / 3, n.Midi, 0.3f, pan: -0.35f, octaveUp: 1);
                }
                else
                {
                    Instruments.Bell(b, F(at), n.Midi, 0.75f, 0.05f, ratio: 1f, index: 1.8f, decaySec: 0.55f, reverb: 0.5f, delay: 0.3f);
                }
            }
        }
    }

    private void BassBar(Buses b, int at, Chord ch, int bar, int level)
    {
        int root = ch.Bass;
        float bright = 0.5f + 0.15f * MathF.Min(level, 3);
        switch (level)
        {
            case 0:
                // Eighths on the root, the octave on the last eighth of each half bar.
                for (int k = 0; k < 8; k++)
                    Instruments.Bass(b, F(at + 2 * k), F(2) - FramesPerStep / 2, k % 4 == 3 ? root + 12 : root, 0.8f, bright);
                break;
            case 1:
                // Eighths bouncing between the root and its octave.
                for (int k = 0; k < 8; k++)
                    Instruments.Bass(b, F(at + 2 * k), F(2) - FramesPerStep / 2, (k & 1) == 1 ? root + 12 : root, 0.8f, bright);
                break;
            case 2:
                // A gallop: long-short-short on every beat.
                for (int beat = 0; beat < 4; beat++)
                {
                    int s = at + 4 * beat;
                    Instruments.Bass(b, F(s), F(2) - FramesPerStep / 3, root, 0.85f, bright);
                    Instruments.Bass(b, F(s + 2), F(1) - FramesPerStep / 4, root + 12, 0.7f, bright);
                    Instruments.Bass(b, F(s + 3), F(1) - FramesPerStep / 4, root, 0.75f, bright);
                }
                break;
            default:
                // Running sixteenths with the octave on the off-steps; the last beat of the phrase
                // climbs chromatically into the next root.
                for (int k = 0; k < 16; k++)
                {
                    int note = (k & 1) == 1 ? root + 12 : root;
                    if (bar == 3 && k >= 12) note = root + (k - 11);
                    Instruments.Bass(b, F(at + k), F(1) - FramesPerStep / 5, note, (k & 3) == 0 ? 0.9f : 0.7f, bright);
                }
                break;
        }
    }

    private void ArpBar(Buses b, int at, Chord ch, int level)
    {
        var notes = ch.ArpNotes(level >= 2 ? 2 : 1);
        int[] pattern = level switch
        {
            0 => [0, 1, 2, 3, 2, 1, 2, 3],
            1 => [0, 1, 2, 3, 4 % notes.Length, 3, 2, 1],
            2 => [0, 2, 1, 3, 2, 4, 3, 5],
            _ => [0, 4, 1, 5, 2, 6, 3, 7],
        };
        int stride = level == 0 ? 2 : 1;
        int count = 16 / stride;
        for (int k = 0; k < count; k++)
        {
            int note = notes[pattern[k % pattern.Length] % notes.Length] + 12;
            float accent = (k * stride) % 4 == 0 ? 1f : 0.75f;
            Instruments.Pluck(b, F(at + k * stride), note, (0.65f + 0.05f * MathF.Min(level, 3)) * accent,
                (k & 1) == 0 ? -0.3f : 0.3f, delay: 0.3f);
        }
        if (level >= 3)
        {
            // A bell an octave up doubles every other eighth.
            for (int k = 0; k < 4; k++)
                Instruments.Bell(b, F(at + 4 * k + 2), notes[(k * 2 + 1) % notes.Length] + 24, 0.3f, 0.45f,
                    ratio: 3.5f, index: 0.8f, decaySec: 0.25f, reverb: 0.4f, delay: 0.4f);
        }
    }

    private void DrumBar(Buses b, int at, int bar, int level, List<int> kicks)
    {
        void K(int step, float vel)
        {
            Instruments.Kick(b, F(step), vel);
            kicks.Add(F(step));
        }

        // A crash opens every phrase once the drums are in.
        if (bar == 0 && level >= 1) Instruments.Crash(b, F(at), MathF.Min(0.4f + 0.13f * level, 0.8f));

        if (level == 0)
        {
            K(at, 0.9f);
            K(at + 8, 0.85f);
            if ((bar & 1) == 1) K(at + 11, 0.6f);
            for (int k = 0; k < 4; k++) Instruments.Hat(b, F(at + 4 * k + 2), 0.55f, open: false);
            if (bar == 3) Instruments.Clap(b, F(at + 12), 0.45f);
            return;
        }

        for (int k = 0; k < 4; k++) K(at + 4 * k, 0.95f);
        if (level >= 3 && bar == 3) K(at + 14, 0.6f);

        bool roll = level >= 3 && bar == 3;
        Instruments.Snare(b, F(at + 4), 0.8f);
        if (!roll) Instruments.Snare(b, F(at + 12), 0.8f);
        if (level >= 2)
        {
            Instruments.Clap(b, F(at + 4), 0.5f);
            Instruments.Clap(b, F(at + 12), 0.5f);
            if ((bar & 1) == 1) Instruments.Snare(b, F(at + 15), 0.25f, reverb: 0.15f);
        }
        if (roll)
        {
            // A snare roll rising over the last half bar of the phrase.
            for (int k = 8; k < 16; k++) Instruments.Snare(b, F(at + k), 0.35f + 0.07f * (k - 8), reverb: 0.2f);
        }

        if (level == 1)
        {
            for (int k = 0; k < 8; k++) Instruments.Hat(b, F(at + 2 * k), (k & 1) == 1 ? 0.6f : 0.35f, open: false);
        }
        else
        {
            for (int k = 0; k < 16; k++)
            {
                bool offEighth = k % 4 == 2;
                if (offEighth) Instruments.Hat(b, F(at + k), 0.5f, open: true, pan: -0.2f);
                else Instruments.Hat(b, F(at + k), (k & 1) == 1 ? 0.4f : 0.28f, open: false);
            }
        }
    }
}
