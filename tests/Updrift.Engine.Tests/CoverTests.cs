/*
 * Checks how the host behaves while it is covered, alone and mixed with SetPaused. TestScene
 * records the callbacks of its object in Events, and Service counts host frames through
 * Platform.FrameServices. That list is static, so the test that uses it empties it before and
 * after.
 */
namespace Updrift.Engine.Tests;

/// <summary>An activity over the game (a system dialog, a full-screen ad) pauses it while host frames go on.</summary>
public class CoverTests
{
    private sealed class Service : IHostFrameService
    {
        public int Frames;
        /// <summary>
        /// Runs inside the host frame, which lets a test change the host's state in the middle of
        /// one.
        /// </summary>
        public Action? OnFrame;

        public void OnHostFrame(float dt)
        {
            Frames++;
            OnFrame?.Invoke();
        }
    }

    [Fact]
    public void A_covered_game_stands_still_while_the_host_services_and_the_frame_count_go_on()
    {
        var t = new TestScene();
        t.Add("A");
        t.Load();
        var service = new Service();
        Platform.FrameServices.Clear();
        Platform.FrameServices.Add(service);
        try
        {
            t.Step(3);
            double gameTime = Time.GameTimeD;
            long frame = Time.FrameCount;
            t.Events.Clear();

            t.Host.SetCovered(true);
            t.Step(10);
            Assert.Equal(gameTime, Time.GameTimeD);
            // Covered frames still count in Time.FrameCount, which frames under SetPaused do not;
            // the service has seen 3 + 10 = 13.
            Assert.Equal(frame + 10, Time.FrameCount);
            Assert.Equal(13, service.Frames);
            Assert.Equal(["A.Pause"], t.Events);

            // Uncovered from inside a host frame: the game hears the resume and runs that very frame.
            service.OnFrame = () => t.Host.SetCovered(false);
            t.Step();
            Assert.True(Time.GameTimeD > gameTime);
            // The pause is still in the list because Events was last cleared before the cover.
            Assert.Equal(["A.Pause", "A.Resume", "A.Update", "A.Late"], t.Events.Where(e => e != "A.FixedUpdate"));
        }
        finally
        {
            Platform.FrameServices.Clear();
        }
    }

    [Theory]
    [InlineData(new[] { "pause", "cover", "resume", "uncover" }, new[] { "Pause", "Resume" })]
    [InlineData(new[] { "cover", "pause", "uncover", "resume" }, new[] { "Pause", "Resume" })]
    [InlineData(new[] { "cover", "uncover", "cover", "uncover" }, new[] { "Pause", "Resume", "Pause", "Resume" })]
    [InlineData(new[] { "cover", "cover", "uncover" }, new[] { "Pause", "Resume" })]
    public void Focus_and_cover_together_pause_the_game_once_and_resume_it_when_both_are_gone(string[] steps, string[] heard)
    {
        // Pause and cover are separate reasons to stand still. In the first row the cover adds no
        // second Pause, "resume" leaves the cover in force, and only "uncover" brings the Resume.
        // The last row shows that covers are not counted: one uncover undoes two.
        var t = new TestScene();
        t.Add("A");
        t.Load();
        t.Step();
        t.Events.Clear();
        foreach (var s in steps)
        {
            switch (s)
            {
                case "pause": t.Host.SetPaused(true); break;
                case "resume": t.Host.SetPaused(false); break;
                case "cover": t.Host.SetCovered(true); break;
                case "uncover": t.Host.SetCovered(false); break;
            }
        }
        Assert.Equal(heard.Select(h => "A." + h), t.Events);
        Assert.False(t.Host.IsPaused || t.Host.IsCovered);
    }
}
