using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;

namespace Updrift.Desktop.Rendering;

/// <summary>Draws every active sprite renderer through the main camera, by sorting order then scene order.</summary>
public sealed class SpriteLayerRenderer : ILayerRenderer
{
    private readonly List<SpriteRenderer> _sorted = new();

    public int Order => 0;

    public void Draw(RenderContext ctx)
    {
        var scene = ctx.Scene;
        if (scene == null) return;
        _sorted.Clear();
        foreach (var b in scene.Ordered)
            if (b is SpriteRenderer sr && sr.Sprite != null && sr.IsActiveAndEnabled) _sorted.Add(sr);
        // Scene order stays within one sorting order.
        StableSort.ByKey(_sorted, static sr => sr.SortingOrder);

        // The sprites at the bottom that hide all they cover (the sky) need no blending: drawn
        // opaque, they cost the software GL no read of what is under them.
        int i = 0;
        if (_sorted.Count > 0 && IsOpaque(ctx, _sorted[0]))
        {
            ctx.Batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
            while (i < _sorted.Count && IsOpaque(ctx, _sorted[i])) DrawSprite(ctx, _sorted[i++]);
            ctx.Batch.End();
        }
        ctx.Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (; i < _sorted.Count; i++) DrawSprite(ctx, _sorted[i]);
        ctx.Batch.End();
    }

    private static bool IsOpaque(RenderContext ctx, SpriteRenderer sr) =>
        sr.Tint.A >= 1f && ctx.Textures.Get(sr.Sprite!.TextureKey).IsOpaque;

    private static void DrawSprite(RenderContext ctx, SpriteRenderer sr)
    {
        var sprite = sr.Sprite!;
        var region = ctx.Textures.Get(sprite.TextureKey);
        var t = sr.Transform;
        var pos = t.Position;
        var scale = t.LossyScale;
        var size = sr.Size ?? sprite.WorldSize;
        var worldPos = new System.Numerics.Vector2(pos.X, pos.Y);
        Vector2 screen = sr.ScreenSpace
            ? new Vector2(worldPos.X * ctx.PixelsPerUnit + ctx.ViewWidth * 0.5f, ctx.ViewHeight * 0.5f - worldPos.Y * ctx.PixelsPerUnit)
            : ctx.WorldToViewPoint(worldPos);
        var src = region.Source(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        var origin = new Vector2(sprite.Pivot.X * sprite.Width, (1 - sprite.Pivot.Y) * sprite.Height);
        var pxScale = new Vector2(size.X * MathF.Abs(scale.X) * ctx.PixelsPerUnit / sprite.Width,
                                  size.Y * MathF.Abs(scale.Y) * ctx.PixelsPerUnit / sprite.Height);
        var fx = SpriteEffects.None;
        if (sr.FlipX ^ (scale.X < 0)) fx |= SpriteEffects.FlipHorizontally;
        if (sr.FlipY ^ (scale.Y < 0)) fx |= SpriteEffects.FlipVertically;
        ctx.Batch.Draw(region.Texture, screen, src, RenderContext.ToXna(sr.Tint), -t.Rotation, origin, pxScale, fx, 0f);
    }
}
