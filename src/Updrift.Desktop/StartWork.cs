using Updrift.Desktop.Audio;
using Updrift.Desktop.Rendering;
using Updrift.Engine;
using Updrift.Game;

namespace Updrift.Desktop;

/// <summary>
/// What the program needs before the first picture and can make without a window: the window's
/// icon, the fonts, the player's settings and the automation script, and the game host with its
/// first frame run (in which the start-up scene boots and a returning player's game scene is built).
/// They are made on workers from the first moment on, while MonoGame makes the window and its GL
/// context (a tenth of a second and more in which the main thread runs only MonoGame's code), and the
/// main thread takes each over when it needs it: the host is touched by the worker alone until it is
/// handed over, and by the main thread alone afterwards. Nothing here touches MonoGame; a fault on a
/// worker is thrown where the result is taken, as it was thrown there.
/// </summary>
public sealed class StartWork
{
    private readonly Task<TextureData> _icon;
    private readonly Task<Fonts> _fonts;
    private readonly TaskCompletionSource<(PlayerSettings, ScriptedPointer?)> _inputs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<(GameHost, bool)> _host = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<GameSceneData> _sceneData = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The game time of the host's first frame, run before the loop: one frame at 60 Hz.</summary>
    public const float FirstFrameSeconds = 1f / 60f;

    private StartWork(DesktopOptions options, Func<StartWork, GameHost> makeHost, Func<StartWork, GameHost, Action> prepareDraw)
    {
        // The game scene's data is read (and the reading's code made ready) beside the host's making,
        // as the host would read it: a debug build from its content override folder.
        Platform.IsDebugBuild = GameHost.BuildIsDebug;
        var reader = new Thread(ReadSceneData) { IsBackground = true, Name = "scene data" };
        reader.Start();
        var worker = new Thread(() => Run(options, makeHost, prepareDraw)) { IsBackground = true, Name = "game start" };
        worker.Start();
        _icon = Task.Run(WindowIcon.DrawForWindow);
        // The fonts' glyph pages are sized for the window, which the settings tell.
        _fonts = _inputs.Task.ContinueWith(t =>
        {
            var (settings, _) = t.GetAwaiter().GetResult();
            var (width, height) = WindowPlacement.Requested(options, settings);
            return new Fonts(Rendering.Fonts.AtlasHeightFor(width, height, options.Fullscreen || (!options.IsAutomated && settings.IsFullscreen)));
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// Starts the work: the sound device opening, the settings and script read, then the game host
    /// made by makeHost (which must not touch MonoGame, nor read input from the window) and its first
    /// frame run unless it starts paused. prepareDraw then reads what the first draw needs of the
    /// host's scene, before the host is handed over, and returns work for the first draw that needs
    /// the scene no more, run on the worker afterwards.
    /// </summary>
    public static StartWork Begin(DesktopOptions options, Func<StartWork, GameHost> makeHost, Func<StartWork, GameHost, Action> prepareDraw) =>
        new(options, makeHost, prepareDraw);

    /// <summary>The game scene's data, being read, for the host's first build of the game scene.</summary>
    public Task<GameSceneData> SceneData => _sceneData.Task;

    private void ReadSceneData()
    {
        try { _sceneData.SetResult(GameScene.ReadData()); }
        catch (Exception e) { _sceneData.SetException(e); }
    }

    /// <summary>The screenshot service the host registers; the main thread saves what it queues.</summary>
    public DesktopScreenshots Screenshots { get; } = new();

    private void Run(DesktopOptions options, Func<StartWork, GameHost> makeHost, Func<StartWork, GameHost, Action> prepareDraw)
    {
        StartTrace.Mark("start worker");
        try
        {
            // The sound libraries are silenced before the device first opens.
            SoundLibraryNoise.Silence();
            DesktopAudio.BeginOpen();
            QuitSignals.Register();
            var settings = PlayerSettings.Load(options.DataDir ?? Platform.DefaultDataFolder());
            var script = options.ScriptPath != null ? ScriptedPointer.Parse(File.ReadAllText(options.ScriptPath)) : null;
            _inputs.SetResult((settings, script));
        }
        catch (Exception e)
        {
            _inputs.SetException(e);
            _host.SetException(e);
            return;
        }
        try
        {
            var host = makeHost(this);
            StartTrace.Mark("host made");
            bool run = !host.Engine.IsPaused;
            if (run) host.Engine.RunFrame(FirstFrameSeconds);
            StartTrace.Mark("host's first frame run");
            var drawWork = prepareDraw(this, host);
            _host.SetResult((host, run));
            try { drawWork(); }
            // What failed here fails again where the first draw asks for it, and is reported there.
            catch (Exception) { }
        }
        catch (Exception e)
        {
            _host.SetException(e);
        }
    }

    /// <summary>The player's settings and the automation script, if one was given (waiting for them).</summary>
    public (PlayerSettings Settings, ScriptedPointer? Script) Inputs() => _inputs.Task.GetAwaiter().GetResult();

    /// <summary>
    /// The game host (waiting for it), and whether its first frame has been run: the loop's first
    /// frame then only draws it. From here on it belongs to the calling thread.
    /// </summary>
    public (GameHost Host, bool FirstFrameRun) Host() => _host.Task.GetAwaiter().GetResult();

    /// <summary>The icon's pixels (waiting for them).</summary>
    public TextureData Icon() => _icon.GetAwaiter().GetResult();

    /// <summary>The game's fonts (waiting for them).</summary>
    public Fonts Fonts() => _fonts.GetAwaiter().GetResult();
}
