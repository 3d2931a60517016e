/*
 * Checks when AudioClip makes its samples, how it shares them between callers and when it lets
 * them go. Most clips get a frame count, a rate, a channel count and a render function, and
 * counters inside those functions show how often GetSamples and PrepareInBackground run them. The
 * last test also builds a clip straight from an array, which has no function to render it again.
 */
namespace Updrift.Engine.Tests;

[Collection("Audio")]
public class AudioClipTests
{
    [Fact]
    public void The_length_is_known_before_the_samples_are_made()
    {
        int renders = 0;
        // 66150 frames at 44100 Hz last 1.5 s; the second channel doubles the samples to 132300
        // but not the length.
        var clip = new AudioClip("pad", 66150, 44100, 2, () => { renders++; return new short[66150 * 2]; });
        Assert.Equal(1.5f, clip.Length);
        Assert.False(clip.IsReady);
        Assert.Equal(0, renders);
        Assert.Equal(66150 * 2, clip.GetSamples().Length);
        clip.GetSamples();
        Assert.Equal(1, renders);
    }

    [Fact]
    public void Many_threads_asking_at_once_get_one_render()
    {
        int renders = 0;
        var clip = new AudioClip("pad", 1000, 1000, 1, () =>
        {
            Interlocked.Increment(ref renders);
            // The sleep holds the render open so that the parallel callers arrive while it is
            // still unfinished.
            Thread.Sleep(50);
            return new short[1000];
        });
        clip.PrepareInBackground();
        var arrays = new short[8][];
        Parallel.For(0, arrays.Length, i => arrays[i] = clip.GetSamples());
        Assert.Equal(1, renders);
        Assert.All(arrays, a => Assert.Same(arrays[0], a));
    }

    [Fact]
    public void A_background_render_makes_the_clip_ready()
    {
        var clip = new AudioClip("pad", 1000, 1000, 1, () => new short[1000]);
        clip.PrepareInBackground();
        // The main thread never has to wait; here the test does, to see the render happen.
        Assert.True(SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void A_render_of_the_wrong_length_is_an_error_that_names_the_clip()
    {
        // 1000 frames of 2 channels need 2000 samples and the render returns 1000; the message has
        // to give the expected count.
        var clip = new AudioClip("broken", 1000, 1000, 2, () => new short[1000]);
        var e = Assert.Throws<InvalidOperationException>(clip.GetSamples);
        Assert.Contains("broken", e.Message);
        Assert.Contains("2000", e.Message);
    }

    [Theory]
    [InlineData(0, 44100, 2)]
    [InlineData(100, 0, 2)]
    [InlineData(100, 44100, 3)]
    public void Nonsense_formats_are_refused(int frames, int rate, int channels)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", frames, rate, channels, () => []));
    }

    [Fact]
    public void Released_samples_are_rendered_again_when_asked_for_and_given_samples_are_kept()
    {
        int renders = 0;
        var clip = new AudioClip("pad", 100, 1000, 1, () => { renders++; return new short[100]; });
        var first = clip.GetSamples();
        clip.ReleaseSamples();
        Assert.False(clip.IsReady);
        Assert.NotSame(first, clip.GetSamples());
        Assert.Equal(2, renders);

        var given = new short[10];
        var fixedClip = new AudioClip("given", given, 1000, 1);
        // Nothing could bring a given array back, so releasing leaves it in place and the clip
        // stays ready.
        fixedClip.ReleaseSamples();
        Assert.True(fixedClip.IsReady);
        Assert.Same(given, fixedClip.GetSamples());
    }
}
