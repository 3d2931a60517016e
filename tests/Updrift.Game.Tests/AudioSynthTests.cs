using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Updrift.Synth;

namespace Updrift.Game.Tests;

/// <summary>
/// The loop machinery of the synthesiser: a looping buffer must sound as if it had been playing
/// forever, so that its end runs into its start with nothing cut.
/// </summary>
public class AudioSynthTests
{
    private const int Rate = 44100;

    [Fact]
    public void A_note_written_past_the_end_of_a_loop_rings_on_at_its_start()
    {
        var loop = new StereoBuffer(100, looping: true);
        // In a loop of 100 frames, 105 wraps to 5 and -3 wraps to 97. The one-shot buffer below
        // drops the write past its end instead.
        loop.Add(105, 1f, 2f);
        loop.Add(-3, 3f, 4f);
        Assert.Equal(1f, loop.L[5]);
        Assert.Equal(2f, loop.R[5]);
        Assert.Equal(3f, loop.L[97]);

        var once = new StereoBuffer(100, looping: false);
        once.Add(105, 1f, 2f);
        Assert.All(once.L, v => Assert.Equal(0f, v));
    }

    /// <summary>A few seconds of clicks and tones, the same in every copy.</summary>
    private static StereoBuffer Signal(int frames, int copies, bool looping)
    {
        var b = new StereoBuffer(frames * copies, looping);
        for (int c = 0; c < copies; c++)
            for (int i = 0; i < frames; i++)
            {
                // The noise is seeded from the position within the copy, not the whole buffer, so
                // each copy gets identical bursts: 200 frames in every 9000.
                float burst = i % 9000 < 200 ? new Noise((uint)i * 2654435761u + 1).Next() : 0f;
                // The tone fills only the last 20000 frames, so that an effect has a strong tail
                // to carry over the loop point.
                float v = burst + 0.2f * MathF.Sin(i * 0.05f) * (i > frames - 20000 ? 1f : 0f);
                b.L[c * frames + i] = v;
                b.R[c * frames + i] = -v * 0.5f;
            }
        return b;
    }

    public static TheoryData<string> Effects => new() { "reverb", "delay", "high-pass" };

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_over_a_loop_gives_what_it_would_after_playing_the_loop_for_ever(string effect)
    {
        int n = 4 * Rate;
        var loop = Signal(n, 1, looping: true);
        var loopOut = Apply(effect, loop);
        // Three passes in a row: the third has heard the two before it.
        var three = Signal(n, 3, looping: false);
        var threeOut = Apply(effect, three);

        float peak = 0, worst = 0;
        for (int i = 0; i < n; i++)
        {
            // The third pass starts at frame 2 * n.
            peak = MathF.Max(peak, MathF.Abs(threeOut.L[2 * n + i]));
            worst = MathF.Max(worst, MathF.Abs(loopOut.L[i] - threeOut.L[2 * n + i]));
            worst = MathF.Max(worst, MathF.Abs(loopOut.R[i] - threeOut.R[2 * n + i]));
        }
        Assert.True(peak > 0);
        // The tolerance is relative, a thousandth of the peak, because three passes only approach
        // the endless loop.
        Assert.True(worst < peak * 1e-3f, $"{effect}: the loop differs by {worst} (peak {peak})");
    }

    /// <summary>
    /// Reverb and delay write into a fresh buffer, while the high-pass changes its input in place
    /// and returns that same buffer.
    /// </summary>
    private static StereoBuffer Apply(string effect, StereoBuffer input)
    {
        switch (effect)
        {
            case "reverb":
                {
                    var o = new StereoBuffer(input.Frames, input.Looping);
                    new Reverb(Rate, 0.8f, 0.4f).Process(input, o, 1f);
                    return o;
                }
            case "delay":
                {
                    var o = new StereoBuffer(input.Frames, input.Looping);
                    new PingPongDelay(Rate / 3, 0.45f, 0.35f).Process(input, o, 1f);
                    return o;
                }
            default:
                Master.HighPass(input, Rate, 28f);
                return input;
        }
    }

