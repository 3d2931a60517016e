namespace Updrift.Game.Tests;

/// <summary>
/// The music player over a fixed clock of 1/64 s frames. The transition sound lasts 1.5 s (96
/// frames); the frame n after a request sees progress (n - 1) / 96, so the incoming track starts in
/// frame 69 (progress 0.708) and the switch completes in frame 97 (progress 1).
/// </summary>
public class AudiorTests
{
    [Theory]
    // The game's start: nothing plays, the menu is asked for.
    [InlineData("menu", "curr=- targ=menu switching=yes playing=transition")]
    [InlineData("menu; frames 68", "curr=- targ=menu switching=yes playing=transition")]
    [InlineData("menu; frames 69", "curr=- targ=menu switching=yes playing=transition,menu@0.71")]
    [InlineData("menu; frames 97", "curr=menu targ=- switching=no playing=menu@0.8")]
    // The current track with no cross-fade: nothing happens.
    [InlineData("menu; frames 100; menu", "curr=menu targ=- switching=no playing=menu@0.8")]
    // A request during a cross-fade drops the incoming track and restarts the transition; the old
    // track goes back near min(0.7, ceiling) at the next step.
    [InlineData("menu; frames 100; tension 0; frames 80", "curr=menu targ=tension0 switching=yes playing=transition,menu@0,tension0@0.8")]
    [InlineData("menu; frames 100; tension 0; frames 80; tension 1", "curr=menu targ=tension1 switching=yes playing=transition,menu@0")]
    [InlineData("menu; frames 100; tension 0; frames 80; tension 1; frames 1", "curr=menu targ=tension1 switching=yes playing=transition,menu@0.7")]
    [InlineData("menu; frames 100; tension 0; frames 80; tension 1; frames 97", "curr=tension1 targ=- switching=no playing=tension1@0.8")]
    // Asking for the track that is fading in changes nothing.
    [InlineData("menu; frames 100; tension 0; frames 80; tension 0", "curr=menu targ=tension0 switching=yes playing=transition,menu@0,tension0@0.8")]
    [InlineData("menu; frames 100; tension 0; frames 80; tension 0; frames 17", "curr=tension0 targ=- switching=no playing=tension0@0.8")]
    // A collision with steady music cuts it at once.
    [InlineData("menu; frames 100; collision", "curr=- targ=- switching=no playing=fail")]
    [InlineData("menu; frames 100; collision; frames 64", "curr=- targ=- switching=no playing=-")]
    // A collision during a cross-fade stops both tracks; the transition plays on and ends the switch with no music.
    [InlineData("menu; frames 100; tension 0; frames 80; collision", "curr=- targ=- switching=yes playing=transition,fail")]
    [InlineData("menu; frames 100; tension 0; frames 80; collision; frames 17", "curr=- targ=- switching=no playing=fail")]
    [InlineData("menu; frames 10; collision", "curr=- targ=- switching=yes playing=transition,fail")]
    // After a collision, a recovery fades in the tension track from silence.
    [InlineData("menu; frames 100; collision; tension 2; frames 69", "curr=- targ=tension2 switching=yes playing=transition,tension2@0.71")]
    [InlineData("menu; frames 100; collision; tension 2; frames 97", "curr=tension2 targ=- switching=no playing=tension2@0.8")]
    // The collect sound plays over whatever plays, and restarts.
    [InlineData("menu; frames 100; collect", "curr=menu targ=- switching=no playing=menu@0.8,collect")]
    public void SetAudio_follows_its_rules(string script, string expected)
    {
        var rig = new AudioMusicRig();
        rig.Run(script);
        Assert.Equal(expected, rig.State());
    }

