using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>The music and sounds of the real game scene, driven by the frame's commands and events.</summary>
public class AudioSystemTests
{
    private static (GameHost Host, AudioEventDevice Device) Boot(int[]? thresholds = null, string? dataFolder = null, bool storyFirst = false)
    {
        var device = new AudioEventDevice();
        var host = new GameHost(new GameHostOptions
        {
            DataFolder = dataFolder ?? TempDir.Make(),
            RegisterServices = () => Platform.Services.Set<IAudioDevice>(device),
            Tune = thresholds == null ? null : d => thresholds.CopyTo(d.Consts.Common.AUDIO_SCORE_THRESHOLDS, 0),
        });
        // The music alone: the game-flow systems would answer the test's commands with a real attempt
        // (a hero falling to the floor ends it and cuts the music).
        EcsStartup.SystemsForTests = s =>
        {
            // As the game's start does when the story comes first.
            if (storyFirst) s.Add(new StoryFirst());
            s.Add(new AudioSystem());
            EcsStartup.AddOneFrames(s);
        };
        host.Step(1);
        return (host, device);
    }

    private static Audior A => Audior.Instance;

    /// <summary>Boots, lets the menu settle, starts an attempt and lets its first track settle.</summary>
    private static (GameHost Host, AudioEventDevice Device) InAttempt()
    {
        var (host, device) = Boot();
        host.StepSeconds(2);
        EcsUtil.Create<AttemptStartCmd>();
        host.StepSeconds(2);
        Assert.Same(A.AudiosTensions[0], A.Curr);
        Assert.False(A.IsSwitching);
        device.Events.Clear();
        return (host, device);
    }

    [Fact]
    public void The_game_starts_with_the_transition_and_the_menu_comes_in_at_70_percent_of_it()
    {
        var (host, _) = Boot();
        Assert.True(A.AudioTransition.IsPlaying);
        Assert.Same(A.AudioMenu, A.Targ);
        Assert.False(A.AudioMenu.IsPlaying);

        float transition = A.AudioTransition.Clip!.Length;
        // The progress the fixed step saw in the frame in which the menu came in.
        float seen = 0;
        Assert.True(host.StepUntil(() =>
        {
            if (!A.AudioMenu.IsPlaying) seen = A.AudioTransition.Time / transition;
            return A.AudioMenu.IsPlaying;
        }, maxFrames: 200));
        // The first step past 70 %, within one frame of it.
        Assert.True(seen > 0.7f, $"came in at {seen}");
        Assert.True(seen <= 0.7f + 1f / 60f / transition + 1e-5f, $"came in at {seen}");

        host.StepSeconds(1);
        Assert.Same(A.AudioMenu, A.Curr);
        Assert.Equal(A.AudioBackMaxSound, A.AudioMenu.Volume);
        Assert.False(A.IsSwitching);
    }

    [Theory]
    [InlineData("prepare", 0, "menu")]
    [InlineData("start", 0, "tension0")]
    [InlineData("recover", 0, "tension0")]
    [InlineData("recover", 4, "tension0")]
    [InlineData("recover", 5, "tension1")]
    [InlineData("recover", 20, "tension2")]
    [InlineData("recover", 31, "tension3")]
    public void Each_command_asks_for_its_track(string command, int score, string track)
    {
        var (host, _) = Boot();
        host.StepSeconds(2);
        // From a collision: no music, so every request is a change.
        Audior.PlayCollision();
        Modeler.Game.CurrScore = score;
        switch (command)
        {
            case "prepare": EcsUtil.Create<AttemptPrepareCmd>(); break;
            case "start": EcsUtil.Create<AttemptStartCmd>(); break;
            case "recover": EcsUtil.Create<AttemptRecoverCmd>(); break;
        }
        host.Step(1);
        Assert.Equal(track, A.Targ?.Clip?.Name);
        Assert.True(A.IsSwitching);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]   // each step fires once a frame, however many events there are
    public void A_pass_and_a_collision_in_one_frame_play_the_fail_sound_then_the_collect_sound_and_leave_no_music(int events)
    {
        var (host, device) = InAttempt();
        Modeler.Game.CurrScore = 20;
        for (int i = 0; i < events; i++)
        {
            EcsUtil.Create<WallPassedEvent>();
            EcsUtil.Create<WallCollidedEvent>();
        }
        host.Step(1);
        Assert.Equal(["tension0.Stop", "fail.Play", "collect.Play"], device.Events);
        Assert.Null(A.Curr);
        Assert.Null(A.Targ);
        // The fail screen stays silent: no tension track fades back in under it.
        host.StepSeconds(3);
        Assert.DoesNotContain(A.AudiosTensions, t => t.IsPlaying);
        Assert.False(A.AudioMenu.IsPlaying);
        Assert.Equal(["tension0.Stop", "fail.Play", "collect.Play"], device.Events);
    }

