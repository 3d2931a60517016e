using System.Runtime.CompilerServices;

namespace Updrift.Synth;

/// <summary>
/// A small stereo room (parallel damped combs into series all-passes, the classic Schroeder
/// layout). Over a loop it first hears the loop's last seconds, so the loop's start already holds
/// the tail of its end and the loop point cannot be heard.
/// </summary>
public sealed class Reverb
{
    // Run four at a time (see Channel.Run): their count stays a multiple of four.
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTunings = [556, 441, 341, 225];
    private const int StereoSpread = 23;
    /// <summary>Enough of a loop's end to fill the tail: it has died away by 70 dB or more.</summary>
    private const float PrimeSeconds = 3f;

    private readonly Channel _left;
    private readonly Channel _right;
    private readonly int _sampleRate;

    /// <param name="room">0..1, longer tail as it grows.</param>
    /// <param name="damp">0..1, darker tail as it grows.</param>
    public Reverb(int sampleRate, float room, float damp)
    {
        _sampleRate = sampleRate;
        float scale = sampleRate / 44100f;
        float feedback = 0.7f + 0.28f * Math.Clamp(room, 0f, 1f);
        float d = 0.4f * Math.Clamp(damp, 0f, 1f);
        _left = new Channel(scale, 0, feedback, d);
        _right = new Channel(scale, StereoSpread, feedback, d);
    }

    /// <summary>Samples the room works through at a time: its scratch stays in the first-level cache.</summary>
    private const int Block = 1024;

    /// <summary>Adds the reverberated send, times gain, into the output. The send is left as it was.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(StereoBuffer send, StereoBuffer output, float gain)
    {
        int n = send.Frames;
        Span<float> input = stackalloc float[Block];
        Span<float> work = stackalloc float[Block];
        if (send.Looping)
        {
            int prime = Math.Min(n, (int)(PrimeSeconds * _sampleRate));
            for (int at = n - prime; at < n; at += Block)
            {
                var x = Mono(send, at, Math.Min(Block, n - at), input);
                _left.Run(x, work);
                _right.Run(x, work);
            }
        }
        // Block by block, each channel in turn: a filter's state carries over from one block to the next,
        // so every sample goes through the very same sums as in one pass over the whole send.
        var outL = output.L;
        var outR = output.R;
        for (int at = 0; at < n; at += Block)
        {
            int count = Math.Min(Block, n - at);
            var x = Mono(send, at, count, input);
            var w = work[..count];
            _left.Run(x, w);
            var l = outL.AsSpan(at, count);
            for (int i = 0; i < l.Length; i++) l[i] += w[i] * gain;
            _right.Run(x, w);
            var r = outR.AsSpan(at, count);
            for (int i = 0; i < r.Length; i++) r[i] += w[i] * gain;
        }
    }

    /// <summary>Both channels hear a mono sum, as rooms do; the stereo comes from the spread.</summary>
    private static ReadOnlySpan<float> Mono(StereoBuffer send, int at, int count, Span<float> into)
    {
        var l = send.L.AsSpan(at, count);
        var r = send.R.AsSpan(at, count);
        var x = into[..count];
        for (int i = 0; i < x.Length; i++) x[i] = (l[i] + r[i]) * 0.015f;
        return x;
    }

    private sealed class Channel
    {
        private readonly float[][] _comb;
        private readonly int[] _combPos;
        private readonly float[] _combStore;
        private readonly float[][] _allpass;
        private readonly int[] _allpassPos;
        private readonly float _feedback;
        private readonly float _damp;

        public Channel(float scale, int spread, float feedback, float damp)
        {
            _feedback = feedback;
            _damp = damp;
            _comb = new float[CombTunings.Length][];
            for (int i = 0; i < _comb.Length; i++) _comb[i] = new float[Math.Max(1, (int)((CombTunings[i] + spread) * scale))];
            _combPos = new int[_comb.Length];
            _combStore = new float[_comb.Length];
            _allpass = new float[AllpassTunings.Length][];
            for (int i = 0; i < _allpass.Length; i++) _allpass[i] = new float[Math.Max(1, (int)((AllpassTunings[i] + spread) * scale))];
            _allpassPos = new int[_allpass.Length];
        }

        /// <summary>Runs the input through the room, into work (as long as the input).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(ReadOnlySpan<float> input, Span<float> work)
        {
            int count = input.Length;
            work = work[..count];
            work.Clear();
            // Four combs at a time: each comb's damping is a chain from one sample to the next, and
            // four of them side by side keep the processor busy while each waits on its own.
            // The sums still add up in the order of the combs.
            float fb = _feedback, d = _damp, d1 = 1f - _damp;
            for (int c = 0; c < _comb.Length; c += 4)
            {
                float[] b0 = _comb[c], b1 = _comb[c + 1], b2 = _comb[c + 2], b3 = _comb[c + 3];
                int p0 = _combPos[c], p1 = _combPos[c + 1], p2 = _combPos[c + 2], p3 = _combPos[c + 3];
                float s0 = _combStore[c], s1 = _combStore[c + 1], s2 = _combStore[c + 2], s3 = _combStore[c + 3];
                for (int i = 0; i < work.Length; i++)
                {
                    float x = input[i];
                    float o0 = b0[p0], o1 = b1[p1], o2 = b2[p2], o3 = b3[p3];
                    s0 = o0 * d1 + s0 * d;
                    s1 = o1 * d1 + s1 * d;
                    s2 = o2 * d1 + s2 * d;
                    s3 = o3 * d1 + s3 * d;
                    b0[p0] = x + s0 * fb;
                    b1[p1] = x + s1 * fb;
                    b2[p2] = x + s2 * fb;
                    b3[p3] = x + s3 * fb;
                    if (++p0 == b0.Length) p0 = 0;
                    if (++p1 == b1.Length) p1 = 0;
                    if (++p2 == b2.Length) p2 = 0;
                    if (++p3 == b3.Length) p3 = 0;
                    float w = work[i];
                    w += o0;
                    w += o1;
                    w += o2;
                    w += o3;
                    work[i] = w;
                }
                _combPos[c] = p0;
                _combPos[c + 1] = p1;
                _combPos[c + 2] = p2;
                _combPos[c + 3] = p3;
                _combStore[c] = s0;
                _combStore[c + 1] = s1;
                _combStore[c + 2] = s2;
                _combStore[c + 3] = s3;
            }
            for (int a = 0; a < _allpass.Length; a++)
            {
                var buf = _allpass[a];
                int p = _allpassPos[a], len = buf.Length;
                for (int i = 0; i < count; i++)
                {
                    float b = buf[p];
                    float x = work[i];
                    buf[p] = x + b * 0.5f;
                    if (++p == len) p = 0;
                    work[i] = b - x;
                }
                _allpassPos[a] = p;
            }
        }
    }
}
