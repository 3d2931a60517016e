/*
 * Drives AudioSource through AudioRig, which runs engine frames of a chosen length and records
 * what each voice is told. The usual path is to add a source, load the scene, call Play and step,
 * then compare the source's clock and flags with the recorded events and volumes. Sources are
 * added before Load, whose zero-length frame starts them without moving the clock. Clips from the
 * rig have one channel at 1000 Hz, so their frame count is also their length in milliseconds.
 */
namespace Updrift.Engine.Tests;

[Collection("Audio")]
public class AudioSourceTests
{
    [Theory]
    // clip frames at 1000 Hz, frame time: the clock must land on the clip's length, not past it.
    [InlineData(1000, 0.1f)]
    [InlineData(1500, 1f / 60f)]
    [InlineData(1234, 0.02f)]
    [InlineData(50, 0.1f)]
    public void A_sound_that_ran_to_its_end_has_progress_exactly_1_and_stops(int frames, float dt)
    {
        var rig = new AudioRig();
        var clip = AudioRig.Clip("beep", frames);
        var s = rig.AddSource("Beep", clip);
        rig.Load();
        s.Play();

        int steps = 0;
        float last = 0;
        // The step limit ends the loop if the source never stops, so the test fails instead of
        // hanging.
        while (s.IsPlaying && steps < 10_000)
        {
            rig.Step(1, dt);
            steps++;
            Assert.True(s.Time >= last, "the clock never runs backwards");
            last = s.Time;
        }

        Assert.False(s.IsPlaying);
        Assert.Equal(1f, s.Time / clip.Length);
        // The frames needed are the length over the frame time, rounded up: 1.234 / 0.02 = 61.7
        // gives 62, and 0.05 / 0.1 = 0.5 gives 1. Taking off 1e-3 keeps float error in an even
        // quotient, such as 1 / 0.1, from adding a frame.
        Assert.Equal((int)MathF.Ceiling(clip.Length / dt - 1e-3f), steps);
        // Frames after the end must neither move the clock on nor put it back to 0.
        rig.Step(5, dt);
        Assert.Equal(1f, s.Time / clip.Length);
    }

