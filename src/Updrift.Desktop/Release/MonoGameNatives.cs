/*
 * Tries candidate file names in order, first beside the program and through the system loader,
 * then under the runtimes folder, and returns the first handle that loads.
 */
using System.Runtime.InteropServices;

namespace Updrift.Desktop;

/// <summary>Finds a native library that ships with MonoGame where MonoGame finds it.</summary>
internal static class MonoGameNatives
{
    public static bool TryLoad(string[] names, out IntPtr lib)
    {
        var mg = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in names)
        {
            var beside = Path.Combine(AppContext.BaseDirectory, name);
            if (File.Exists(beside) && NativeLibrary.TryLoad(beside, out lib)) return true;
            // Both places are tried for one name before the next name, so earlier names win.
            if (NativeLibrary.TryLoad(name, mg, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out lib)) return true;
        }
        // A build from source keeps the natives under runtimes/RID/native.
        var rid = RuntimeInformation.RuntimeIdentifier;
        foreach (var name in names)
        {
            // On macOS, osx-arm64 is followed by plain osx; elsewhere both entries are equal, so a
            // miss is only repeated.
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
