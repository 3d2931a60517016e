namespace Updrift.Desktop.Rendering;

/// <summary>
/// Bytes the font library (FontStashSharp) allocates on the main thread inside our calls to it:
/// its glyph cache grows the first time a character is drawn or measured at a size. Counted apart,
/// as the physics library's are, so that what our own code allocates per frame shows on its own.
/// </summary>
public static class FontLibraryBytes
{
    public static long Total { get; private set; }

    public static long Begin() => GC.GetAllocatedBytesForCurrentThread();

    public static void End(long begun) => Total += GC.GetAllocatedBytesForCurrentThread() - begun;
}
