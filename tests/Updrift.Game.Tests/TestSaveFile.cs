using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Updrift.Game.Tests;

/// <summary>
/// Writes save files byte by byte from the documented layout, independently of the game's encoder,
/// so tests can craft files the game would never write (and notice if the layout drifts).
/// </summary>
public static class TestSaveFile
{
    public static byte[] Build(string tag, byte[] payload, ushort version = 1, int? declaredLength = null)
    {
        var tagBytes = Encoding.ASCII.GetBytes(tag);
        var ms = new MemoryStream();
        ms.Write("UDSV"u8);
        Span<byte> b2 = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b2, version);
        ms.Write(b2);
        ms.WriteByte((byte)tagBytes.Length);
        ms.Write(tagBytes);
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b4, declaredLength ?? payload.Length);
        ms.Write(b4);
        ms.Write(payload);
        var body = ms.ToArray();
        ms.Write(SHA256.HashData(body).AsSpan(0, 8));
        return ms.ToArray();
    }

    public static byte[] Build(string tag, string json, ushort version = 1, int? declaredLength = null) =>
        Build(tag, Encoding.UTF8.GetBytes(json), version, declaredLength);

    /// <summary>The payload of a file the game wrote (format version 1).</summary>
    public static byte[] PayloadOf(byte[] file)
    {
        int n = file[6];
        int len = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(7 + n));
        return file.AsSpan(11 + n, len).ToArray();
    }

    /// <summary>Offset of the payload length field in a file the game wrote.</summary>
    public static int LengthOffset(byte[] file) => 7 + file[6];
}
