using System.Runtime.InteropServices;

namespace Updrift.Desktop.Audio;

/// <summary>
/// Keeps the sound libraries quiet on the console: without a sound card, OpenAL and ALSA would
/// print a page of their own messages while the game only needs to say once that it is silent.
/// Must run before the sound device is first opened.
/// </summary>
public static unsafe class SoundLibraryNoise
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
            // OpenAL reads its log level from the process environment, which .NET's own
            // environment calls do not change on Linux: set it through the C library. A level the
            // player set is kept.
            var setenv = (delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)NativeLibrary.GetExport(libc, "setenv");
            fixed (byte* name = "ALSOFT_LOGLEVEL\0"u8, value = "0\0"u8) setenv(name, value, 0);

            // ALSA prints its errors through a handler the program may replace; OpenAL loads the
            // same library, so a handler set here silences its messages too.
            if (NativeLibrary.TryLoad("libasound.so.2", out var asound)
                && NativeLibrary.TryGetExport(asound, "snd_lib_error_set_handler", out var set))
                ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Only the console's tidiness is lost.
        }
    }

    // The handler is variadic in C; the fixed arguments come first, and the rest are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int err, byte* fmt) { }
}
