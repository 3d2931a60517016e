namespace Updrift.Engine;

/// <summary>
/// A sine swing added to a curve between two times (a breath, a bob). It starts and ends at zero
/// offset, so a whole number of periods joins the curve on both sides without a jump.
/// </summary>
public readonly record struct Wave(float From, float To, float Amplitude, float Period, float Phase = 0)
{
    public float Sample(float t)
    {
        if (t < From || t > To || Period <= 0) return 0;
        float u = (t - From) / Period;
        return Amplitude * (MathF.Sin(u * MathF.Tau + Phase) - MathF.Sin(Phase));
    }
}