    [Theory]
    // frames after the request, ceiling, then the outgoing and incoming volumes and whether each plays.
    [InlineData(1, 0.8f, 0.7f, 0f, true, false)]
    [InlineData(25, 0.8f, 0.45f, 0f, true, false)]
    [InlineData(49, 0.8f, 0.2f, 0f, true, false)]
    [InlineData(68, 0.8f, 0.0020833f, 0f, true, false)]
    [InlineData(69, 0.8f, 0f, 0.7083333f, true, true)]
    [InlineData(73, 0.8f, 0f, 0.75f, true, true)]
    [InlineData(78, 0.8f, 0f, 0.8f, true, true)]
    [InlineData(97, 0.8f, 0f, 0.8f, false, true)]
    [InlineData(78, 1f, 0f, 0.8020833f, true, true)]
    [InlineData(97, 1f, 0f, 1f, false, true)]
    // With a ceiling of 0.7 or less the old track starts at the ceiling and the new one comes in at it at once.
    [InlineData(1, 0.5f, 0.5f, 0f, true, false)]
    [InlineData(49, 0.5f, 0.2f, 0f, true, false)]
    [InlineData(69, 0.5f, 0f, 0.5f, true, true)]
    public void The_cross_fade_takes_the_old_track_down_with_0_7_minus_p_and_brings_the_new_one_in_past_0_7(
        int frames, float ceiling, float outVolume, float inVolume, bool outPlaying, bool inPlaying)
    {
        var rig = new AudioMusicRig(ceiling);
        rig.Run("menu; frames 100; tension 0");
        rig.Frames(frames);
        Assert.Equal(outVolume, rig.Menu.Volume, 5);
        Assert.Equal(inVolume, rig.Tensions[0].Volume, 5);
        Assert.Equal(outPlaying, rig.Menu.IsPlaying);
        Assert.Equal(inPlaying, rig.Tensions[0].IsPlaying);
        Assert.Equal(frames >= 97, !rig.Audior.IsSwitching);
    }

    [Fact]
    public void The_incoming_track_starts_from_its_beginning_when_it_comes_in()
    {
        var rig = new AudioMusicRig();
        rig.Run("menu; frames 100; tension 0; frames 69");
        // Started in this frame's fixed step, one frame of time on its clock.
        Assert.Equal(AudioMusicRig.Dt, rig.Tensions[0].Time, 6);
    }

    [Fact]
    public void Asking_for_the_current_track_plays_nothing_not_even_the_transition()
    {
        var rig = new AudioMusicRig();
        rig.Run("menu; frames 100");
        rig.Device.Events.Clear();
        rig.Run("menu; frames 10; menu");
        Assert.Empty(rig.Device.Events);
    }

    [Fact]
    public void Asking_for_the_incoming_track_again_does_not_restart_the_transition()
    {
        var rig = new AudioMusicRig();
        rig.Run("menu; frames 100; tension 0; frames 40; tension 0; frames 10");
        Assert.Equal(50f / 96f, rig.Progress, 5);
        rig.Device.Events.Clear();
        rig.Run("tension 0");
        Assert.Empty(rig.Device.Events);
    }

    [Fact]
    public void A_new_request_restarts_the_transition_sound()
    {
        var rig = new AudioMusicRig();
        rig.Run("menu; frames 100; tension 0; frames 40");
        rig.Device.Events.Clear();
        rig.Run("tension 1");
        Assert.Equal(0f, rig.Progress);
        Assert.Equal(["transition.Play"], rig.Device.Events);
    }

    [Fact]
    public void A_collision_stops_the_music_before_the_fail_sound_plays()
    {
        var rig = new AudioMusicRig();
        rig.Run("menu; frames 100; tension 0; frames 80");
        rig.Device.Events.Clear();
        rig.Run("collision");
        Assert.Equal(["tension0.Stop", "menu.Stop", "fail.Play"], rig.Device.Events);
    }

    [Fact]
    public void The_current_track_asked_for_again_during_a_fade_away_from_it_keeps_playing()
    {
        // Taken literally the steps would end the fade by stopping the track that was just asked
        // for (it is both the outgoing and the incoming one), and it could never be asked back.
        var rig = new AudioMusicRig();
        rig.Run("menu; frames 100; tension 0; frames 40; menu; frames 97");
        Assert.Equal("curr=menu targ=- switching=no playing=menu@0.8", rig.State());
    }

    [Fact]
    public void The_transition_that_ran_to_its_end_reads_as_exactly_done()
    {
        var rig = new AudioMusicRig();
        rig.Run("menu; frames 96");
        Assert.False(rig.Transition.IsPlaying);
        Assert.Equal(1f, rig.Progress);
        Assert.True(rig.Audior.IsSwitching);
        rig.Frames(1);
        Assert.False(rig.Audior.IsSwitching);
    }
}
