namespace Updrift.Desktop;

/// <summary>
/// Bytes that libraries allocate on the main thread inside our calls to them: the font library's
/// glyph cache grows the first time a character is drawn or measured at a size, and MonoGame's
/// sound instances reserve and queue their OpenAL sources when they first play. Counted apart, as
/// the physics library's are, so that what our own code allocates per frame shows on its own.
/// </summary>
public static class LibraryBytes
{
    // Per thread: a count is of the calling thread's bytes, and the warm-up thread measures text too.
    [ThreadStatic] private static long _total;
    [ThreadStatic] private static int _depth;

    /// <summary>The calling thread's count.</summary>
    public static long Total => _total;

    public static long Begin()
    {
        _depth++;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// Ends a call that <see cref="Begin"/> started. A call within another (a stream's first chunks
    /// queued inside its play) is counted once, by the outermost.
    /// </summary>
    public static void End(long begun)
    {
        if (--_depth == 0) _total += GC.GetAllocatedBytesForCurrentThread() - begun;
    }
}
