namespace Updrift.Desktop;

/// <summary>The SDL library MonoGame ships and has loaded, for the few calls MonoGame does not make for us.</summary>
internal static class SdlLibrary
{
    /// <summary>The library MonoGame loaded (the same file, so the same handle).</summary>
    public static bool TryLoad(out IntPtr lib) => MonoGameNatives.TryLoad(
        OperatingSystem.IsWindows() ? ["SDL2.dll"]
        : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
        : ["libSDL2-2.0.so.0", "libSDL2.so"], out lib);
}
