using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;

namespace Updrift.Desktop.Rendering;

/// <summary>The game's name on a dark view, for scenes that have no camera yet (the start-up scene).</summary>
public sealed class PlaceholderLayer : ILayerRenderer
{
    public int Order => -100;

    public void Draw(RenderContext ctx)
    {
        if (ctx.Scene?.FindObjectOfType<Camera>() != null) return;
        var font = ctx.Fonts.ExtraBold.GetFont(120 * ctx.CanvasScale);
        const string title = "Updrift";
        var size = font.MeasureString(title);
        ctx.Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        ctx.Batch.DrawString(font, title, new Vector2((ctx.ViewWidth - size.X) / 2, ctx.ViewHeight * 0.42f), new Microsoft.Xna.Framework.Color(255, 196, 92));
        ctx.Batch.End();
    }
}
