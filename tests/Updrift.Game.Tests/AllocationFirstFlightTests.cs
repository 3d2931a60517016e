using System.Text;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// A returning player's first flight of a session, frame by frame: the hold that takes off, the climb
/// to the first window, the dash through it, the fall and the fail screen; then the way back to the
/// start screen, a second flight and a recover. Nothing in it may allocate on the main thread but the
/// physics library inside its steps (see PhysicsWorld.LibraryAllocatedBytes).
/// </summary>
public class AllocationFirstFlightTests
{
    /// <summary>A player whose first start has gone through the tutorial to the start screen.</summary>
    private static Player FirstStartDone()
    {
        var p = new Player();
        p.Frames(1);
        p.WaitForScreen(UI.TutorialScreen);
        UI.TutorialScreen.OnConfirmTap();
        p.WaitForScreen(UI.StartScreen);
        return p;
    }

    [Fact]
    public void A_returning_players_start_screen_allocates_nothing_once_the_scene_is_up()
    {
        var p = FirstStartDone();
        // Ads on, with the consent given on an earlier start kept in the data folder.
        File.WriteAllText(Path.Combine(p.DataFolder, DemoAdNetwork.ConsentFileName), "{\"Status\":\"Personalized\",\"HasConsent\":true}");
        p = p.Restart(d => d.Startup = new StartupData { IsAdsOn = true, IsStoryOn = false });
        // The frames that boot the scene, then its first seconds: the ad network answers the
        // consent asked for at the boot, the start screen shows, the music comes in. The boot
        // includes the analytics service coming up (on a worker, in real time): the frame that sees
        // it up makes the session's one difficulty-mode report, and a loaded machine would otherwise
        // put that frame anywhere in the ones counted here.
        p.Frames(1);
        p.WaitForAnalytics();
        p.Frames(1);
        long total = 0;
        var allocating = new StringBuilder();
        for (int frame = 2; frame < 180; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            p.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes <= 0) continue;
            total += bytes;
            allocating.Append($" frame {frame}: {bytes} B;");
        }
        Assert.Equal(UI.StartScreen, p.Active);
        Assert.True(total == 0, $"the start allocated {total} B:{allocating}");
    }

    [Fact]
    public void A_returning_players_flights_fails_restart_and_recover_allocate_nothing_from_the_first_take_off_on()
    {
        // A first start gone through (the tutorial), then the game started again: the start screen.
        var p = FirstStartDone();
        p = p.Restart();
        p.Frames(1);
        p.WaitForScreen(UI.StartScreen);
        p.Seconds(1f);

        var physics = PhysicsWorld.Of(p.Host.Scene)!;
        var allocating = new StringBuilder();
        int frame = 0;
        long total = 0;
        bool passed = false;
        void Frame()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long library = physics.LibraryAllocatedBytes;
            p.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryAllocatedBytes - library);
            passed |= Modeler.Game.CurrScore > 0;
            if (bytes > 0)
            {
                total += bytes;
                allocating.Append($" frame {frame} ({World.Hero.State}, score {Modeler.Game.CurrScore}): {bytes} B;");
            }
            frame++;
        }

        // Held long enough to climb to the first window, let go to dash through it, then down to the floor.
        p.Down();
        for (int i = 0; i < 95; i++) Frame();
        p.Up();
        for (int i = 0; i < 600 && !(p.Active == UI.FailScreen && !UI.FailScreen.IsShowing); i++) Frame();
        for (int i = 0; i < 60; i++) Frame();

        Assert.True(passed, "the flight did not pass the first window");
        Assert.Equal(UI.FailScreen, p.Active);
        Assert.True(total == 0, $"the first flight allocated {total} B:{allocating}");

        // The fail screen runs out, the world glides back to the next spawn point, the start screen
        // comes up, and a second flight goes the same way: all of it as allocation-free.
        passed = false;
        for (int i = 0; i < 1200 && p.Active != UI.StartScreen; i++) Frame();
        Assert.Equal(UI.StartScreen, p.Active);
        for (int i = 0; i < 60; i++) Frame();
        p.Down();
        for (int i = 0; i < 95; i++) Frame();
        p.Up();
        for (int i = 0; i < 600 && !(p.Active == UI.FailScreen && !UI.FailScreen.IsShowing); i++) Frame();
        Assert.True(passed, "the second flight did not pass the first window");
        Assert.Equal(UI.FailScreen, p.Active);
        Assert.True(total == 0, $"the way back and the second flight allocated {total} B:{allocating}");

        // A recover (the first one is free, and explained first): the countdown, and the attempt
        // going on through the missed window to the next fail.
        for (int i = 0; i < 60; i++) Frame();
        UI.FailScreen.OnRecoverTap();
        for (int i = 0; i < 300 && !(p.Active is UIRecoverFirstScreen && !p.Active.IsShowing); i++) Frame();
        ((UIRecoverFirstScreen)p.Active!).OnCloseTap();
        for (int i = 0; i < 300 && p.Active != UI.AttemptScreen; i++) Frame();
        Assert.Equal(UI.AttemptScreen, p.Active);
        for (int i = 0; i < 600 && !(p.Active == UI.FailScreen && !UI.FailScreen.IsShowing); i++) Frame();
        Assert.Equal(UI.FailScreen, p.Active);
        Assert.True(total == 0, $"the recover allocated {total} B:{allocating}");
    }
}
