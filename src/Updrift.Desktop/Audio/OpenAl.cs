/*
 * Loads the OpenAL library, reads the address of each call into a static function pointer, and
 * finds by reflection the two MonoGame methods that lend a source and take it back. All of this
 * happens once, in the initializer of Loaded, and IsAvailable tells whether everything was found.
 * The wrappers check nothing, so use them only where IsAvailable is true. A voice reserves a
 * source, generates buffers, fills and queues them, plays, and unqueues what was played. At the
 * end it detaches the buffers before it recycles the source and deletes them.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Updrift.Desktop.Audio;

/// <summary>
/// The few OpenAL calls a streamed voice makes itself, on the library (and so the context) MonoGame
/// opened. Called through function pointers: nothing is marshalled, so nothing is allocated.
/// MonoGame makes every source the device has into a pool of its own at the start, so a source is
/// borrowed from that pool (through its sound controller, which it does not make public).
/// </summary>
internal static unsafe class OpenAl
{
    /// <summary>
    /// These go to Source and GetSource as param, except Stopped, a value read back for
    /// SourceState, and the two formats, which go to BufferData.
    /// </summary>
    public const int Gain = 0x100A;
    public const int Buffer = 0x1009;
    public const int SourceRelative = 0x202;
    public const int Pitch = 0x1003;
    public const int Position = 0x1004;
    public const int Looping = 0x1007;
    public const int SourceState = 0x1010;
    public const int Stopped = 0x1014;
    public const int BuffersQueued = 0x1015;
    public const int BuffersProcessed = 0x1016;
    public const int FormatMono16 = 0x1101;
    public const int FormatStereo16 = 0x1103;

    private static Func<int>? _reserveSource;
    private static Action<int>? _recycleSource;
    /// <summary>
    /// Static initializers run in the order they are written, and the pointers below are set from
    /// inside Load. Giving one of them an initializer, even null, would wipe what Load stored
    /// there.
    /// </summary>
    private static readonly bool Loaded = Load();

    /// <summary>
    /// Each signature must match the C function: the casts in Load are unchecked, so a wrong
    /// parameter type shows only as a bad call.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<int> _getError;
    private static delegate* unmanaged[Cdecl]<int, uint*, void> _genBuffers;
    private static delegate* unmanaged[Cdecl]<int, uint*, void> _deleteBuffers;
    private static delegate* unmanaged[Cdecl]<uint, int, void*, int, int, void> _bufferData;
    private static delegate* unmanaged[Cdecl]<uint, int, uint*, void> _queueBuffers;
    private static delegate* unmanaged[Cdecl]<uint, int, uint*, void> _unqueueBuffers;
    private static delegate* unmanaged[Cdecl]<uint, int, int*, void> _getSourcei;
    private static delegate* unmanaged[Cdecl]<uint, int, int, void> _sourcei;
    private static delegate* unmanaged[Cdecl]<uint, int, float, void> _sourcef;
    private static delegate* unmanaged[Cdecl]<uint, int, float, float, float, void> _source3f;
    private static delegate* unmanaged[Cdecl]<uint, void> _play;
    private static delegate* unmanaged[Cdecl]<uint, void> _stop;
    private static delegate* unmanaged[Cdecl]<uint, void> _pause;

    /// <summary>False where the library or one of its calls cannot be found.</summary>
    public static bool IsAvailable => Loaded;

    private static bool Load()
    {
        // Tried for the system the game runs on; the names must lead to the library MonoGame
        // itself opened, as sources and context belong to it.
        string[] names = OperatingSystem.IsWindows() ? ["soft_oal.dll", "OpenAL32.dll"]
            : OperatingSystem.IsMacOS() ? ["libopenal.1.dylib", "libopenal.dylib"]
            : ["libopenal.so", "libopenal.so.1"];
        if (!MonoGameNatives.TryLoad(names, out var lib)) return false;
        bool ok = true;
        // A missing export clears ok and gives a null pointer instead of stopping, so one false
        // result covers the whole list below.
        IntPtr F(string name)
        {
            if (NativeLibrary.TryGetExport(lib, name, out var f)) return f;
            ok = false;
            return IntPtr.Zero;
        }
        _getError = (delegate* unmanaged[Cdecl]<int>)F("alGetError");
        _genBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("alGenBuffers");
        _deleteBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("alDeleteBuffers");
        _bufferData = (delegate* unmanaged[Cdecl]<uint, int, void*, int, int, void>)F("alBufferData");
        _queueBuffers = (delegate* unmanaged[Cdecl]<uint, int, uint*, void>)F("alSourceQueueBuffers");
        _unqueueBuffers = (delegate* unmanaged[Cdecl]<uint, int, uint*, void>)F("alSourceUnqueueBuffers");
        _getSourcei = (delegate* unmanaged[Cdecl]<uint, int, int*, void>)F("alGetSourcei");
        _sourcei = (delegate* unmanaged[Cdecl]<uint, int, int, void>)F("alSourcei");
        _sourcef = (delegate* unmanaged[Cdecl]<uint, int, float, void>)F("alSourcef");
        _source3f = (delegate* unmanaged[Cdecl]<uint, int, float, float, float, void>)F("alSource3f");
        _play = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourcePlay");
        _stop = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourceStop");
        _pause = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourcePause");
        // The pool is looked up only when every export was found; either failure makes IsAvailable
        // false.
        return ok && FindSourcePool();
    }

    /// <summary>
    /// Runs inside the type's initializer, where an escaping exception would make every later use
    /// of the class throw. So a missing type, property or method ends as null and gives false, and
    /// a getter that throws is caught, wrapped by reflection as TargetInvocationException.
    /// </summary>
    private static bool FindSourcePool()
    {
        const BindingFlags any = BindingFlags.Public | BindingFlags.NonPublic;
        var controller = typeof(SoundEffect).Assembly.GetType("Microsoft.Xna.Framework.Audio.OpenALSoundController");
        object? instance;
        // Asked for only once a sound effect has opened the device: the controller exists by then.
        try { instance = controller?.GetProperty("Instance", any | BindingFlags.Static)?.GetValue(null); }
        catch (TargetInvocationException) { return false; }
        // The parameter lists pick the exact overloads: none for reserving, one int for recycling.
        var reserve = controller?.GetMethod("ReserveSource", any | BindingFlags.Instance, Type.EmptyTypes);
        var recycle = controller?.GetMethod("RecycleSource", any | BindingFlags.Instance, [typeof(int)]);
        // The return type is compared first because CreateDelegate throws on a signature that does
        // not fit.
        if (instance == null || reserve?.ReturnType != typeof(int) || recycle == null) return false;
        _reserveSource = reserve.CreateDelegate<Func<int>>(instance);
        _recycleSource = recycle.CreateDelegate<Action<int>>(instance);
        return true;
    }

    /// <summary>A source of MonoGame's pool, kept until <see cref="RecycleSource"/>; false when none is left.</summary>
    public static bool TryReserveSource(out uint source)
    {
        try
        {
            // A delegate, unlike a reflection Invoke, lets the pool's exception through unwrapped,
            // so the catch below can name its type. The pool counts in int and OpenAL in uint,
            // hence the casts here and in RecycleSource.
            source = (uint)_reserveSource!();
            return true;
        }
        catch (InstancePlayLimitException)
        {
            source = 0;
            return false;
        }
    }

    public static void RecycleSource(uint source) => _recycleSource!((int)source);

    /// <summary>
    /// Reading the error also clears it. The voice therefore calls this once before GenBuffers, to
    /// drop an older error, and again after it, to learn whether that call failed.
    /// </summary>
    public static int GetError() => _getError();
    public static void GenBuffers(int n, uint* ids) => _genBuffers(n, ids);
    public static void DeleteBuffers(int n, uint* ids) => _deleteBuffers(n, ids);
    /// <summary>
    /// The size is in bytes and the rate in sample frames a second. OpenAL copies the data before
    /// it returns, so the voice can refill the same chunk at once.
    /// </summary>
    public static void BufferData(uint buffer, int format, void* data, int size, int rate) => _bufferData(buffer, format, data, size, rate);
    public static void QueueBuffers(uint source, int n, uint* ids) => _queueBuffers(source, n, ids);
    /// <summary>
    /// Only buffers already played can be taken off, so ask for BuffersProcessed first; the ids are
    /// written into the caller's memory.
    /// </summary>
    public static void UnqueueBuffers(uint source, int n, uint* ids) => _unqueueBuffers(source, n, ids);

    public static int GetSource(uint source, int param)
    {
        // Stays 0 if the call writes nothing.
        int v = 0;
        _getSourcei(source, param, &v);
        return v;
    }

    /// <summary>
    /// The type of the argument picks the overload and so the OpenAL call: 1 goes to alSourcei, 1f
    /// to alSourcef. Write gain and pitch as floats.
    /// </summary>
    public static void Source(uint source, int param, int value) => _sourcei(source, param, value);
    public static void Source(uint source, int param, float value) => _sourcef(source, param, value);
    public static void Source(uint source, int param, float x, float y, float z) => _source3f(source, param, x, y, z);
    /// <summary>
    /// Continues a paused source where it was, but starts a stopped one from the first buffer still
    /// queued, which is why Pump unqueues the played ones before it calls this.
    /// </summary>
    public static void Play(uint source) => _play(source);
    public static void Stop(uint source) => _stop(source);
    public static void Pause(uint source) => _pause(source);
}
