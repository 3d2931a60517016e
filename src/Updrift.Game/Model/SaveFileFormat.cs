using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Updrift.Game;

/// <summary>
/// The byte layout of a save file. Every file checks itself: a damaged, cut or foreign file is
/// refused as a whole instead of yielding a half-read model.
///
/// Format version 1, integers little-endian:
/// <code>
///   0      4  magic "UDSV"
///   4      2  format version (uint16)
///   6      1  tag length n (1..64)
///   7      n  type tag: the model's class name, ASCII
///   7+n    4  payload length L (int32, 1..MaxPayloadBytes)
///   11+n   L  payload: the model's public fields as UTF-8 JSON
///   11+n+L 8  checksum: the first 8 bytes of SHA-256 over everything before it
/// </code>
/// The file ends right after the checksum. Readers for every older format version stay in
/// <see cref="Decode"/>: the A/B file outlives updates of the game.
/// </summary>
public static class SaveFileFormat
{
    public const ushort CurrentVersion = 1;
    public const int MaxTagBytes = 64;
    /// <summary>Models are a few hundred bytes; anything near this is not one of ours.</summary>
    public const int MaxPayloadBytes = 1 << 20;
    public const int ChecksumBytes = 8;
    /// <summary>The largest file any supported version can produce.</summary>
    public const int MaxFileBytes = 7 + MaxTagBytes + 4 + MaxPayloadBytes + ChecksumBytes;

    private static ReadOnlySpan<byte> Magic => "UDSV"u8;

    public static byte[] Encode(string tag, ReadOnlySpan<byte> payload)
    {
        int n = Encoding.ASCII.GetByteCount(tag);
        if (n < 1 || n > MaxTagBytes || !Ascii.IsValid(tag))
            throw new ArgumentException($"type tag \"{tag}\" must be 1 to {MaxTagBytes} ASCII characters", nameof(tag));
        if (payload.Length < 1 || payload.Length > MaxPayloadBytes)
            throw new ArgumentException($"payload of {payload.Length} bytes is out of range (1 to {MaxPayloadBytes})", nameof(payload));

        var bytes = new byte[7 + n + 4 + payload.Length + ChecksumBytes];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], CurrentVersion);
        s[6] = (byte)n;
        Encoding.ASCII.GetBytes(tag, s.Slice(7, n));
        BinaryPrimitives.WriteInt32LittleEndian(s[(7 + n)..], payload.Length);
        payload.CopyTo(s[(11 + n)..]);
        int body = 11 + n + payload.Length;
        Checksum(s[..body], s[body..]);
        return bytes;
    }

    /// <summary>
    /// Checks the whole file and returns its payload. Throws <see cref="InvalidDataException"/>
    /// naming what is wrong: damage, a cut, trailing bytes, a newer format or another model type.
    /// </summary>
    public static ReadOnlyMemory<byte> Decode(byte[] file, string expectedTag)
    {
        if (file.Length == 0) throw new InvalidDataException("the file is empty");
        int m = Math.Min(file.Length, Magic.Length);
        if (!file.AsSpan(0, m).SequenceEqual(Magic[..m]))
            throw new InvalidDataException("not a save file (unknown header)");
        if (file.Length < 7)
            throw new InvalidDataException($"the file is cut short: {file.Length} bytes, a header needs at least 7");

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        return version switch
        {
            1 => DecodeV1(file, expectedTag),
            0 => throw new InvalidDataException("format version 0 does not exist"),
            _ => throw new InvalidDataException(
                $"format version {version} is newer than this build reads (up to {CurrentVersion})"),
        };
    }

    private static ReadOnlyMemory<byte> DecodeV1(byte[] file, string expectedTag)
    {
        int n = file[6];
        if (n < 1 || n > MaxTagBytes)
            throw new InvalidDataException($"type tag length {n} is out of range (1 to {MaxTagBytes})");
        if (file.Length < 11 + n)
            throw new InvalidDataException($"the file is cut short: {file.Length} bytes, its header needs {11 + n}");

        int len = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(7 + n));
        if (len < 1 || len > MaxPayloadBytes)
            throw new InvalidDataException($"payload length {len} is out of range (1 to {MaxPayloadBytes})");

        long expected = 11L + n + len + ChecksumBytes;
        if (file.Length < expected)
            throw new InvalidDataException($"the file is cut short: {file.Length} bytes, its header declares {expected}");
        if (file.Length > expected)
            throw new InvalidDataException($"{file.Length - expected} bytes of trailing data after the checksum");

        int body = 11 + n + len;
        Span<byte> sum = stackalloc byte[ChecksumBytes];
        Checksum(file.AsSpan(0, body), sum);
        if (!CryptographicOperations.FixedTimeEquals(sum, file.AsSpan(body, ChecksumBytes)))
            throw new InvalidDataException("checksum mismatch: the file is damaged");

        // Only now is the tag known to be what was written.
        var tag = file.AsSpan(7, n);
        if (!Ascii.Equals(tag, expectedTag))
        {
            string found = Ascii.IsValid(tag) ? Encoding.ASCII.GetString(tag) : "unreadable type tag";
            throw new InvalidDataException($"the file holds a {found}, not a {expectedTag}");
        }
        return file.AsMemory(11 + n, len);
    }

    private static void Checksum(ReadOnlySpan<byte> data, Span<byte> dest)
    {
        Span<byte> full = stackalloc byte[Sha256.HashSizeInBytes];
        Sha256.HashData(data, full);
        full[..ChecksumBytes].CopyTo(dest);
    }
}
