/*
 * Reads a recording into one mono track and measures its loudness over time, so that tests can
 * tell when a sound came in and how strong it was. Read walks the file's chunks, taking the format
 * from one and the samples from another. Levels then cuts the track into windows, filtering it
 * first when only the bass matters, and Db turns a level into decibels.
 */
namespace Updrift.Desktop.Tests;

/// <summary>A 16-bit PCM WAV file (plain or extensible format), as OpenAL's wave writer makes them.</summary>
public sealed class AudioWav
{
    public int SampleRate { get; private init; }
    public int Channels { get; private init; }
    /// <summary>The channels averaged, -1 to 1.</summary>
    public float[] Mono { get; private init; } = [];
    public float Seconds => (float)Mono.Length / SampleRate;

    public static AudioWav Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path} is not a WAV file");
        int pos = 12, rate = 0, channels = 0, bits = 0;
        // Each chunk has a 4-byte id and a 4-byte size before its body; ids not handled below are
        // skipped.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(pos, 4);
            long size = BitConverter.ToUInt32(bytes, pos + 4);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BitConverter.ToUInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToUInt16(bytes, body + 14);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk has to come before the data: otherwise bits is still 0 here and
                // the file is refused.
                if (bits != 16 || channels < 1) throw new InvalidDataException($"{path}: {bits}-bit {channels}-channel audio, expected 16-bit PCM");
                // A writer that was cut off leaves the size unset: take what is there.
                long avail = bytes.Length - body;
                if (size == 0 || size > avail) size = avail;
                // A frame is one 2-byte sample per channel, so 176400 bytes of stereo make 44100
                // frames. An incomplete last frame is dropped.
                int frames = (int)(size / (2 * channels));
                var mono = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++) sum += BitConverter.ToInt16(bytes, body + 2 * (i * channels + c));
                    // Stereo samples 16384 and 0 give 16384 / 65536 = 0.25.
                    mono[i] = sum / (32768f * channels);
                }
                return new AudioWav { SampleRate = rate, Channels = channels, Mono = mono };
            }
            // Chunks are padded to an even length and the size leaves the padding out: a 5-byte
            // body is followed by one extra byte.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }

    /// <summary>RMS level per window of the given length, optionally after a low-pass (two second-order stages).</summary>
    public float[] Levels(float windowSeconds, float lowPassHz = 0)
    {
        var x = Mono;
        if (lowPassHz > 0) x = LowPass(LowPass(x, lowPassHz), lowPassHz);
        int win = Math.Max(1, (int)(windowSeconds * SampleRate));
        // A 0.01 s window at 44100 Hz is 441 samples. Samples left over at the end that do not
        // fill a window are not measured.
        var r = new float[x.Length / win];
        for (int w = 0; w < r.Length; w++)
        {
            double s = 0;
            for (int i = w * win; i < (w + 1) * win; i++) s += x[i] * x[i];
            r[w] = (float)Math.Sqrt(s / win);
        }
        return r;
    }

    /// <summary>
    /// A state-variable filter whose k of √2 gives a Butterworth response; v2 is its low-pass
    /// output. The state starts at zero on each call, and fc must stay below half the sample rate,
    /// where the tangent blows up.
    /// </summary>
    private float[] LowPass(float[] x, float fc)
    {
        double g = Math.Tan(Math.PI * fc / SampleRate), k = Math.Sqrt(2);
        double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2, ic1 = 0, ic2 = 0;
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double v3 = x[i] - ic2, v1 = a1 * ic1 + a2 * v3, v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            y[i] = (float)v2;
        }
        return y;
    }

    /// <summary>
    /// The floor keeps silence finite at -120 dB; a level of 0.1 gives -20 dB.
    /// </summary>
    public static float Db(float rms) => 20f * MathF.Log10(MathF.Max(rms, 1e-6f));
}
