/*
 * Checks that the on-disk cache gives back exactly what was written under a kind, key and version,
 * and reports a miss for anything else: another version, a truncated or malformed file, or the
 * cache being off. Each test writes through DiskCache, sometimes damages the resulting file, then
 * reads it directly or through a ContentCache. The data folder and the enabled switch are static,
 * so the constructor points them at a temporary folder and Dispose puts the folder back and turns
 * the cache off. Tests that touch the file find it by searching that folder, so they need it to
 * hold a single entry.
 */
using Updrift.Engine;

namespace Updrift.Engine.Tests;

public sealed class DiskCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "updrift-cache-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the folder from before
    /// the test replaced it.
    /// </summary>
    private readonly string _oldData = Platform.DataFolder;

    public DiskCacheTests()
    {
        Platform.DataFolder = _folder;
        DiskCache.Enabled = true;
    }

    public void Dispose()
    {
        DiskCache.Enabled = false;
        Platform.DataFolder = _oldData;
        // A test that writes nothing leaves no folder; the DirectoryNotFoundException this raises
        // is an IOException, so it is swallowed too.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void An_entry_is_read_back_as_written_and_only_for_its_own_version()
    {
        DiskCache.Write("sound", "menu-44100", "v1", 44100, 2, new short[] { 1, -2, 3 });
        Assert.Equal(new short[] { 1, -2, 3 }, DiskCache.TryRead<short>("sound", "menu-44100", "v1", out int a, out int b));
        Assert.Equal((44100, 2), (a, b));
        Assert.Null(DiskCache.TryRead<short>("sound", "menu-44100", "v2", out _, out _));
        Assert.Null(DiskCache.TryRead<short>("sound", "other", "v1", out _, out _));
    }

    /// <summary>
    /// The last value is the expected result: the number of elements read, not bytes, or -1 for a
    /// miss. Two uints give 2 whether the buffer holds 4 or 64.
    /// </summary>
    [Theory]
    [InlineData("v1", 4, 2)]
    [InlineData("v1", 64, 2)]
    [InlineData("v2", 4, -1)]
    public void An_entry_read_into_a_buffer_comes_whole_into_its_start_or_not_at_all(string version, int bufferLength, int read)
    {
        DiskCache.Write("art-gpu", "hero.sit", "v1", 1, 2, new uint[] { 5, 6 });
        var buffer = new uint[bufferLength];
        // The 9s mark what the read did not touch: with a buffer of 4, the result must be 5, 6, 9,
        // 9.
        Array.Fill(buffer, 9u);
        var given = buffer;
        Assert.Equal(read, DiskCache.TryReadInto("art-gpu", "hero.sit", version, ref buffer, out int a, out int b));
        // Looking without reading must agree with the read on whether the entry is there.
        Assert.Equal(read >= 0, DiskCache.TryPeek<uint>("art-gpu", "hero.sit", version, out _, out _));
        if (read < 0) return;
        Assert.Equal((1, 2), (a, b));
        Assert.Equal(new uint[] { 5, 6 }, buffer[..2]);
        // A buffer large enough is the one read into, the rest of it left as it was.
        Assert.Same(given, buffer);
        Assert.All(buffer[2..], x => Assert.Equal(9u, x));
    }

    [Fact]
    public void A_buffer_too_small_for_the_entry_is_replaced_by_one_that_holds_it()
    {
        DiskCache.Write("art-gpu", "back.sky", "v1", 3, 1, new uint[] { 1, 2, 3 });
        var buffer = new uint[1];
        Assert.Equal(3, DiskCache.TryReadInto("art-gpu", "back.sky", "v1", ref buffer, out _, out _));
        // Only the first three elements are compared, as the replacement buffer may be longer than
        // the entry.
        Assert.Equal(new uint[] { 1, 2, 3 }, buffer[..3]);
        // Cut short, it is a miss for the reader as for the one who only looks.
        var path = Directory.EnumerateFiles(Path.Combine(_folder, "cache"), "*", SearchOption.AllDirectories).Single();
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..^2]);
        Assert.Equal(-1, DiskCache.TryReadInto("art-gpu", "back.sky", "v1", ref buffer, out _, out _));
        Assert.False(DiskCache.TryPeek<uint>("art-gpu", "back.sky", "v1", out _, out _));
    }

    [Fact]
    public void A_cut_short_entry_is_a_miss()
    {
        DiskCache.Write("art", "hero.sit", "v1", 2, 2, new uint[] { 1, 2, 3, 4 });
        var path = Directory.EnumerateFiles(Path.Combine(_folder, "cache"), "*", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(path);
        // Three bytes are less than one uint, so a loss smaller than an element must be noticed as
        // well.
        File.WriteAllBytes(path, bytes[..^3]);
        Assert.Null(DiskCache.TryRead<uint>("art", "hero.sit", "v1", out _, out _));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("length prefix")]
    [InlineData("directory")]
    public async Task What_is_not_a_sound_entry_is_a_miss_for_both_readers_without_waiting(string damage)
    {
        if (damage == "pipe" && OperatingSystem.IsWindows()) return;
        // A real entry is written first only to learn its path; the damaged thing then takes that
        // same place.
        DiskCache.Write("sound", "menu", "v1", 1, 1, new short[] { 1 });
        var path = Directory.EnumerateFiles(Path.Combine(_folder, "cache"), "*", SearchOption.AllDirectories).Single();
        File.Delete(path);
        switch (damage)
        {
            case "pipe":
                // Nobody ever writes to it: opening it to read would wait for ever.
                Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(path, Mono.Unix.Native.FilePermissions.DEFFILEMODE));
                break;
            case "length prefix":
                // The magic, then a version length whose 7-bit groups never end.
                File.WriteAllBytes(path, [0x55, 0x50, 0x44, 0x43, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]);
                break;
            case "directory":
                Directory.CreateDirectory(path);
                break;
        }
        // Both reads run on a worker, so that one blocked on the pipe leaves the test free to time
        // out.
        var read = Task.Run(() => (DiskCache.TryRead<short>("sound", "menu", "v1", out _, out _), DiskCache.OpenPayload("sound", "menu", "v1", 2)));
        // A generous limit: a reader that waits fails here (TimeoutException) instead of hanging the run.
        Assert.Equal((null, null), await read.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public void A_header_whose_sizes_overflow_when_multiplied_is_a_miss_and_the_texture_is_made()
    {
        int made = 0;
        Func<TextureData> make = () => { made++; return new TextureData(1, 1); };
        // An empty payload under a header of 65536 x 65536, whose product wraps to 0 in 32 bits.
        string version = DiskCache.VersionOf(make.Method.Module, typeof(TextureData).Module);
        DiskCache.Write("art", "fx.big", version, 65536, 65536, ReadOnlySpan<uint>.Empty);
        var cache = new ContentCache();
        cache.RegisterTexture("fx.big", make);
        var t = cache.GetTexture("fx.big");
        Assert.Equal(1, made);
        Assert.Equal((1, 1), (t.Width, t.Height));
    }

    [Fact]
    public void Keys_cannot_leave_the_cache_folder()
    {
        DiskCache.Write("art", "../../escape", "v1", 1, 1, new uint[] { 7 });
        var files = Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories).ToList();
        Assert.Single(files);
        // Followed literally from cache/art, the key would end at "escape" directly in the data
        // folder. The search above would still find that file, so this prefix check is what
        // catches it.
        Assert.StartsWith(Path.Combine(_folder, "cache", "art"), files[0]);
        Assert.Equal(new uint[] { 7 }, DiskCache.TryRead<uint>("art", "../../escape", "v1", out _, out _));
    }

    [Fact]
    public void A_texture_made_once_is_read_from_the_cache_the_next_time()
    {
        // Both caches register the same Make, so this counter stays at 1 only if the second
        // texture came from disk.
        int made = 0;
        TextureData Make()
        {
            made++;
            var t = new TextureData(2, 1);
            t.Pixels[0] = 0xFF0000FF;
            t.Pixels[1] = 0x80FFFFFF;
            return t;
        }
        var first = new ContentCache();
        first.RegisterTexture("fx.dot", Make);
        var a = first.GetTexture("fx.dot");
        // A new process: a new cache in memory over the same folder.
        var second = new ContentCache();
        second.RegisterTexture("fx.dot", Make);
        var b = second.GetTexture("fx.dot");
        Assert.Equal(1, made);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        Assert.Equal(a.Pixels, b.Pixels);
    }

    [Fact]
    public void Nothing_is_kept_while_the_cache_is_off()
    {
        DiskCache.Enabled = false;
        DiskCache.Write("sound", "fail-44100", "v1", 1, 1, new short[] { 1 });
        // The constructor only sets the path, so the folder's absence shows that the write created
        // nothing.
        Assert.False(Directory.Exists(_folder));
        Assert.Null(DiskCache.TryRead<short>("sound", "fail-44100", "v1", out _, out _));
    }
}
