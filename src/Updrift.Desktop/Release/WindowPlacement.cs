using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Updrift.Engine;
using Updrift.Game;

namespace Updrift.Desktop;

/// <summary>
/// The window as the player left it: fullscreen or windowed, its size and its place, read from the
/// player's settings at start and written back at quit. The command line's --size and --fullscreen
/// win over the settings, and automation runs neither use nor change them, so that their pictures
/// stay the same from machine to machine.
/// </summary>
public sealed class WindowPlacement
{
    private readonly DesktopOptions _options;
    private readonly PlayerSettings _settings;
    private Point _windowedSize;
    private Point? _windowedPosition;

    public WindowPlacement(DesktopOptions options, PlayerSettings settings)
    {
        _options = options;
        _settings = settings;
        bool useSaved = !options.IsAutomated;
        (Width, Height) = Requested(options, settings);
        // A window left larger than today's screen (another monitor then) comes back no larger than it.
        if (useSaved && !options.SizeGiven && ScreenSize() is (int sw, int sh))
        {
            Width = Math.Clamp(Width, PlayerSettings.MinWindowWidth, Math.Max(PlayerSettings.MinWindowWidth, sw));
            Height = Math.Clamp(Height, PlayerSettings.MinWindowHeight, Math.Max(PlayerSettings.MinWindowHeight, sh));
        }
        IsFullscreen = options.Fullscreen || (useSaved && settings.IsFullscreen);
        _windowedSize = new Point(Width, Height);
    }

    /// <summary>
    /// The window's size as asked for (the --size given, else the one the player left it at), before
    /// it is kept within today's screen.
    /// </summary>
    public static (int Width, int Height) Requested(DesktopOptions options, PlayerSettings settings) =>
        options.SizeGiven || options.IsAutomated ? (options.WindowWidth, options.WindowHeight) : (settings.WindowWidth, settings.WindowHeight);

    /// <summary>Remembers the window's state: only for runs that a player started.</summary>
    private bool Remembers => !_options.IsAutomated;

    public int Width { get; }
    public int Height { get; }

    private static (int W, int H)? ScreenSize()
    {
        try
        {
            var mode = Microsoft.Xna.Framework.Graphics.GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return mode.Width > 0 && mode.Height > 0 ? (mode.Width, mode.Height) : null;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            return null;
        }
    }
    public bool IsFullscreen { get; }

    /// <summary>Puts the window back where it was, when that place is still on one of the screens.</summary>
    public void RestorePosition(GameWindow window)
    {
        if (!Remembers || IsFullscreen || _settings.WindowX is not int x || _settings.WindowY is not int y) return;
        if (!IsOnAScreen(x, y, Width, Height)) return;
        window.Position = new Point(x, y);
        _windowedPosition = window.Position;
    }

    /// <summary>Follows the windowed size and place, so that quitting from fullscreen keeps them.</summary>
    public void Track(GameWindow window, bool isFullscreen)
    {
        if (isFullscreen) return;
        var b = window.ClientBounds;
        if (b.Width > 0 && b.Height > 0) _windowedSize = new Point(b.Width, b.Height);
        _windowedPosition = window.Position;
    }

    /// <summary>Writes the window's state into the settings and saves them.</summary>
    public void Remember(GameWindow window, bool isFullscreen)
    {
        if (!Remembers) return;
        Track(window, isFullscreen);
        var s = PlayerSettings.Current;
        s.IsFullscreen = isFullscreen;
        s.WindowWidth = Math.Clamp(_windowedSize.X, PlayerSettings.MinWindowWidth, PlayerSettings.MaxWindowSide);
        s.WindowHeight = Math.Clamp(_windowedSize.Y, PlayerSettings.MinWindowHeight, PlayerSettings.MaxWindowSide);
        if (_windowedPosition is Point p)
        {
            s.WindowX = p.X;
            s.WindowY = p.Y;
        }
        PlayerSettings.SaveCurrent();
    }

    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    /// <summary>
    /// At least a good part of the window's top edge (where it is dragged) lies on a screen. Without
    /// SDL's answer, the place is trusted.
    /// </summary>
    private static unsafe bool IsOnAScreen(int x, int y, int w, int h)
    {
        try
        {
            if (!SdlLibrary.TryLoad(out var lib)) return true;
            var count = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(lib, "SDL_GetNumVideoDisplays");
            var bounds = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)NativeLibrary.GetExport(lib, "SDL_GetDisplayBounds");
            int n = count();
            if (n <= 0) return true;
            int grip = Math.Min(100, w);
            for (int i = 0; i < n; i++)
            {
                SdlRect r;
                if (bounds(i, &r) != 0) continue;
                // The title bar sits just above the client area.
                bool across = x + w - grip >= r.X && x + grip <= r.X + r.W;
                bool down = y >= r.Y && y < r.Y + r.H - 50;
                if (across && down) return true;
            }
            Log.Info("The window's saved place is on no screen now: the system places it");
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
    }
}
