using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Updrift.Desktop;

/// <summary>
/// Watches SDL's event queue for the primary button and Space going down, as each event arrives:
/// MonoGame only offers the state at the frame's start, which misses a press released before it.
/// </summary>
internal static unsafe class SdlPressWatch
{
    private const uint MouseButtonDown = 0x401;
    private const uint KeyDown = 0x300;
    private const byte LeftButton = 1;
    private const int SpaceScancode = 44;

    private static Action<Vector2?>? _onPress;
    private static bool _isWatching;

    /// <summary>
    /// Calls <paramref name="onPress"/> on the main thread, while MonoGame pumps the events, with the
    /// position in window pixels (null for Space). False when SDL cannot be reached.
    /// </summary>
    public static bool Start(Action<Vector2?> onPress)
    {
        _onPress = onPress;
        if (_isWatching) return true;
        if (!SdlLibrary.TryLoad(out var lib) || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add))
            return false;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add)(&OnEvent, IntPtr.Zero);
        _isWatching = true;
        return true;
    }

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks,
    // padding (1 each), x, y (4 each). SDL_KeyboardEvent: type, timestamp, windowID, state, repeat,
    // 2 padding, then the keysym's scancode.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        try
        {
            var p = (byte*)ev;
            uint type = *(uint*)p;
            if (type == MouseButtonDown && p[16] == LeftButton)
                _onPress?.Invoke(new Vector2(*(int*)(p + 20), *(int*)(p + 24)));
            else if (type == KeyDown && p[13] == 0 && *(int*)(p + 16) == SpaceScancode)
                _onPress?.Invoke(null);
        }
        catch (Exception)
        {
            // Nothing may unwind into SDL; a lost press is what happened before this watch.
        }
        return 1;
    }
}
