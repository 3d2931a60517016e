/*
 * Hashes the same bytes with the game's `Sha256` and a reference, the platform's `SHA256` or fixed
 * digests, so a mistake in padding or block handling shows as a mismatch.
 */
using System.Security.Cryptography;
using System.Text;

namespace Updrift.Game.Tests;

/// <summary>The save files' own SHA-256 must give the platform's hash: saves written before it read on.</summary>
public sealed class Sha256Tests
{
    [Fact]
    public void MatchesThePlatformHashAtEveryLengthAroundTheBlockEdges()
    {
        var data = new byte[300];
        new Random(7).NextBytes(data);
        Span<byte> ours = stackalloc byte[32];
        // Lengths 0 to 300 inclusive cross each padding edge several times: 55 bytes still fit one
        // 64-byte block with the padding, 56 need a second, and 64 fill a block exactly.
        for (int n = 0; n <= data.Length; n++)
        {
            Sha256.HashData(data.AsSpan(0, n), ours);
            Assert.Equal(SHA256.HashData(data.AsSpan(0, n)), ours.ToArray());
        }
    }

    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void GivesTheStandardsTestVectors(string text, string hex)
    {
        Span<byte> hash = stackalloc byte[32];
        Sha256.HashData(Encoding.ASCII.GetBytes(text), hash);
        Assert.Equal(hex, Convert.ToHexStringLower(hash));
    }
}
