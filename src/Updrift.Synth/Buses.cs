using System.Runtime.CompilerServices;

namespace Updrift.Synth;

/// <summary>Which part of the mix a voice belongs to: the music dips under the kick, the drums do not.</summary>
public enum Bus { Music, Drums }

/// <summary>
/// The mix a sound is rendered into: the dry signal and the reverb and delay sends, all of one
/// length and looping. Music voices are ducked by <see cref="Duck"/> as they are written, so the
/// duck envelope is set before the music is rendered.
/// </summary>
public sealed class Buses
{
    public Buses(int sampleRate, int frames, bool looping)
        : this(sampleRate, frames, new StereoBuffer(frames, looping), new StereoBuffer(frames, looping), new StereoBuffer(frames, looping))
    {
    }

    private Buses(int sampleRate, int frames, StereoBuffer dry, StereoBuffer reverbSend, StereoBuffer delaySend)
    {
        SampleRate = sampleRate;
        Frames = frames;
        Dry = dry;
        ReverbSend = reverbSend;
        DelaySend = delaySend;
    }

    /// <summary>Buses over arrays from the shared pool (see <see cref="StereoBuffer.Rent"/>), given back with <see cref="Return"/>.</summary>
    public static Buses Rent(int sampleRate, int frames, bool looping) =>
        new(sampleRate, frames, StereoBuffer.Rent(frames, looping), StereoBuffer.Rent(frames, looping), StereoBuffer.Rent(frames, looping));

    /// <summary>Gives rented buses' arrays back to the pool; the duck is the renderer's own.</summary>
    public void Return()
    {
        Dry.Return();
        ReverbSend.Return();
        DelaySend.Return();
    }

    public int SampleRate { get; }
    public int Frames { get; }
    public StereoBuffer Dry { get; }
    public StereoBuffer ReverbSend { get; }
    public StereoBuffer DelaySend { get; }

    /// <summary>Gain of the music bus per frame (the pumping under the kick); none means 1.</summary>
    public float[]? Duck { get; set; }

    public int Samples(float seconds) => (int)(seconds * SampleRate);

    /// <summary>Where one voice goes: a bus, its pan, and how much reaches each effect.</summary>
    public Out To(Bus bus, float pan, float reverb, float delay)
    {
        var (l, r) = Dsp.Pan(pan);
        return new Out(this, bus == Bus.Music ? Duck : null, l, r, reverb, delay);
    }

    /// <summary>
    /// A voice's way into the buses. It holds the arrays themselves, so a voice's inner loop reads
    /// no properties through the buses for each of its samples.
    /// </summary>
    public readonly struct Out
    {
        private readonly float[] _dryL, _dryR, _revL, _revR, _delL, _delR;
        private readonly float[]? _duck;
        private readonly float _gl, _gr, _reverb, _delay;
        private readonly int _frames;
        private readonly bool _looping;

        public Out(Buses b, float[]? duck, float gl, float gr, float reverb, float delay)
        {
            _dryL = b.Dry.L;
            _dryR = b.Dry.R;
            _revL = b.ReverbSend.L;
            _revR = b.ReverbSend.R;
            _delL = b.DelaySend.L;
            _delR = b.DelaySend.R;
            _duck = duck;
            _gl = gl;
            _gr = gr;
            _reverb = reverb;
            _delay = delay;
            _frames = b.Frames;
            _looping = b.Dry.Looping;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Put(int frame, float s)
        {
            int i = frame;
            if ((uint)i >= (uint)_frames)
            {
                // As StereoBuffer.Index: a loop wraps, a one-shot drops what falls outside.
                if (!_looping) return;
                i %= _frames;
                if (i < 0) i += _frames;
            }
            float l = s * _gl, r = s * _gr;
            // The sends hear the voice before the duck, so the echoes and the room do not pump.
            if (_reverb > 0)
            {
                _revL[i] += l * _reverb;
                _revR[i] += r * _reverb;
            }
            if (_delay > 0)
            {
                _delL[i] += l * _delay;
                _delR[i] += r * _delay;
            }
            if (_duck != null)
            {
                float g = _duck[i];
                l *= g;
                r *= g;
            }
            _dryL[i] += l;
            _dryR[i] += r;
        }
    }
}
