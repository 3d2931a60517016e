namespace Updrift.Engine;

/// <summary>A float property along keyframes with waves added on top; the setter is bound once.</summary>
public sealed class CurveTrack(Action<float> setter, Keyframe[] keys, Wave[] waves) : AnimationTrack
{
    public Keyframe[] Keys { get; } = keys;
    public Wave[] Waves { get; } = waves;

    public override void Evaluate(float time) => setter(Sample(time));

    public float Sample(float time)
    {
        float v = FloatTrack.Sample(Keys, time);
        var waves = Waves;
        for (int i = 0; i < waves.Length; i++) v += waves[i].Sample(time);
        return v;
    }
}