    [Fact]
    public void A_wall_passed_without_crossing_a_threshold_plays_only_the_collect_sound()
    {
        var (host, device) = InAttempt();
        Modeler.Game.CurrScore = 2;
        EcsUtil.Create<WallPassedEvent>();
        host.Step(1);
        Assert.Equal(["collect.Play"], device.Events);
        Assert.False(A.IsSwitching);
    }

    [Fact]
    public void Crossing_a_threshold_fades_to_the_next_tension_level()
    {
        var (host, device) = InAttempt();
        Modeler.Game.CurrScore = 6;
        EcsUtil.Create<WallPassedEvent>();
        host.Step(1);
        Assert.Equal(["collect.Play", "transition.Play"], device.Events);
        host.StepSeconds(2);
        Assert.Same(A.AudiosTensions[1], A.Curr);
        Assert.False(A.AudiosTensions[0].IsPlaying);
    }

    [Theory]
    // Thresholds 10, 25, 50: a score equal to a threshold has reached it.
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(11, 1)]
    [InlineData(24, 1)]
    [InlineData(25, 2)]
    [InlineData(49, 2)]
    [InlineData(50, 3)]
    [InlineData(51, 3)]
    [InlineData(100000, 3)]
    public void The_tension_is_the_number_of_thresholds_the_score_has_reached(int score, int tension)
    {
        Boot([10, 25, 50]);
        Modeler.Game.CurrScore = score;
        Assert.Equal(tension, AudioSystem.GetTension());
    }

    private sealed class StoryFirst : Ecs.IEcsInitSystem
    {
        public void Init() => EcsUtil.Create<StoryStartCmd>();
    }

    /// <summary>
    /// A first start, the story first, has the tracks above the first made only from the first attempt
    /// on (their voices asked for then, which has the device make them), not beside the story; each is
    /// heard walls later. From the start screen, where an attempt may begin at the first tap, or with
    /// them on disk (a returning player, whose flights then make no voice), every voice is made at once.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void The_tracks_above_the_first_wait_for_the_first_attempt_only_after_a_story_and_off_disk(bool storyFirst, bool onDisk, bool madeAtOnce)
    {
        var dir = TempDir.Make();
        string[] later = ["tension1", "tension2", "tension3"];
        DiskCache.Enabled = onDisk;
        try
        {
            if (onDisk)
            {
                int rate = ContentAssets.LoadSceneData<AudioData>("audio").SampleRate;
                Platform.DataFolder = dir;
                foreach (var name in later)
                    DiskCache.Write("sound", $"{name}-{rate}", SoundBank.Version, rate, 2, new short[SoundBank.Get(name, rate).Frames * 2]);
            }
            var (host, device) = Boot(dataFolder: dir, storyFirst: storyFirst);
            host.StepSeconds(2);
            Assert.Contains("tension0", device.Made);
            foreach (var name in later) Assert.Equal(madeAtOnce, device.Made.Contains(name));

            EcsUtil.Create<AttemptStartCmd>();
            host.Step(1);
            Assert.Same(A.AudiosTensions[0], A.Targ);
            Assert.All(later, name => Assert.Single(device.Made, name));
        }
        finally
        {
            DiskCache.Enabled = false;
        }
    }

    [Fact]
    public void Without_a_sound_device_the_game_plays_on_silent()
    {
        var host = new GameHost(new GameHostOptions { DataFolder = TempDir.Make() });
        host.Step(1);
        Assert.Same(NullAudioDevice.Instance, AudioSource.Device);
        host.StepSeconds(2);
        Assert.Same(A.AudioMenu, A.Curr);
        Assert.True(A.AudioMenu.IsPlaying);
    }
}
