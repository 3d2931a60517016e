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

    /// <summary>The window's icon, drawn by the art code (any thread: the program draws it while the window is made).</summary>
    public static TextureData DrawForWindow() => IconArt.Draw(WindowSize);

    /// <summary>Sets the icon on MonoGame's SDL window; a failure is logged and the window keeps its default.</summary>
    public static unsafe void SetOn(IntPtr sdlWindow, TextureData icon)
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

    /// <summary>
    /// Writes the icon: a 256x256 PNG, or, for a path ending in .icns, the macOS icon file with
    /// the 128, 256 and 512 pixel pictures that an application bundle shows.
    /// </summary>
    public static void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        byte[] bytes = full.EndsWith(".icns", StringComparison.OrdinalIgnoreCase)
            ? Icns([("ic07", 128), ("ic08", 256), ("ic09", 512)])
            : Png(256);
        File.WriteAllBytes(full, bytes);
    }

    private static byte[] Png(int size)
    {
        var icon = IconArt.Draw(size);
        var rgba = new byte[icon.Pixels.Length * 4];
        Buffer.BlockCopy(icon.Pixels, 0, rgba, 0, rgba.Length);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, icon.Width, icon.Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>An .icns file: "icns", the total length, then per picture its type, its length and a PNG (all big-endian).</summary>
    private static byte[] Icns((string Type, int Size)[] entries)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        void BigEndian(int v) => w.Write(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v));
        w.Write("icns"u8);
        BigEndian(0);
        foreach (var (type, size) in entries)
        {
            var png = Png(size);
            w.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BigEndian(8 + png.Length);
            w.Write(png);
        }
        w.Flush();
        var bytes = ms.ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
        return bytes;
    }
}
