using Updrift.Engine;

namespace Updrift.Engine.Tests;

public sealed class DiskCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "updrift-cache-tests", Guid.NewGuid().ToString("N"));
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
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void An_entry_is_read_back_as_written_and_only_for_its_own_version()
    {
        DiskCache.Write<short>("sound", "menu-44100", "v1", 44100, 2, new short[] { 1, -2, 3 });
        Assert.Equal(new short[] { 1, -2, 3 }, DiskCache.TryRead<short>("sound", "menu-44100", "v1", out int a, out int b));
        Assert.Equal((44100, 2), (a, b));
        Assert.Null(DiskCache.TryRead<short>("sound", "menu-44100", "v2", out _, out _));
        Assert.Null(DiskCache.TryRead<short>("sound", "other", "v1", out _, out _));
    }

    [Fact]
    public void A_cut_short_entry_is_a_miss()
    {
        DiskCache.Write<uint>("art", "hero.sit", "v1", 2, 2, new uint[] { 1, 2, 3, 4 });
        var path = Directory.EnumerateFiles(Path.Combine(_folder, "cache"), "*", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..^3]);
        Assert.Null(DiskCache.TryRead<uint>("art", "hero.sit", "v1", out _, out _));
    }

    [Fact]
    public void Keys_cannot_leave_the_cache_folder()
    {
        DiskCache.Write<uint>("art", "../../escape", "v1", 1, 1, new uint[] { 7 });
        var files = Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories).ToList();
        Assert.Single(files);
        Assert.StartsWith(Path.Combine(_folder, "cache", "art"), files[0]);
        Assert.Equal(new uint[] { 7 }, DiskCache.TryRead<uint>("art", "../../escape", "v1", out _, out _));
    }

    [Fact]
    public void A_texture_made_once_is_read_from_the_cache_the_next_time()
    {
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
        DiskCache.Write<short>("sound", "fail-44100", "v1", 1, 1, new short[] { 1 });
        Assert.False(Directory.Exists(_folder));
        Assert.Null(DiskCache.TryRead<short>("sound", "fail-44100", "v1", out _, out _));
    }
}
