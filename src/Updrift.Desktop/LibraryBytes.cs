namespace Updrift.Desktop;

/// <summary>
/// Bytes that libraries allocate on the main thread inside our calls to them: the font library's
/// glyph cache grows the first time a character is drawn or measured at a size, and MonoGame's
/// sound instances reserve and queue their OpenAL sources when they first play. Counted apart, as
/// the physics library's are, so that what our own code allocates per frame shows on its own.
/// </summary>
public static class LibraryBytes
{
    public static long Total { get; private set; }

    public static long Begin() => GC.GetAllocatedBytesForCurrentThread();

    public static void End(long begun) => Total += GC.GetAllocatedBytesForCurrentThread() - begun;
}
