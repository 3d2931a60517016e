using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// Draws the live particles of every enabled particle system through the main camera, over the
/// world's sprites: systems by sorting order, each particle tinted, sized and turned as it is now.
/// </summary>
public sealed class ParticleRenderer : ILayerRenderer
{
    // Room for every system the game has, so that the first bursts grow nothing.
    private readonly List<ParticleSystem> _sorted = new(64);
    // Made with the renderer: a lambda's cached delegate is made the first time it runs (the first burst).
    private readonly Func<ParticleSystem, int> _bySortingOrder = static ps => ps.SortingOrder;

    public int Order => 10;

    public void Draw(RenderContext ctx)
    {
        var ticker = ParticleTicker.Of(ctx.Scene);
        if (ticker == null) return;
        _sorted.Clear();
        var systems = ticker.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.AliveCount > 0 && ps.IsActiveAndEnabled && ps.TextureKey.Length > 0) _sorted.Add(ps);
        }
        if (_sorted.Count == 0) return;
        // The enabling order stays within one sorting order.
        StableSort.ByKey(_sorted, _bySortingOrder);

        ctx.Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        foreach (var ps in _sorted) DrawSystem(ctx, ps);
        ctx.Batch.End();
    }

    private static void DrawSystem(RenderContext ctx, ParticleSystem ps)
    {
        var region = ctx.Textures.Get(ps.TextureKey);
        var tex = region.Texture;
        var src = region.Source();
        var origin = new Vector2(src.Width * 0.5f, src.Height * 0.5f);
        bool stretched = ps.RenderMode == ParticleRenderMode.Stretched;
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float size = ps.SizeAt(p) * ctx.PixelsPerUnit;
            if (size <= 0.05f) continue;
            var color = RenderContext.ToXna(ps.ColorAt(p));
            var at = ctx.WorldToViewPoint(p.Position);
            float rotation;
            Vector2 scale;
            if (stretched)
            {
                float speed = p.Velocity.Length();
                float length = size * (1 + speed * ps.StretchPerSpeed);
                // Screen y points down: the angle of the velocity flips sign.
                rotation = speed > 1e-4f ? -MathF.Atan2(p.Velocity.Y, p.Velocity.X) : 0f;
                scale = new Vector2(length / src.Width, size / src.Height);
            }
            else
            {
                rotation = -p.Rotation;
                scale = new Vector2(size / src.Width, size / src.Height);
            }
            ctx.Batch.Draw(tex, at, src, color, rotation, origin, scale, SpriteEffects.None, 0f);
        }
    }
}
