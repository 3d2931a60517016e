using Updrift.Engine;
using Xunit.Abstractions;

namespace Updrift.Game.Tests;

/// <summary>
/// Flights through the first wall with the finger held from the attempt's start and lifted at a
/// chosen time, as the player does it: hold to rise, let go to dash level into the window.
/// </summary>
public class WorldFlightTests(ITestOutputHelper output)
{
    private enum Outcome { Passed, Crashed, Nothing }

    /// <summary>Holds from the start, lets go after releaseSecs, and says what the dash ran into.</summary>
    private static Outcome Fly(float releaseSecs, Action<WorldData>? tune = null)
    {
        var pointer = new ScriptedPointer();
        var k = new WorldKit(tune, pointer: pointer);
        long startFrame = Time.FrameCount;
        int releaseFrame = (int)MathF.Round(releaseSecs / WorldKit.Dt);
        // The finger is already down when the attempt starts (it is the hold that starts it).
        pointer.Down();
        k.StartAttempt();
        k.Hero.ToLifting();
        for (int f = 0; f < 600; f++)
        {
            if (f == releaseFrame)
            {
                pointer.Up();
                k.Hero.ToShifting();
            }
            k.Step();
            if (k.Probe.Collided > 0) return Outcome.Crashed;
            if (k.Probe.Passed > 0) return Outcome.Passed;
        }
        return Outcome.Nothing;
    }

    [Fact]
    public void Holding_for_one_second_from_the_crate_and_letting_go_flies_through_the_first_window()
    {
        Assert.Equal(Outcome.Passed, Fly(1.0f));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(2.2f)]
    public void Letting_go_far_too_early_or_too_late_crashes_into_a_block(float release)
    {
        Assert.Equal(Outcome.Crashed, Fly(release));
    }

    /// <summary>The span of release times (in frames) that get through a window of the given height.</summary>
    private (int First, int Last) ReleaseWindow(float windowHeight)
    {
        int first = -1, last = -1;
        for (int frame = 20; frame <= 140; frame += 2)
        {
            var outcome = Fly(frame * WorldKit.Dt, w => w.Walls.FirstWinSizeY = windowHeight);
            if (outcome == Outcome.Passed)
            {
                if (first < 0) first = frame;
                last = frame;
            }
        }
        output.WriteLine($"window {windowHeight}: passes for releases from frame {first} to {last}");
        return (first, last);
    }

    [Fact]
    public void A_difficulty_0_window_forgives_a_late_or_early_release_and_a_difficulty_1_window_takes_a_precise_one()
    {
        var d = ContentAssets.LoadSceneData<WorldData>("world").Walls;
        var easy = ReleaseWindow(d.WinSizeYMax);
        var hard = ReleaseWindow(d.WinSizeYMin);
        int easySpan = easy.Last - easy.First, hardSpan = hard.Last - hard.First;
        // Easy: well over a third of a second to let go in. Hard but possible: a few frames.
        Assert.True(easySpan >= 24, $"difficulty 0 leaves {easySpan} frames");
        Assert.InRange(hardSpan, 4, 14);
    }
}
