using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Desktop.Rendering;
using Updrift.Engine;
using Updrift.Game;
using Vector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Updrift.Desktop;

/// <summary>
/// The program a player runs: a resizable window with a portrait 9:16 view (letterboxed, taller
/// windows get a taller canvas), the game scene at 60 frames per second, pause on focus loss,
/// quit notification on close, and the developer automation flags.
/// </summary>
public sealed class UpdriftGame : Microsoft.Xna.Framework.Game
{
    private readonly DesktopOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private GameHost _host = null!;
    /// <summary>The host's first frame was run by the start worker: the loop's first frame only draws it.</summary>
    private bool _firstFrameRun;
    private ViewRenderer _renderer = null!;
    private Rectangle _viewRect;
    private long _framesRun;
    private bool _quitSent;
    private readonly Dictionary<long, List<string>> _shots = new();
    private readonly Dictionary<long, List<string>> _windowShotsByFrame = new();
    private readonly DesktopKeys _keys;
    private readonly ScriptedPointer? _script;
    private readonly DesktopScreenshots _screenshots;
    private readonly FrameStats? _stats = FrameStats.FromEnvironment();
    private readonly PlayerSettings _settings;
    private readonly WindowPlacement _placement;
    private readonly StartWork _start;

    public UpdriftGame(DesktopOptions options, StartWork start)
    {
        StartTrace.Mark("window made");
        _options = options;
        _start = start;
        _screenshots = start.Screenshots;
        // Read on the start worker while MonoGame made the window.
        (_settings, _script) = start.Inputs();
        _placement = new WindowPlacement(options, _settings);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _placement.Width,
            PreferredBackBufferHeight = _placement.Height,
            IsFullScreen = _placement.IsFullscreen,
            SynchronizeWithVerticalRetrace = !options.IsAutomated,
        };
        Window.AllowUserResizing = true;
        Window.Title = "Updrift";
        IsMouseVisible = true;
        // Automation runs as fast as it can, one update then one draw; play runs at 60 Hz.
        IsFixedTimeStep = !options.IsAutomated || options.RealTime;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        foreach (var (frame, path) in options.Shots)
        {
            if (!_shots.TryGetValue(frame, out var l)) _shots[frame] = l = new List<string>();
            l.Add(path);
        }
        foreach (var (frame, path) in options.WindowShots)
        {
            if (!_windowShotsByFrame.TryGetValue(frame, out var l)) _windowShotsByFrame[frame] = l = new List<string>();
            l.Add(path);
        }

