using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The looks of the world's particle effects: lift puffs, dash streaks and the bear's collect burst.
/// Their numbers are the scene data's (world.json, Fx); the colours, the art and the drawing order are set here.
/// </summary>
public static class WorldFx
{
    /// <summary>Warm puffs out of the jet pack, cooling to white smoke that drifts up and fades.</summary>
    public static void ConfigureLift(ParticleSystem ps, WorldData.ParticleFx fx) =>
        Configure(ps, fx, Palette.FlameOuter, Palette.White.WithAlpha(0f), WorldArt.Puff, WorldBuilder.FxOrder);

    /// <summary>White speed streaks left behind the dash.</summary>
    public static void ConfigureShift(ParticleSystem ps, WorldData.ParticleFx fx)
    {
        Configure(ps, fx, Palette.White, Palette.Lens.WithAlpha(0f), WorldArt.Streak, WorldBuilder.FxOrder);
        ps.RenderMode = ParticleRenderMode.Stretched;
    }

    /// <summary>A burst of golden sparkles when the bear is collected.</summary>
    public static void ConfigureCollect(ParticleSystem ps, WorldData.ParticleFx fx) =>
        Configure(ps, fx, Palette.Gold, Palette.Scarf.WithAlpha(0f), WorldArt.Spark, WorldBuilder.BearOrder + 1);

    private static void Configure(ParticleSystem ps, WorldData.ParticleFx fx, Color start, Color end, string texture, int order)
    {
        Apply(ps, fx);
        ps.ColorStart = start;
        ps.ColorEnd = end;
        ps.TextureKey = texture;
        ps.SortingOrder = order;
    }

    private static void Apply(ParticleSystem ps, WorldData.ParticleFx fx)
    {
        ps.MaxParticles = fx.MaxParticles;
        ps.RateOverTime = fx.RateOverTime;
        if (fx.Burst > 0) ps.Bursts.Add(new ParticleBurst(0, fx.Burst));
        ps.Duration = fx.Duration;
        ps.Loop = fx.Loop;
        ps.LifetimeMin = fx.LifetimeMin;
        ps.LifetimeMax = fx.LifetimeMax;
        ps.SpeedMin = fx.SpeedMin;
        ps.SpeedMax = fx.SpeedMax;
        ps.Direction = fx.Direction;
        ps.Spread = fx.Spread;
        ps.InheritVelocity = fx.InheritVelocity;
        ps.EmitRadius = fx.EmitRadius;
        ps.Gravity = fx.Gravity.ToVector2();
        ps.Drag = fx.Drag;
        ps.SizeMin = fx.SizeMin;
        ps.SizeMax = fx.SizeMax;
        ps.SizeEndScale = fx.SizeEndScale;
        ps.SpinMax = fx.SpinMax;
        ps.StretchPerSpeed = fx.StretchPerSpeed;
    }
}
