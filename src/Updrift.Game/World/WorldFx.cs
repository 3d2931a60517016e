using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The looks of the world's particle effects: lift puffs, dash streaks and the bear's collect burst.</summary>
public static class WorldFx
{
    /// <summary>Warm puffs out of the jet pack, cooling to white smoke that drifts up and fades.</summary>
    public static void ConfigureLift(ParticleSystem ps)
    {
        ps.MaxParticles = 48;
        ps.RateOverTime = 40;
        ps.Duration = 1;
        ps.Loop = true;
        ps.LifetimeMin = 0.35f;
        ps.LifetimeMax = 0.6f;
        ps.SpeedMin = 2.5f;
        ps.SpeedMax = 4f;
        ps.Direction = -MathF.PI / 2 - 0.25f;
        ps.Spread = 0.6f;
        ps.InheritVelocity = 0.15f;
        ps.EmitRadius = 0.05f;
        ps.Gravity = new System.Numerics.Vector2(0, 2f);
        ps.Drag = 3f;
        ps.SizeMin = 0.22f;
        ps.SizeMax = 0.34f;
        ps.SizeEndScale = 2.8f;
        ps.ColorStart = Palette.FlameOuter;
        ps.ColorEnd = Palette.White.WithAlpha(0f);
        ps.TextureKey = WorldArt.Puff;
        ps.SortingOrder = WorldBuilder.FxOrder;
    }

    /// <summary>White speed streaks left behind the dash.</summary>
    public static void ConfigureShift(ParticleSystem ps)
    {
        ps.MaxParticles = 48;
        ps.RateOverTime = 60;
        ps.Duration = 1;
        ps.Loop = true;
        ps.LifetimeMin = 0.25f;
        ps.LifetimeMax = 0.4f;
        ps.SpeedMin = 1.5f;
        ps.SpeedMax = 2.5f;
        ps.Direction = MathF.PI;
        ps.Spread = 0.1f;
        ps.EmitRadius = 0.45f;
        ps.SizeMin = 0.1f;
        ps.SizeMax = 0.16f;
        ps.SizeEndScale = 0.7f;
        ps.ColorStart = Palette.White;
        ps.ColorEnd = Palette.Lens.WithAlpha(0f);
        ps.RenderMode = ParticleRenderMode.Stretched;
        ps.StretchPerSpeed = 4.5f;
        ps.TextureKey = WorldArt.Streak;
        ps.SortingOrder = WorldBuilder.FxOrder;
    }

    /// <summary>A burst of golden sparkles when the bear is collected.</summary>
    public static void ConfigureCollect(ParticleSystem ps)
    {
        ps.MaxParticles = 40;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleBurst(0, 34));
        ps.Duration = 0.1f;
        ps.Loop = false;
        ps.LifetimeMin = 0.5f;
        ps.LifetimeMax = 0.9f;
        ps.SpeedMin = 3f;
        ps.SpeedMax = 7f;
        ps.Direction = MathF.PI / 2;
        ps.Spread = MathF.Tau;
        ps.EmitRadius = 0.3f;
        ps.Gravity = new System.Numerics.Vector2(0, -6f);
        ps.Drag = 2.5f;
        ps.SizeMin = 0.3f;
        ps.SizeMax = 0.55f;
        ps.SizeEndScale = 0.2f;
        ps.SpinMax = 6f;
        ps.ColorStart = Palette.Gold;
        ps.ColorEnd = Palette.Scarf.WithAlpha(0f);
        ps.TextureKey = WorldArt.Spark;
        ps.SortingOrder = WorldBuilder.BearOrder + 1;
    }
}
