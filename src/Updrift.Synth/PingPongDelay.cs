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
        float[] bufL = _bufL, bufR = _bufR, inL = send.L, inR = send.R, outL = output.L, outR = output.R;
        int len = bufL.Length;
        // The state in locals for the loop: as fields it would go through memory at every sample.
        int pos = _pos;
        float lpL = _lpL, lpR = _lpR, fb = _feedback, k = 1f - _damp;
        for (int pass = 0; pass < passes; pass++)
        {
            bool write = pass == passes - 1;
            for (int i = 0; i < n; i++)
            {
                float dl = bufL[pos];
                float dr = bufR[pos];
                lpL += (dl - lpL) * k;
                lpR += (dr - lpR) * k;
                // The input enters on the left; each repeat crosses to the other side.
                bufL[pos] = (inL[i] + inR[i]) * 0.5f + lpR * fb;
                bufR[pos] = lpL * fb;
                if (++pos == len) pos = 0;
                if (write)
                {
                    outL[i] += dl * gain;
                    outR[i] += dr * gain;
                }
            }
        }
        _pos = pos;
        _lpL = lpL;
        _lpR = lpR;
    }
}
