using Updrift.Desktop.Rendering;
using Updrift.Engine;
using Updrift.Game;

namespace Updrift.Desktop;

/// <summary>
/// What the program needs before the first picture and can make without a window: the window's
/// icon, the fonts, and the game host with its first frame run (in which the start-up scene boots
/// and a returning player's game scene is built). They are made on workers while MonoGame makes the
/// window and its GL context (a tenth of a second and more in which the main thread runs only
/// MonoGame's code), and the main thread takes each over when it needs it: the host is touched by
/// the worker alone until it is handed over, and by the main thread alone afterwards. Nothing here
/// touches MonoGame; a fault on a worker is thrown where the result is taken, as it was thrown there.
/// </summary>
public sealed class StartWork
{
    private readonly Task<TextureData> _icon;
    private readonly Task<Fonts> _fonts;
    private readonly TaskCompletionSource<(GameHost, bool)> _host = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The game time of the host's first frame, run before the loop: one frame at 60 Hz.</summary>
    public const float FirstFrameSeconds = 1f / 60f;

    private StartWork()
    {
        _icon = Task.Run(WindowIcon.DrawForWindow);
        _fonts = Task.Run(() => new Fonts());
    }

    public static StartWork Begin() => new();

    /// <summary>
    /// Starts making the game host on a thread of its own, and running its first frame unless it
    /// starts paused. makeHost must not touch MonoGame, nor read input from the window.
    /// </summary>
    public void BeginHost(Func<GameHost> makeHost)
    {
        var worker = new Thread(() =>
        {
            try
            {
                var host = makeHost();
                bool run = !host.Engine.IsPaused;
                if (run) host.Engine.RunFrame(FirstFrameSeconds);
                _host.SetResult((host, run));
            }
            catch (Exception e)
            {
                _host.SetException(e);
            }
        })
        { IsBackground = true, Name = "game start" };
        worker.Start();
    }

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
