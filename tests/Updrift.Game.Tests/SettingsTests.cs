/*
 * Checks that the player's settings survive a save and a load, that a damaged file falls back to
 * defaults, and that keys and on-screen toggles change both the settings and what is heard. File
 * tests call PlayerSettings directly on a temporary folder. Sound tests use Boot, which runs a
 * GameHost with only the audio system and a VolumeDevice that records volumes, and then Press to
 * send a key and step one frame. PlayerSettings.Current and Audior.Instance are static, so they
 * are read only after a host has been built.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>The player's settings file, and the music and sound toggles from the keyboard and the titles screen.</summary>
public class SettingsTests
{
    /// <summary>
    /// The rows cover a window without a place, one with a negative coordinate, and one at 0, 0,
    /// which must come back as zeros and not as null.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, 540, 960, null, null)]
    [InlineData(false, true, true, 1280, 720, 40, -20)]
    [InlineData(false, false, false, 90, 160, 0, 0)]
    public void Saved_settings_read_back_the_same(bool music, bool sounds, bool fullscreen, int w, int h, int? x, int? y)
    {
        var dir = TempDir.Make();
        new PlayerSettings
        {
            IsMusicOn = music, IsSoundsOn = sounds, IsFullscreen = fullscreen,
            WindowWidth = w, WindowHeight = h, WindowX = x, WindowY = y,
        }.Save(dir);

        var back = PlayerSettings.Load(dir);

        Assert.Null(back.LoadWarning);
        Assert.Equal((music, sounds, fullscreen, w, h, x, y),
            (back.IsMusicOn, back.IsSoundsOn, back.IsFullscreen, back.WindowWidth, back.WindowHeight, back.WindowX, back.WindowY));
        // No temporary file may stay beside the settings after a save.
        Assert.False(File.Exists(PlayerSettings.PathIn(dir) + ".tmp"));
    }

    [Fact]
    public void No_file_gives_the_defaults_without_a_warning()
    {
        // A missing file is the normal first launch, not damage, hence no warning.
        var s = PlayerSettings.Load(TempDir.Make());
        Assert.Null(s.LoadWarning);
        Assert.True(s.IsMusicOn);
        Assert.True(s.IsSoundsOn);
        Assert.False(s.IsFullscreen);
        Assert.Equal((540, 960), (s.WindowWidth, s.WindowHeight));
    }

    /// <summary>
    /// The rows fail in different ways: cut off, not JSON, empty, valid JSON that is no object, a
    /// value of the wrong type, a number too large for an int, and a well-formed object nested five
    /// deep.
    /// </summary>
    [Theory]
    [InlineData("{ \"IsMusicOn\": false, ")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"IsMusicOn\": \"no\" }")]
    [InlineData("{ \"WindowWidth\": 1e40 }")]
    [InlineData("{ \"IsMusicOn\": false, \"X\": { \"a\": { \"b\": { \"c\": { \"d\": 1 } } } } }")]
    public void A_damaged_file_gives_the_defaults_with_a_warning(string text)
    {
        var dir = TempDir.Make();
        File.WriteAllText(PlayerSettings.PathIn(dir), text);

        var s = PlayerSettings.Load(dir);

        Assert.NotNull(s.LoadWarning);
        Assert.Contains(PlayerSettings.FileName, s.LoadWarning);
        Assert.Contains("default settings are used", s.LoadWarning);
        // Two of the rows set IsMusicOn to false. The value must not get through: a damaged file
        // yields the defaults as a whole, never a mix.
        Assert.True(s.IsMusicOn);
        Assert.True(s.IsSoundsOn);
        Assert.Equal((540, 960), (s.WindowWidth, s.WindowHeight));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_gives_the_defaults_with_a_warning()
    {
        var dir = TempDir.Make();
        // File.Exists is false for a folder, so a loader relying on it alone would take this for a
        // missing file and give no warning.
        Directory.CreateDirectory(PlayerSettings.PathIn(dir));
        var s = PlayerSettings.Load(dir);
        Assert.NotNull(s.LoadWarning);
        Assert.True(s.IsMusicOn);
    }

    [Fact]
    public void Sizes_out_of_range_and_half_a_place_are_mended()
    {
        var dir = TempDir.Make();
        File.WriteAllText(PlayerSettings.PathIn(dir), "{ \"WindowWidth\": -5, \"WindowHeight\": 99999, \"WindowX\": 10 }");
        var s = PlayerSettings.Load(dir);
        // Each size is pulled to its nearest limit: -5 becomes the least width and 99999 the
        // greatest side.
        Assert.Equal((PlayerSettings.MinWindowWidth, PlayerSettings.MaxWindowSide), (s.WindowWidth, s.WindowHeight));
        // A place needs both coordinates. WindowX is given without WindowY, so both are dropped.
        Assert.Null(s.WindowX);
        Assert.Null(s.WindowY);
    }

    [Fact]
    public void The_game_warns_once_of_a_damaged_file_in_its_log_plays_with_the_defaults_and_writes_a_good_file_at_the_next_change()
    {
        var dir = TempDir.Make();
        File.WriteAllText(PlayerSettings.PathIn(dir), "{ broken");
        var (host, _, pointer) = Boot(dir);

        var log = File.ReadAllText(Path.Combine(dir, "updrift.log"));
        // Assert.Single fails on a second matching line as well as on none, which is what proves
        // the warning comes once.
        Assert.Single(log.Split('\n'), l => l.Contains("Player settings:") && l.Contains("damaged"));
        Assert.True(PlayerSettings.Current.IsMusicOn);

        // The default is on, so one press turns the music off. The change must also replace the
        // damaged file, which the load below reads from disk.
        Press(host, pointer, UISettingsNote.MusicKey);
        var back = PlayerSettings.Load(dir);
        Assert.Null(back.LoadWarning);
        Assert.False(back.IsMusicOn);
    }

    [Fact]
    public void M_mutes_the_music_and_its_transition_and_S_the_one_shot_sounds_each_with_a_short_note()
    {
        var (host, device, pointer) = Boot(TempDir.Make());
        var a = Audior.Instance;
        // Clip names are the keys under which the test device keeps its volumes. Music here means
        // the transition, the menu and each tension track.
        string[] music = [a.AudioTransition.Clip!.Name, a.AudioMenu.Clip!.Name, .. a.AudiosTensions.Select(t => t.Clip!.Name)];
        string[] sounds = [a.AudioCollect.Clip!.Name, a.AudioFail.Clip!.Name];

        Press(host, pointer, UISettingsNote.MusicKey);
        var note = host.Scene.FindObjectOfType<UISettingsNote>()!;
        Assert.True(note.IsNoteShown);
        Assert.Equal("Music: off", note.NoteText);
        // The device answers -1 for a clip whose voice never got a volume, so 0 proves that the
        // track has a voice and was silenced.
        foreach (var m in music) Assert.Equal(0f, device.Volume(m));
        Assert.True(a.AudioMenu.Volume > 0, "the menu keeps its volume, only muted");
        // Played while the music is off, to show that the music key leaves the one-shot sounds
        // audible.
        Audior.PlayCollect();
        host.Step(1);
        Assert.True(device.Volume(sounds[0]) > 0);

        Press(host, pointer, UISettingsNote.SoundsKey);
        Assert.Equal("Sounds: off", note.NoteText);
        foreach (var s in sounds) Assert.Equal(0f, device.Volume(s));

        Press(host, pointer, UISettingsNote.MusicKey);
        Assert.Equal("Music: on", note.NoteText);
        // Switching on again hands the device the source's own volume, which muting had left
        // alone.
        Assert.Equal(a.AudioMenu.Volume, device.Volume(a.AudioMenu.Clip!.Name));
        Assert.True(device.Volume(a.AudioMenu.Clip!.Name) > 0);
        // The sounds were switched off separately and must stay off when the music returns.
        Assert.Equal(0f, device.Volume(sounds[1]));

        // The note goes away by itself.
        host.StepSeconds(2);
        Assert.False(note.IsNoteShown);
    }

    [Fact]
    public void A_track_faded_in_while_the_music_is_off_stays_unheard_until_it_is_on_again()
    {
        var (host, device, pointer) = Boot(TempDir.Make());
        Press(host, pointer, UISettingsNote.MusicKey);
        var a = Audior.Instance;

        Audior.PlayByTension(1);
        // Gives the fade time to finish while muted.
        host.StepSeconds(3);
        Assert.Same(a.AudiosTensions[1], a.Curr);
        // The track plays on unheard, so switching the music on finds it already running.
        Assert.True(a.AudiosTensions[1].IsPlaying);
        Assert.Equal(0f, device.Volume(a.AudiosTensions[1].Clip!.Name));

        Press(host, pointer, UISettingsNote.MusicKey);
        // Full volume is expected one frame after the key, with no second fade. Three decimals
        // allow for rounding in the fade.
        Assert.Equal(a.AudioBackMaxSound, device.Volume(a.AudiosTensions[1].Clip!.Name), 3);
    }

    [Fact]
    public void The_titles_toggles_flip_the_settings_show_them_in_the_players_language_and_follow_the_keys()
    {
        var ui = new UiTestHost(language: SystemLanguage.Russian);
        // The titles screen is fetched by field name, so renaming that field breaks this test at
        // run time and not when it is built.
        ui.Show(UiTestHost.GetField<UITitilesScreen>(UI.StartScreen, "_titlesScreen"));
        var screen = ScreensManager.ActiveScreen!;
        var music = ui.Find(screen, "MusicToggle");
        // The text component is kept and read again after each change, so it must be updated in
        // place.
        var state = ui.Find(screen, "Music_State_Text").GetRequired<UiText>();
        Assert.Equal("Музыка", ui.Find(screen, "Settings_Music_Text").GetRequired<UiText>().Text);
        Assert.Equal("вкл.", state.Text);

        ui.Tap(music);
        Assert.False(PlayerSettings.Current.IsMusicOn);
        Assert.Equal("выкл.", state.Text);
        Assert.True(PlayerSettings.Current.IsSoundsOn);
        // Loaded afresh from disk, which shows that the tap saves at once and not only on
        // quitting.
        Assert.False(PlayerSettings.Load(PlayerSettings.Folder!).IsMusicOn);

        ui.Tap(ui.Find(screen, "SoundsToggle"));
        Assert.False(PlayerSettings.Current.IsSoundsOn);
        Assert.Equal("выкл.", ui.Find(screen, "Sounds_State_Text").GetRequired<UiText>().Text);

        // The key is pressed with the titles screen open: its text must follow a change that did
        // not come from its own toggle.
        ui.Pointer.PressKey(UISettingsNote.MusicKey);
        ui.Step(2);
        Assert.True(PlayerSettings.Current.IsMusicOn);
        Assert.Equal("вкл.", state.Text);
    }

    [Fact]
    public void The_settings_last_across_launches_and_a_wipe_of_the_saves_keeps_them()
    {
        var dir = TempDir.Make();
        var (host, _, pointer) = Boot(dir);
        Press(host, pointer, UISettingsNote.SoundsKey);
        host.Quit();
        // Counted after Quit, so that anything written on the way out is included.
        int saves = Directory.GetFiles(dir, "*" + SaveLoadUtil.Extension).Length;
        Modeler.Wipe();
        // Without a save being deleted, the survival of the settings file would prove nothing.
        Assert.True(Directory.GetFiles(dir, "*" + SaveLoadUtil.Extension).Length < saves, "the wipe deleted no save");
        Assert.True(File.Exists(PlayerSettings.PathIn(dir)));

        // A second host on the same folder stands for the next launch and reads the file the first
        // one left.
        var (_, device, _) = Boot(dir);
        Assert.False(PlayerSettings.Current.IsSoundsOn);
        Assert.True(PlayerSettings.Current.IsMusicOn);
        Assert.True(Audior.Instance.AudioCollect.Mute);
        Assert.False(Audior.Instance.AudioMenu.Mute);
        Audior.PlayCollect();
        // The result is 0 and not -1, so the clip did get a voice and was muted, not merely left
        // unplayed.
        Assert.Equal(0f, device.Volume(Audior.Instance.AudioCollect.Clip!.Name));
    }

    /// <summary>
    /// Builds a host on the given folder and returns it once the menu music has come in. Calling it
    /// twice with one folder plays two launches in a row.
    /// </summary>
    private static (GameHost Host, VolumeDevice Device, ScriptedPointer Pointer) Boot(string dir)
    {
        // One ScriptedPointer serves as both the pointer and the key source, so Press can send
        // keys through it. The device is registered through the host's own service hook.
        var device = new VolumeDevice();
        var pointer = new ScriptedPointer();
        var host = new GameHost(new GameHostOptions
        {
            DataFolder = dir,
            Pointer = pointer,
            Keys = pointer,
            Language = SystemLanguage.English,
            RegisterServices = () => Platform.Services.Set<IAudioDevice>(device),
        });
        // The sound alone: the game flow would play the opening story and change the music meanwhile.
        EcsStartup.SystemsForTests = s =>
        {
            // Only the audio system is added, together with the one-frame registrations from
            // EcsStartup.
            s.Add(new AudioSystem());
            EcsStartup.AddOneFrames(s);
        };
        // The hook above is set after the host is constructed and before this first step. Keep
        // that order, or the test systems may come too late.
        host.Step(1);
        // The menu has come in.
        host.StepSeconds(2);
        return (host, device, pointer);
    }

    private static void Press(GameHost host, ScriptedPointer pointer, string key)
    {
        // The key is scripted first and the frame stepped after it, so the effects can be checked
        // as soon as Press returns.
        pointer.PressKey(key);
        host.Step(1);
    }

    /// <summary>A device that remembers the last volume each clip's voice was given.</summary>
    private sealed class VolumeDevice : IAudioDevice
    {
        /// <summary>
        /// Keyed by clip name, so voices of clips with the same name share one entry and the last
        /// write wins.
        /// </summary>
        private readonly Dictionary<string, float> _volumes = new();
        public string Name => "test";
        /// <summary>
        /// Gives -1 for a clip that never got a volume, which keeps it apart from one muted to 0.
        /// </summary>
        public float Volume(string clip) => _volumes.TryGetValue(clip, out var v) ? v : -1;
        public IAudioVoice CreateVoice(AudioClip clip) => new Voice(this, clip.Name);

        /// <summary>
        /// Plays nothing: only the volume setter has an effect, writing into the device's
        /// dictionary. Stop and Dispose leave the entry, so a volume can still be read after the
        /// voice has ended.
        /// </summary>
        private sealed class Voice(VolumeDevice d, string name) : IAudioVoice
        {
            public void Play() { }
            public void Stop() { }
            public void Pause() { }
            public void Resume() { }
            public float Volume { set => d._volumes[name] = value; }
            public bool Loop { set { } }
            public void Update() { }
            public void Dispose() { }
        }
    }
}