    [Fact]
    public void The_clock_follows_game_time_frame_by_frame()
    {
        var rig = new AudioRig();
        var s = rig.AddSource("Music", AudioRig.Clip("music", 2000));
        rig.Load();
        s.Play();
        // Frames of 0.25 s count in full because the rig raises Time.MaximumDeltaTime to 1.
        rig.Step(3, 0.25f);
        Assert.Equal(0.75f, s.Time, 5);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_looping_sound_wraps_and_keeps_playing()
    {
        var rig = new AudioRig();
        var s = rig.AddSource("Music", AudioRig.Clip("music", 1000), loop: true);
        rig.Load();
        s.Play();
        rig.Step(4, 0.3f);
        Assert.True(s.IsPlaying);
        // Four frames of 0.3 s make 1.2 s, which wraps to 0.2 on a 1 s clip; the ten frames of 0.1
        // s below add one whole round and land on 0.2 again.
        Assert.Equal(0.2f, s.Time, 4);
        rig.Step(10, 0.1f);
        Assert.Equal(0.2f, s.Time, 4);
    }

    [Fact]
    public void While_the_app_is_paused_the_clock_stands_and_the_device_holds_the_sound()
    {
        var rig = new AudioRig();
        var s = rig.AddSource("Music", AudioRig.Clip("music", 5000));
        rig.Load();
        s.Play();
        rig.Step(2, 0.5f);

        rig.Host.SetPaused(true);
        rig.Step(10, 0.5f);
        // Only the two frames before the pause count, 2 x 0.5 = 1 s. IsPlaying stays true, because
        // a paused sound is held, not stopped.
        Assert.Equal(1f, s.Time, 5);
        Assert.True(s.IsPlaying);

        rig.Host.SetPaused(false);
        rig.Step(1, 0.5f);
        Assert.Equal(1.5f, s.Time, 5);
        Assert.Equal(["music.Play", "music.Pause", "music.Resume"], rig.Device.Events);
    }

    [Fact]
    public void Play_restarts_from_the_start_and_Stop_puts_the_clock_back_to_0()
    {
        var rig = new AudioRig();
        var s = rig.AddSource("Coin", AudioRig.Clip("coin", 1000));
        rig.Load();
        s.Play();
        rig.Step(3, 0.2f);
        s.Play();
        Assert.Equal(0f, s.Time);
        Assert.True(s.IsPlaying);
        rig.Step(1, 0.2f);
        s.Stop();
        Assert.Equal(0f, s.Time);
        Assert.False(s.IsPlaying);
        rig.Step(3, 0.2f);
        Assert.Equal(0f, s.Time);
        // The restart sends a second Play with no Stop before it.
        Assert.Equal(["coin.Play", "coin.Play", "coin.Stop"], rig.Device.Events);
    }

    [Fact]
    public void Stopping_a_sound_that_does_not_play_tells_the_device_nothing()
    {
        var rig = new AudioRig();
        var s = rig.AddSource("Coin", AudioRig.Clip("coin", 100));
        rig.Load();
        // Covers a stop before any Play; the one below comes after the 0.1 s clip has run out.
        // Reaching the end sends the device no Stop either.
        s.Stop();
        s.Play();
        rig.Step(2, 0.1f);
        s.Stop();
        Assert.Equal(["coin.Play"], rig.Device.Events);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_within_0_and_1_and_reaches_the_device(float set, float expected)
    {
        var rig = new AudioRig();
        var s = rig.AddSource("Music", AudioRig.Clip("music", 100));
        rig.Load();
        // NaN fails every comparison, so clamping by comparison alone would let it through; it has
        // to come out as 0.
        s.Volume = set;
        Assert.Equal(expected, s.Volume);
        Assert.Equal(expected, rig.Device.Volumes["music"]);
    }

    [Fact]
    public void Deactivating_the_object_stops_the_sound()
    {
        var rig = new AudioRig();
        var s = rig.AddSource("Music", AudioRig.Clip("music", 1000), loop: true);
        rig.Load();
        s.Play();
        rig.Step(1, 0.1f);
        s.Object.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // The voice is stopped but not disposed, unlike when the scene is unloaded.
        Assert.Equal(["music.Play", "music.Stop"], rig.Device.Events);
    }

    [Fact]
    public void Without_a_device_the_game_is_silent_keeps_time_and_never_renders_a_sample()
    {
        var rig = new AudioRig(withDevice: false);
        int renders = 0;
        var clip = new AudioClip("long", 3000, 1000, 2, () => { renders++; return new short[6000]; });
        var s = rig.AddSource("Music", clip);
        rig.Load();
        s.Play();
        rig.Step(10, 0.1f);
        // With no IAudioDevice registered the source uses the shared NullAudioDevice, and its
        // clock still covers 10 x 0.1 = 1 s.
        Assert.Same(NullAudioDevice.Instance, AudioSource.Device);
        Assert.Equal(1f, s.Time, 4);
        Assert.Equal(0, renders);
        Assert.False(clip.IsReady);
    }

    [Fact]
    public void A_source_without_a_clip_warns_instead_of_playing()
    {
        var rig = new AudioRig();
        var s = rig.Scene.CreateRoot("Empty").Add<AudioSource>();
        var log = new List<string>();
        rig.Load();
        // Subscribed after the rig is built, because the rig's constructor calls
        // Log.ResetSubscribers.
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) log.Add(m); };
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Contains(log, m => m.Contains("no clip"));
    }

    [Fact]
    public void Destroying_the_scene_stops_the_sound_and_frees_its_voice()
    {
        var rig = new AudioRig();
        var s = rig.AddSource("Music", AudioRig.Clip("music", 1000), loop: true);
        rig.Load();
        s.Play();
        rig.Scene.Unload();
        Assert.False(s.IsPlaying);
        Assert.Empty(rig.Scene.Tickers);
        // The order matters: the voice is told to stop before it is disposed.
        Assert.Equal(["music.Play", "music.Stop", "music.Dispose"], rig.Device.Events);
    }

    [Fact]
    public void A_muted_source_is_silent_on_its_device_but_keeps_its_volume_and_clock()
    {
        var rig = new AudioRig();
        // Muted before its voice exists: the voice is made silent.
        var s = rig.AddSource("music", AudioRig.Clip("music", 4000), loop: true);
        s.Volume = 0.6f;
        s.Mute = true;
        rig.Load();
        Assert.Equal(0f, rig.Device.Volumes["music"]);

        s.Play();
        rig.Step(2, 0.5f);
        s.Volume = 0.8f; // a fade while muted
        Assert.Equal(0f, rig.Device.Volumes["music"]);
        Assert.Equal(0.8f, s.Volume);
        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.Time, 3);

        // Muting changes only what the voice is told. The source remembers the 0.8 set meanwhile,
        // and unmuting sends that value, not the 0.6 from before.
        s.Mute = false;
        Assert.Equal(0.8f, rig.Device.Volumes["music"]);
        s.Mute = true;
        Assert.Equal(0f, rig.Device.Volumes["music"]);
    }
}
