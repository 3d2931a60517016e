/*
 * Guards the painted textures against accidental change by comparing a fresh fingerprint of each
 * with a fixed table. Painted fills a new ContentCache through the StoryArt and UiArt
 * registrations, then runs each texture's factory and yields one text line with key, size and
 * shortened pixel hash. The test collects those lines and compares them with Expected as a
 * sequence, so content, count and order must all agree. A texture added, dropped, renamed or
 * resized therefore fails it just as repainted pixels do.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// The painted art stays what it was, byte for byte: every texture the world, the story and the UI
/// register is painted past every cache and its pixels hashed. Work on the painters that is meant to
/// make them cheaper must leave these hashes alone; a change of the art itself updates the table.
/// </summary>
public sealed class ArtPixelsTests
{
    // Key, size, then the first 16 hex digits of the SHA-256 of its pixels (RGBA, little-endian).
    private static readonly string[] Expected =
    [
        "hero.sit 176x176 1b23bdd62fa39d87",
        "hero.sit.blink 176x176 865bebc0a6164cff",
        "hero.rise.a 176x176 d5331a2064b833f8",
        "hero.rise.b 176x176 eb9b890aba83264d",
        "hero.fall0 176x176 ec9a3c0533dcdfad",
        "hero.fall1 176x176 3c790178fb1c4f55",
        "hero.fall2.a 176x176 0569c6e1572b74f1",
        "hero.fall2.b 176x176 4fa0e93d50ec6e50",
        "hero.shift.a 176x176 37ade714026f132d",
        "hero.shift.b 176x176 8ed98738349ce158",
        "hero.fail0.a 176x176 8071af39a36f7d9e",
        "hero.fail0.b 176x176 d61a85f832bf5784",
        "hero.fail1.a 176x176 27fe7e12be25cd4d",
        "hero.fail1.b 176x176 33e846caefc0668a",
        "hero.fail2.a 176x176 62267b532c16f21f",
        "hero.fail2.b 176x176 d684fb161765a28e",
        "villain.idle.a 288x320 2eca327a7f80d54d",
        "villain.idle.b 288x320 9ff4da6b93608e39",
        "villain.aim.a 288x320 bc11a28c0faf9ce2",
        "villain.aim.b 288x320 36b6fcc173456ff3",
        "villain.walk.a 288x320 a22db4203761b5e4",
        "villain.walk.b 288x320 ade2f5fc21cd970a",
        "villain.raise 288x320 37c0ad5ff4472aac",
        "villain.ready 288x320 f990b7e7178b0006",
        "villain.shoot 288x320 55cf43b3a69f521f",
        "villain.angry.a 288x320 fbdfb5d1224972e1",
        "villain.angry.b 288x320 c117f2125d263140",
        "villain.shot 96x48 b676f05059dce285",
        "wall.block 125x1536 3f118bee87776c78",
        "wall.bear 128x128 e6f4d23159fbe523",
        "wall.glow 128x128 01f9014cbc8e5782",
        "pad.crate 106x135 c6d6841400381c4f",
        "back.sky 4x256 e0e6a788b7b75ba4",
        "back.sun 256x256 262966a33806885e",
        "back.clouds 640x360 cbd66e47d2e909bf",
        "back.hillsFar 640x300 0c0fbd6254388f9a",
        "back.hillsNear 640x240 a1c134971adc6237",
        "back.ground 320x96 246fc66d95b28de8",
        "fx.puff 64x64 349fddfbc022bac0",
        "fx.streak 64x16 39a3c3b645479121",
        "fx.spark 64x64 b7ab5412232df515",
        "story.hero.stand 176x176 2d02573fd38e6322",
        "story.hero.stand.blink 176x176 ba5db6ee8ed61b04",
        "story.hero.wave.a 176x176 31826bbbcccc1cb7",
        "story.hero.wave.b 176x176 06c809de11ef3285",
        "story.hero.cheer.a 176x176 99cb951c45b0bb2a",
        "story.hero.cheer.b 176x176 1b45ae470ac97c77",
        "story.hero.shock 176x176 e348007cf7a55101",
        "story.hero.ready.a 176x176 572c839e393a3511",
        "story.hero.ready.b 176x176 a8dbdc021ddfdbf4",
        "story.hero.hug 176x176 e0fc5a6acb85c14b",
        "story.villain.laugh.a 288x320 8f08dc5233dff67d",
        "story.villain.laugh.b 288x320 1b072579abef7824",
        "story.villain.sad 288x320 b024d2d2de554f05",
        "story.villain.happy.a 288x320 fec6d1aa605b1e70",
        "story.villain.happy.b 288x320 9b420fc4db5c9bba",
        "story.villain.shock 288x320 6a7632ed5ee90135",
        "story.bear.dim 128x128 ed790d90da3be6aa",
        "story.tower 224x448 5903bdce4548afa1",
        "story.lit 64x64 a1b3f1b9a107e3c5",
        "story.sack 112x112 8444886ed795039d",
        "story.heart 64x64 458e3c506e532a4f",
        "story.bang 64x64 ee80fa358f1859ed",
        "story.gloom 288x160 1a9fd1df9b65058e",
        "story.dusk 28x48 6461997cefd816d6",
        "story.sparkle 64x64 65e32d13ca67000b",
        "story.crown 64x64 7ae5828bda01620a",
        "ui/play 128x128 fe7410d70554b142",
        "ui/star 128x128 1ab89658b48961b7",
        "ui/touch 128x128 fa804645100348e5",
        "ui/arrow 128x128 16cd9a0976a9c392",
        "ui/drop 128x128 0e871544ba1355ff",
        "ui/video 128x128 4974af2159294193",
        "ui/flag 128x128 69e266ee4b992fc9",
        "ui/heart 128x128 df83fcf2073b21ac",
    ];

    /// <summary>
    /// Lazy: nothing is registered or painted until the result is enumerated, and a second
    /// enumeration would paint everything again.
    /// </summary>
    private static IEnumerable<string> Painted()
    {
        var cache = new ContentCache();
        // These two calls are what fills the cache, so a texture registered elsewhere stays
        // unchecked until its registration is called here too. Their order may matter, since the
        // table expects the "ui/" keys last.
        StoryArt.Register(cache, ContentAssets.LoadSceneData<WorldData>("world"));
        UiArt.Register(cache);
        foreach (var key in cache.TextureKeys)
        {
            // Invokes the factory itself instead of asking the cache for a texture, so the pixels
            // hashed come from the painter's own run.
            var t = cache.FactoryOf(key)();
            // Views the pixel array as raw bytes without copying it; the hash thus depends on the
            // pixels' memory layout as well as their colours.
            var hash = SHA256.HashData(MemoryMarshal.AsBytes(t.Pixels.AsSpan()));
            // The size is in the line because the hash covers only the bytes: a 64x16 image and a
            // 16x64 one holding the same pixel run would hash alike. Sixteen hex digits keep the
            // first 8 of the 32 hash bytes, in lower case to match the table.
            yield return $"{key} {t.Width}x{t.Height} {Convert.ToHexStringLower(hash)[..16]}";
        }
    }

    [Fact]
    public void EveryTextureIsPaintedAsBefore()
    {
        // Stored as an array because the lines are read twice below, for the comparison and for
        // the message.
        var got = Painted().ToArray();
        // Except lists the painted lines absent from the table, in the table's own format apart
        // from quotes and commas. It is a set difference, so when a texture has only gone missing
        // or moved, the test fails with nothing listed.
        Assert.True(Expected.SequenceEqual(got), "painted art differs:\n" + string.Join("\n", got.Except(Expected)));
    }
}
