using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;

namespace Updrift.Desktop.Rendering;

/// <summary>Draws every active sprite renderer through the main camera, by sorting order then scene order.</summary>
public sealed class SpriteLayerRenderer : ILayerRenderer
{
    /// <summary>
    /// A sprite to draw, with its art's region once looked up (by the art's name: a hash of the
    /// string each time, and the drawing asks for it up to four times a sprite).
    /// </summary>
    private struct Entry(SpriteRenderer renderer)
    {
        public readonly SpriteRenderer Renderer = renderer;
        public TextureRegion Region;
        public bool HasRegion;
    }

    private readonly List<Entry> _sorted = new();
    private RenderContext _ctx = null!;

    public int Order => 0;

    public void Draw(RenderContext ctx)
    {
        var scene = ctx.Scene;
        if (scene == null) return;
        _ctx = ctx;
        _sorted.Clear();
        foreach (var sr in scene.OfType<SpriteRenderer>())
            if (sr.Sprite != null && sr.IsActiveAndEnabled) _sorted.Add(new Entry(sr));
        // Scene order stays within one sorting order.
        StableSort.ByKey(_sorted, static e => e.Renderer.SortingOrder);

        // The sprites at the bottom that hide all they cover (the sky) need no blending: drawn
        // opaque, they cost the software GL no read of what is under them.
        int i = 0;
        // A gradient at the very bottom needs no texture at all.
        while (i < _sorted.Count && IsOpaque(i) && TryDrawGradient(ctx, i)) i++;
        if (i < _sorted.Count && IsOpaque(i))
        {
            ctx.Batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
            while (i < _sorted.Count && IsOpaque(i)) DrawSprite(ctx, _sorted[i].Renderer, Region(i++));
            ctx.Batch.End();
        }
        ctx.Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (; i < _sorted.Count; i++) DrawSprite(ctx, _sorted[i].Renderer, Region(i));
        ctx.Batch.End();
    }

    /// <summary>The region of the i-th sprite's art, looked up at its first use in the frame (as each use did before).</summary>
    private TextureRegion Region(int i)
    {
        ref var e = ref CollectionsMarshal.AsSpan(_sorted)[i];
        if (!e.HasRegion)
        {
            e.Region = _ctx.Textures.Get(e.Renderer.Sprite!.TextureKey);
            e.HasRegion = true;
        }
        return e.Region;
    }

    private bool IsOpaque(int i) => _sorted[i].Renderer.Tint.A >= 1f && Region(i).IsOpaque;

    private bool TryDrawGradient(RenderContext ctx, int i)
    {
        var sr = _sorted[i].Renderer;
        var sprite = sr.Sprite!;
        var region = Region(i);
        if (region.RowColours == null || sr.Transform.Rotation != 0) return false;
        Place(ctx, sr, out var screen, out var origin, out var pxScale, out var fx);
        float x0 = screen.X - origin.X * pxScale.X, y0 = screen.Y - origin.Y * pxScale.Y;
        ctx.Batch.DrawGradient(region.RowColours, sprite.Y, sprite.Height, x0, y0, x0 + sprite.Width * pxScale.X, y0 + sprite.Height * pxScale.Y,
            RenderContext.ToXna(sr.Tint), (fx & SpriteEffects.FlipVertically) != 0);
        return true;
    }

    /// <summary>Where a sprite goes in the view: its point, its origin in its own pixels, its scale and flips.</summary>
    private static void Place(RenderContext ctx, SpriteRenderer sr, out Vector2 screen, out Vector2 origin, out Vector2 pxScale, out SpriteEffects fx)
    {
        var sprite = sr.Sprite!;
        var t = sr.Transform;
        var pos = t.Position;
        var scale = t.LossyScale;
        var size = sr.Size ?? sprite.WorldSize;
        var worldPos = new System.Numerics.Vector2(pos.X, pos.Y);
        screen = sr.ScreenSpace
            ? new Vector2(worldPos.X * ctx.PixelsPerUnit + ctx.ViewWidth * 0.5f, ctx.ViewHeight * 0.5f - worldPos.Y * ctx.PixelsPerUnit)
            : ctx.WorldToViewPoint(worldPos);
        origin = new Vector2(sprite.Pivot.X * sprite.Width, (1 - sprite.Pivot.Y) * sprite.Height);
        pxScale = new Vector2(size.X * MathF.Abs(scale.X) * ctx.PixelsPerUnit / sprite.Width,
                              size.Y * MathF.Abs(scale.Y) * ctx.PixelsPerUnit / sprite.Height);
        fx = SpriteEffects.None;
        if (sr.FlipX ^ (scale.X < 0)) fx |= SpriteEffects.FlipHorizontally;
        if (sr.FlipY ^ (scale.Y < 0)) fx |= SpriteEffects.FlipVertically;
    }

    private static void DrawSprite(RenderContext ctx, SpriteRenderer sr, TextureRegion region)
    {
        var sprite = sr.Sprite!;
        Place(ctx, sr, out var screen, out var origin, out var pxScale, out var fx);
        var tint = RenderContext.ToXna(sr.Tint);
        float rotation = -sr.Transform.Rotation;
        var whole = region.Bounds;
        if (region.Parts is { } parts && sprite.X == 0 && sprite.Y == 0 && sprite.Width == whole.Width && sprite.Height == whole.Height)
        {
            // Only the parts that show anything; each keeps its place in the sprite, flipped or not.
            foreach (var p in parts)
            {
                float ox = (fx & SpriteEffects.FlipHorizontally) != 0 ? origin.X - (sprite.Width - p.X - p.Width) : origin.X - p.X;
                float oy = (fx & SpriteEffects.FlipVertically) != 0 ? origin.Y - (sprite.Height - p.Y - p.Height) : origin.Y - p.Y;
                ctx.Batch.Draw(region.Texture, screen, region.Source(p.X, p.Y, p.Width, p.Height), tint, rotation, new Vector2(ox, oy), pxScale, fx, 0f);
            }
            return;
        }
        var src = region.Source(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        ctx.Batch.Draw(region.Texture, screen, src, tint, rotation, origin, pxScale, fx, 0f);
    }
}
