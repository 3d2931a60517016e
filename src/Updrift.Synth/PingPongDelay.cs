using System.Runtime.CompilerServices;

namespace Updrift.Synth;

/// <summary>
/// A tempo delay whose repeats bounce between left and right, each a little darker. On a loop it
/// is primed with one pass so the echoes of the loop's end land on its start.
/// </summary>
public sealed class PingPongDelay
{
    private readonly float[] _bufL;
    private readonly float[] _bufR;
    private readonly float _feedback;
    private readonly float _damp;
    private int _pos;
    private float _lpL, _lpR;

    public PingPongDelay(int delayFrames, float feedback, float damp)
    {
        _bufL = new float[Math.Max(1, delayFrames)];
        _bufR = new float[Math.Max(1, delayFrames)];
        _feedback = Math.Clamp(feedback, 0f, 0.95f);
        _damp = Math.Clamp(damp, 0f, 0.95f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(StereoBuffer send, StereoBuffer output, float gain)
    {
        int n = send.Frames;
        int passes = send.Looping ? 2 : 1;
        int len = _bufL.Length;
        for (int pass = 0; pass < passes; pass++)
        {
            bool write = pass == passes - 1;
            for (int i = 0; i < n; i++)
            {
                float dl = _bufL[_pos];
                float dr = _bufR[_pos];
                _lpL += (dl - _lpL) * (1f - _damp);
                _lpR += (dr - _lpR) * (1f - _damp);
                // The input enters on the left; each repeat crosses to the other side.
                _bufL[_pos] = (send.L[i] + send.R[i]) * 0.5f + _lpR * _feedback;
                _bufR[_pos] = _lpL * _feedback;
                if (++_pos == len) _pos = 0;
                if (write)
                {
                    output.L[i] += dl * gain;
                    output.R[i] += dr * gain;
                }
            }
        }
    }
}
