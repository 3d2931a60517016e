using Org.BouncyCastle.Crypto.Digests;

namespace Updrift.Game;

/// <summary>
/// SHA-256 for the save files' checksums, from a managed library: the platform's hash loads the
/// system's crypto library (some 4 MB resident, its set-up included) at the first save read, in the
/// start-up. The saves are a few hundred bytes, so speed does not matter here.
/// </summary>
internal static class Sha256
{
    public const int HashSizeInBytes = 32;

    // One a thread, so that hashing a save allocates nothing.
    [ThreadStatic] private static Sha256Digest? _digest;

    /// <summary>Writes the hash of <paramref name="data"/> into the first 32 bytes of <paramref name="dest"/>.</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> dest)
    {
        var digest = _digest ??= new Sha256Digest();
        digest.Reset();
        digest.BlockUpdate(data);
        digest.DoFinal(dest);
    }
}
