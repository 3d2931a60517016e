using System.Runtime.InteropServices;

namespace Updrift.Desktop;

/// <summary>
/// Gives back, once, the memory the start-up used and let go: the garbage of loading (the scene
/// data, the art's and the sounds' buffers), which the collector keeps as long as no collection runs
/// (its first-generation budget follows the processor's cache, and on a large cache the whole
/// start-up fits in it), and the C library's heap space the start-up's threads freed. Later work
/// (the first web requests, code compiled as the frames grow hot) then fills that room instead of
/// adding to it: some 6 MiB less resident at the start screen. Run after the first pictures are up,
/// so that it costs the start-up nothing: one blocking collection of a few megabytes on a screen that
/// waits for a tap.
/// </summary>
internal static unsafe class StartTrim
{
    /// <summary>The pictures presented before the trim: the first ones, with the scene's first frames.</summary>
    public const int AfterFrames = 3;

    public static void Run()
    {
        // Compacted, and what is free handed back to the system at once rather than kept for later.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        // glibc keeps what its heaps freed for the next allocation; elsewhere (musl) there is no call.
        if (NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
            ((delegate* unmanaged[Cdecl]<nuint, int>)trim)(0);
    }
}
