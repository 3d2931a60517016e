/*
 * Serves an array of samples as a seekable, read-only byte stream, for a voice whose clip could
 * not be kept on disk. Reads and seeks share one byte position, and the array is used in place, so
 * it must not change while the stream plays.
 */
using System.Runtime.InteropServices;

namespace Updrift.Desktop.Audio;

/// <summary>A clip's samples read as a stream of 16-bit little-endian PCM, without a copy of them.</summary>
internal sealed class SampleStream(short[] samples) : Stream
{
    private long _position;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => (long)samples.Length * sizeof(short);

    public override long Position
    {
        get => _position;
        // Kept within 0 and Length: with 4 samples, 10 becomes 8.
        set => _position = Math.Clamp(value, 0, Length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
        // With 3 samples (6 bytes), position 4 and room for 8, this gives 2; the next read returns
        // 0, the end.
        int n = (int)Math.Min(buffer.Length, bytes.Length - _position);
        if (n <= 0) return 0;
        bytes.Slice((int)_position, n).CopyTo(buffer);
        _position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => _position + offset,
        _ => Length + offset,
    };

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
