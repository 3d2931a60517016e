using Updrift.Engine;

namespace Updrift.Engine.Tests;

public sealed class ContentCacheTests
{
    private static TextureData Dot(uint colour)
    {
        var t = new TextureData(1, 1);
        t.Pixels[0] = colour;
        return t;
    }

    [Fact]
    public async Task A_host_preparation_runs_once_per_make_on_the_made_pixels_and_again_after_a_release()
    {
        int made = 0, prepared = 0;
        var cache = new ContentCache
        {
            MakeInBackground = true,
            Prepare = (_, _, pixels) => { Interlocked.Increment(ref prepared); return $"ready {pixels().Pixels[0]:X8}"; },
        };
        cache.RegisterTexture("fx.dot", () => { Interlocked.Increment(ref made); return Dot(0xFF00FF00); });
        // A worker started on it at registration; every thread asking meanwhile waits for that one.
        var asked = Enumerable.Range(0, 8).Select(_ => Task.Run(() => cache.GetPrepared("fx.dot"))).ToArray();
        Assert.All(await Task.WhenAll(asked), a => Assert.Equal("ready FF00FF00", a));
        Assert.Equal((1, 1), (made, prepared));

        // The pixels themselves are still there to be had, made again as only the preparation is kept.
        Assert.Equal(0xFF00FF00u, cache.GetTexture("fx.dot").Pixels[0]);

        cache.Release("fx.dot");
        Assert.Equal("ready FF00FF00", cache.GetPrepared("fx.dot"));
        Assert.Equal(2, prepared);
    }

    [Fact]
    public void A_preparation_that_has_what_it_needs_elsewhere_costs_no_pixels()
    {
        int made = 0;
        string? version = null;
        var cache = new ContentCache { Prepare = (key, v, _) => { version = v; return "stored " + key; } };
        cache.RegisterTexture("fx.dot", () => { made++; return Dot(1); });
        Assert.Equal("stored fx.dot", cache.GetPrepared("fx.dot"));
        Assert.Equal(0, made);
        // The version names the code that makes the pixels: a host keeping its own copy keys it by that.
        Assert.False(string.IsNullOrEmpty(version));
    }

    [Fact]
    public void Without_a_preparation_the_pixels_are_what_is_kept()
    {
        var cache = new ContentCache();
        cache.RegisterTexture("fx.dot", () => Dot(0x80FFFFFF));
        var kept = Assert.IsType<TextureData>(cache.GetPrepared("fx.dot"));
        Assert.Same(kept, cache.GetTexture("fx.dot"));
    }
}
