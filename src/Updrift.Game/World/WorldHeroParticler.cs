/*
 * Keeps at most one of the two effects switched on, since starting either stops the other, and
 * Stop ends both; Configure must supply the two systems first.
 */
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Switches the hero's lift and shift effects.</summary>
public sealed class WorldHeroParticler : Behaviour
{
    private ParticleSystem _psLift = null!;
    private ParticleSystem _psShift = null!;

    public void Configure(ParticleSystem psLift, ParticleSystem psShift)
    {
        _psLift = psLift;
        _psShift = psShift;
    }

    public void PlayLift()
    {
        _psLift.Play();
        _psShift.Stop();
    }

    public void PlayShift()
    {
        _psLift.Stop();
        _psShift.Play();
    }

    public void Stop()
    {
        _psLift.Stop();
        _psShift.Stop();
    }
}