    private static string Hash<T>(params T[][] parts) where T : unmanaged
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var p in parts) h.AppendData(MemoryMarshal.AsBytes(p.AsSpan()));
        return Convert.ToHexString(h.GetHashAndReset())[..24];
    }

    /// <summary>
    /// Every sound the game plays, as the synthesiser made it when these hashes were taken. Speed
    /// work on the synthesiser must not move a single sample (a changed sound would also leave
    /// players' caches behind silently): if one of these fails on purpose, listen, then update it.
    /// The hashes hold for the .NET maths (sin, exp, pow, tan) of x64 Linux, where they were taken.
    /// </summary>
    public static TheoryData<string, int, string> Renders => new()
    {
        { "menu", Rate, "832FB0C1427AEAA45E43CE3D" },
        { "tension0", Rate, "D0FC528BC1DC2782DF921FD2" },
        { "tension1", Rate, "A85DFE0E18CB2D921FA7232B" },
        { "tension2", Rate, "5C3F29A1B37C5738B569A676" },
        { "tension3", Rate, "4F1475A354CB7C9C3A9FC98A" },
        { "tension3", 48000, "41D024496ADE43C2502769B2" },
        { "tension5", 22050, "A690147E7F8AB8B086ACC2D7" },
        { "transition", Rate, "3A6CE19F5172D420B032FFB8" },
        { "collect", Rate, "A62ACD4043B700A2A54A6377" },
        { "fail", Rate, "5600F38BD4FE78A8CB2CD802" },
    };

    [Theory]
    [MemberData(nameof(Renders))]
    public void Every_sound_renders_to_the_very_samples_it_always_did(string name, int rate, string hash)
    {
        short[] pcm = name switch
        {
            "menu" => MusicTrack.Menu(rate).Render(),
            "transition" => SoundEffects.Transition(rate),
            "collect" => SoundEffects.Collect(rate),
            "fail" => SoundEffects.Fail(rate),
            _ => MusicTrack.Tension(int.Parse(name["tension".Length..]), rate).Render(),
        };
        Assert.Equal(hash, Hash(pcm));
    }

    [Fact]
    public void A_track_rendered_into_the_buffers_another_track_left_is_the_very_same_as_before()
    {
        var first = MusicTrack.Tension(2, Rate).Render();
        // Its buses go back to the pool with its mix in them, for the next render to take.
        MusicTrack.Tension(1, Rate).Render();
        Assert.Equal(Hash(first), Hash(MusicTrack.Tension(2, Rate).Render()));
    }

    /// <summary>The effects' own output, bit for bit, before any rounding to 16 bits could hide a change.</summary>
    public static TheoryData<string, bool, string> EffectRenders => new()
    {
        { "reverb", true, "E9433885A91E6A87E853865F" },
        { "reverb", false, "11468D058C2EE21E124E3CAE" },
        { "delay", true, "220BE3F359B63BC0B159562E" },
        { "delay", false, "AED69BC34D75F47E76218B87" },
        { "high-pass", true, "FC52D90D12DFAF68CBA51175" },
        { "high-pass", false, "4356AD9139598C04035C2730" },
    };

    [Theory]
    [MemberData(nameof(EffectRenders))]
    public void Every_effect_gives_the_very_samples_it_always_did(string effect, bool looping, string hash)
    {
        var o = Apply(effect, Signal(3 * Rate + 123, 1, looping));
        Assert.Equal(hash, Hash(o.L, o.R));
    }

    [Fact]
    public void A_kick_at_the_end_of_a_loop_ducks_its_start()
    {
        var g = Master.Duck(10000, 1000, [9990], depth: 0.5f);
        // Frame 5 comes 15 frames after the kick at 9990 once the curve wraps.
        Assert.True(g[5] < 0.6f, "the duck wraps round to the start");
        Assert.Equal(1f, g[5000]);
        Assert.True(g.Min() >= 0.5f - 1e-6f);
    }

    [Fact]
    public void The_fast_sine_and_tanh_stay_close_to_the_exact_ones()
    {
        for (float x = -3f; x <= 3f; x += 0.001f)
        {
            // FastSin takes turns, not radians: 0.25 is compared with the sine of a quarter
            // circle. The range covers negative input and several whole turns.
            Assert.True(MathF.Abs(Dsp.FastSin(x) - MathF.Sin(Dsp.TwoPi * x)) < 1e-5f, $"sin at {x}");
            Assert.True(MathF.Abs(Dsp.FastTanh(x) - MathF.Tanh(x)) < 0.03f, $"tanh at {x}");
        }
    }
}
