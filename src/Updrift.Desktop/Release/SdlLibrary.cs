using System.Runtime.InteropServices;

namespace Updrift.Desktop;

/// <summary>The SDL library MonoGame ships and has loaded, for the few calls MonoGame does not make for us.</summary>
internal static class SdlLibrary
{
    /// <summary>The library MonoGame loaded (the same file, so the same handle).</summary>
    public static bool TryLoad(out IntPtr lib)
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        var mg = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in names)
        {
            var beside = Path.Combine(AppContext.BaseDirectory, name);
            if (File.Exists(beside) && NativeLibrary.TryLoad(beside, out lib)) return true;
            if (NativeLibrary.TryLoad(name, mg, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out lib)) return true;
        }
        // A build from source keeps the natives under runtimes/RID/native.
        var rid = RuntimeInformation.RuntimeIdentifier;
        foreach (var name in names)
        {
            foreach (var r in new[] { rid, OperatingSystem.IsMacOS() ? "osx" : rid })
            {
                var p = Path.Combine(AppContext.BaseDirectory, "runtimes", r, "native", name);
                if (File.Exists(p) && NativeLibrary.TryLoad(p, out lib)) return true;
            }
        }
        lib = IntPtr.Zero;
        return false;
    }
}
