using System.Runtime.InteropServices;
using StbImageWriteSharp;
using Updrift.Engine;
using Updrift.Game;

namespace Updrift.Desktop;

/// <summary>
/// The game's own icon (the hero, drawn by its art code) on the window, through the SDL library
/// MonoGame ships, and as a PNG file for desktop entries.
/// </summary>
public static class WindowIcon
{
    /// <summary>The size the window gets: large enough for task switchers, which scale it down.</summary>
    public const int WindowSize = 128;

    /// <summary>Sets the icon on MonoGame's SDL window; a failure is logged and the window keeps its default.</summary>
    public static unsafe void SetOn(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero) return;
        try
        {
            if (!SdlLibrary.TryLoad(out var lib))
            {
                Log.Warning("Window icon not set: the SDL library was not found");
                return;
            }
            var create = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, uint, uint, uint, IntPtr>)
                NativeLibrary.GetExport(lib, "SDL_CreateRGBSurfaceFrom");
            var setIcon = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(lib, "SDL_SetWindowIcon");
            var free = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(lib, "SDL_FreeSurface");
            var icon = IconArt.Draw(WindowSize);
            fixed (uint* px = icon.Pixels)
            {
                // Pixels are 0xAABBGGRR words: bytes R, G, B, A in memory on little-endian machines.
                var surface = create(px, icon.Width, icon.Height, 32, icon.Width * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
                if (surface == IntPtr.Zero)
                {
                    Log.Warning("Window icon not set: SDL could not make its picture");
                    return;
                }
                setIcon(sdlWindow, surface); // SDL copies the picture
                free(surface);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning($"Window icon not set ({e.Message})");
        }
    }

    /// <summary>Writes the icon at size x size pixels as a PNG.</summary>
    public static void WritePng(string path, int size)
    {
        var icon = IconArt.Draw(size);
        var bytes = new byte[icon.Pixels.Length * 4];
        Buffer.BlockCopy(icon.Pixels, 0, bytes, 0, bytes.Length);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(full);
        new ImageWriter().WritePng(bytes, icon.Width, icon.Height, ColorComponents.RedGreenBlueAlpha, fs);
    }
}
