namespace Updrift.Synth;

/// <summary>
/// A small stereo room (parallel damped combs into series all-passes, the classic Schroeder
/// layout). Over a loop it first hears the loop's last seconds, so the loop's start already holds
/// the tail of its end and the loop point cannot be heard.
/// </summary>
public sealed class Reverb
{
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

    /// <summary>Adds the reverberated send, times gain, into the output. The send is used up (its buffers become scratch).</summary>
    public void Process(StereoBuffer send, StereoBuffer output, float gain)
    {
        int n = send.Frames;
        // Both channels hear a mono sum, as rooms do; the stereo comes from the spread.
        var input = send.L;
        var work = send.R;
        for (int i = 0; i < n; i++) input[i] = (input[i] + work[i]) * 0.015f;

        if (send.Looping)
        {
            int prime = Math.Min(n, (int)(PrimeSeconds * _sampleRate));
            _left.Run(input, n - prime, prime, work);
            _right.Run(input, n - prime, prime, work);
        }
        _left.Run(input, 0, n, work);
        for (int i = 0; i < n; i++) output.L[i] += work[i] * gain;
        _right.Run(input, 0, n, work);
        for (int i = 0; i < n; i++) output.R[i] += work[i] * gain;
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

        /// <summary>Runs count samples of input from start through the room, into work[0..count).</summary>
        public void Run(float[] input, int start, int count, float[] work)
        {
            Array.Clear(work, 0, count);
            // One filter at a time over the whole block: the combs are parallel, so their sums add up.
            for (int c = 0; c < _comb.Length; c++)
            {
                var buf = _comb[c];
                int p = _combPos[c], len = buf.Length;
                float store = _combStore[c], fb = _feedback, d = _damp, d1 = 1f - _damp;
                for (int i = 0; i < count; i++)
                {
                    float o = buf[p];
                    store = o * d1 + store * d;
                    buf[p] = input[start + i] + store * fb;
                    if (++p == len) p = 0;
                    work[i] += o;
                }
                _combPos[c] = p;
                _combStore[c] = store;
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