        _keys = new DesktopKeys(() => IsActive || _options.IsAutomated);
        if (_script != null) _keys.Script = _script;
    }

    public int ExitCode { get; private set; }

    /// <summary>Called after the host's statics are reset and before the first scene loads.</summary>
    public static event Action? RegisteringServices;

    protected override void Initialize()
    {
        StartTrace.Mark("GL context made");
        base.Initialize();
        _placement.RestorePosition(Window);
        Activated += (_, _) => { if (!_options.IsAutomated) _host?.Resume(); };
        Deactivated += (_, _) => { if (!_options.IsAutomated) _host?.Pause(); };
        Exiting += (_, _) => SendQuit();
        Window.ClientSizeChanged += (_, _) =>
        {
            UpdateViewRect();
            _placement.Track(Window, _graphics.IsFullScreen);
        };
    }

    protected override void LoadContent()
    {
        _renderer = new ViewRenderer(GraphicsDevice, _start.Fonts());
        StartTrace.Mark("view renderer made");
        // From here on the main thread runs the game: the start worker is done with it.
        (_host, _firstFrameRun) = _start.Host();
        StartTrace.Mark("host taken");
        // The kept picture's targets are made once the first picture is shown: it is drawn without them.
        UpdateViewRect(prepare: false);
        // The window can be read now: the game takes its input from it from the next frame on.
        Pointer.Source = (IPointerSource?)_script ?? new DesktopPointer(() => IsActive, WindowToCanvas);
        Pointer.Keys = _keys;
    }

    /// <summary>
    /// The game host, made on the start worker while MonoGame makes the window and its GL context:
    /// nothing in it touches MonoGame. Its first frame reads a script's input but none from the window.
    /// It is made for the window's size as asked for; should the window come out otherwise (a screen
    /// smaller than the size the player left it at), the view follows it as after any resize.
    /// </summary>
    public static GameHost MakeHost(DesktopOptions options, StartWork start)
    {
        var (settings, script) = start.Inputs();
        var view = RequestedView(options, settings);
        // The art is painted, and made ready for the GPU, on worker threads as the scene registers
        // it, not in the first draws.
        ContentCache.Shared.MakeInBackground = true;
        ContentCache.Shared.Prepare = TextureCache.Prepare;
        // The number texts the first flight shows are made now, not while it flies.
        NumberText.Prepare();
        var screenshots = start.Screenshots;
        return new GameHost(new GameHostOptions
        {
            Pointer = script,
            Keys = script,
            DataFolder = options.DataDir,
            Settings = settings,
            Seed = options.IsAutomated ? GameHostOptions.AutomationSeed : null,
            SceneDataAhead = start.SceneData,
            FirstScene = 0,
            // A person sits at the desktop: the demo network asks them, through its own panels.
            MakeAdSdk = settings => new DemoAdNetwork(settings),
            RegisterServices = () =>
            {
                CanvasSize.SetForView(view.Width, view.Height);
                Platform.Services.Set<IScreenshotService>(screenshots);
                // Analytics events go to the collector on the A/B server, through the outbox in the data folder.
                Platform.Services.Set(AppEventsSettings.ForCollector(BuildSettings.AbBaseUrl));
                RegisteringServices?.Invoke();
            },
        });
    }

    /// <summary>
    /// What the first draw would make of the host's scene and can be made on workers: where the art
    /// goes in the atlas (worked out from now on), and the UI's shapes for the view as asked for
    /// (read from the scene now, their pixels made by the work returned).
    /// </summary>
    public static Action PrepareFirstDraw(DesktopOptions options, StartWork start, GameHost host)
    {
        TextureCache.PlanAhead();
        var view = RequestedView(options, start.Inputs().Settings);
        return host.Engine.Scene is Scene scene ? UiRenderer.PremakeShapes(scene, view.Width / CanvasSize.ReferenceWidth) : () => { };
    }

    /// <summary>The view in a window of the size asked for, before the window is made.</summary>
    private static Rectangle RequestedView(DesktopOptions options, PlayerSettings settings)
    {
        var (width, height) = WindowPlacement.Requested(options, settings);
        return ViewRect(width, height);
    }

    private void UpdateViewRect(bool prepare = true)
    {
        var pp = GraphicsDevice.PresentationParameters;
        _viewRect = ViewRect(pp.BackBufferWidth, pp.BackBufferHeight);
        CanvasSize.SetForView(_viewRect.Width, _viewRect.Height);
        _viewPrepared = prepare;
        if (prepare) _renderer.PrepareView(_viewRect.Width, _viewRect.Height);
    }

    private bool _viewPrepared;

    /// <summary>Portrait 9:16 at least: a wider window is pillarboxed, a taller one gets a taller canvas.</summary>
    private static Rectangle ViewRect(int width, int height)
    {
        int w = Math.Max(1, width), h = Math.Max(1, height);
        int vw = w, vh = h;
        if (w * 16 > h * 9) vw = h * 9 / 16;
        return new Rectangle((w - vw) / 2, (h - vh) / 2, vw, vh);
    }

    private Vector2 WindowToCanvas(Vector2 p)
    {
        float scale = CanvasSize.ReferenceWidth / Math.Max(1, _viewRect.Width);
        return new Vector2((p.X - _viewRect.X) * scale, (p.Y - _viewRect.Y) * scale);
    }

    private bool _loopStarted;

    protected override void Update(GameTime gameTime)
    {
        if (QuitSignals.Received is string signal && !_signalQuit)
        {
            // As closing the window: the quit notification saves the models.
            _signalQuit = true;
            Log.Info($"{signal} received: saving and quitting");
            Exit();
        }
        // MonoGame updates once before its loop starts, with no draw after it: the game's first frame
        // waits for the loop, so that every frame run is also drawn.
        if (!_loopStarted)
        {
            _loopStarted = true;
            base.Update(gameTime);
            return;
        }
        bool f11 = Microsoft.Xna.Framework.Input.Keyboard.GetState().IsKeyDown(Microsoft.Xna.Framework.Input.Keys.F11);
        if (f11 && !_f11Down) ToggleFullscreen();
        _f11Down = f11;

        float dt = _options.FixedDt ? 1f / 60f : (float)gameTime.ElapsedGameTime.TotalSeconds;
        // Window shots of a frame that was not drawn (the fixed step catching up) are not taken.
        _windowShots = null;
        if (!_host.Engine.IsPaused)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            _frameStarted = started;
            if (_firstFrameRun) _firstFrameRun = false;
            else _host.Engine.RunFrame(dt);
            long index = _framesRun++;
            // A frame whose own work took three frames or more is a hitch (a scene booting): game
            // time does not catch up on it. Caught up, it would run in quick frames, and the clocks
            // of the sounds started during it would run ahead of what is heard. Without the fixed step
            // there is no catching up, and the reset would cost the frame its picture.
            if (IsFixedTimeStep && System.Diagnostics.Stopwatch.GetElapsedTime(started) > 3 * TargetElapsedTime)
                ResetElapsedTime();
            bool hasShots = _shots.TryGetValue(index, out var paths);
            if (hasShots || _screenshots.HasPending)
            {
                _renderer.DrawForShot(_host.Engine.Scene, _viewRect.Width, _viewRect.Height);
                if (hasShots) foreach (var p in paths!) SaveShot(p);
                _screenshots.SaveQueued(SaveShot);
            }
            // These are read from the window once this frame is drawn into it.
            if (_windowShotsByFrame.TryGetValue(index, out var fromWindow)) _windowShots = fromWindow;
        }
        base.Update(gameTime);
    }

    private bool _f11Down;
    private bool _signalQuit;

    private void ToggleFullscreen()
    {
        _placement.Track(Window, _graphics.IsFullScreen);
        _graphics.IsFullScreen = !_graphics.IsFullScreen;
        _graphics.ApplyChanges();
        UpdateViewRect();
    }

    private bool _firstFrameLogged;

    protected override void Draw(GameTime gameTime)
    {
        if (!_firstFrameLogged) StartTrace.Mark("first draw");
        _renderer.DrawToWindow(_host.Engine.Scene, _viewRect);
        if (!_firstFrameLogged) StartTrace.Mark("first frame drawn");
        if (_windowShots != null)
        {
            _renderer.CaptureWindow(_viewRect);
            SaveWindowShots();
        }
        base.Draw(gameTime);
    }

    private long _frameStarted;
    private bool _trimmed;
    private bool _tracedFirstPicture;

    protected override void EndDraw()
    {
        base.EndDraw();
        if (StartTrace.Enabled && !_tracedFirstPicture && Camera.Main != null)
        {
            _tracedFirstPicture = true;
            StartTrace.Mark("first picture presented");
            StartTrace.Write();
        }
        // A first draw that uploads the art and the glyphs is a hitch as well: game time does not
        // catch up on it either (the sounds' clocks would run ahead of what is heard).
        if (IsFixedTimeStep && _frameStarted != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(_frameStarted) > 3 * TargetElapsedTime)
            ResetElapsedTime();
        if (_stats != null)
        {
            var world = (World?)World.Instance;
            int tag = world != null ? (int)World.Hero.State + 1 : 0;
            _stats.FramePresented(Camera.Main != null, tag, (PhysicsWorld.Of(_host.Engine.Scene)?.LibraryAllocatedBytes ?? 0) + LibraryBytes.Total);
        }
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            // What the first picture does not need waits until it is shown: the window's icon too.
            WindowIcon.SetOn(Window.Handle, _start.Icon());
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Log.Info($"first frame drawn {since.TotalMilliseconds:0} ms after the process started");
        }
        _renderer.UploadPendingArt();
        if (!_viewPrepared)
        {
            _viewPrepared = true;
            _renderer.PrepareView(_viewRect.Width, _viewRect.Height);
        }
        if (!_trimmed && _framesRun >= StartTrim.AfterFrames)
        {
            _trimmed = true;
            StartTrim.Run();
            // Game time does not catch up on it either.
            if (IsFixedTimeStep) ResetElapsedTime();
        }
        // Quit once the last frame asked for has been drawn, not before.
        if (_options.Frames is long n && _framesRun >= n) Exit();
    }

    /// <summary>The view as a PNG: the picture the window shows, without the letterbox bars.</summary>
    public void SaveShot(string path) => _renderer.SaveShot(path);

    private List<string>? _windowShots;

    private void SaveWindowShots()
    {
        foreach (var p in _windowShots!) SaveShot(p);
        _windowShots = null;
    }

    private void SendQuit()
    {
        if (_quitSent || _host == null) return;
        _quitSent = true;
        _placement.Remember(Window, _graphics.IsFullScreen);
        try { _host.Quit(); }
        catch (Exception e) { Log.Exception(e); ExitCode = 1; }
        // After the quit's saves: figures that cannot be written must not cost the player's.
        try { _stats?.Write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the frame figures to {FrameStats.EnvironmentVariable}: {e.Message}");
            ExitCode = 1;
        }
    }

    protected override void UnloadContent()
    {
        SendQuit();
        _renderer?.Dispose();
        base.UnloadContent();
    }
}
