using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;
using EColor = Updrift.Engine.Color;
using XColor = Microsoft.Xna.Framework.Color;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// Draws the UI canvases of the scene over the world: every active element in tree order (children
/// above parents, later siblings above earlier), faded by its canvas groups. Shapes are rounded
/// rectangles with borders and drop shadows, icons are the UI art, fills clip the shape or cut it as
/// a pie, and labels are laid out with the real fonts. A label whose text does not fit its box is
/// reported once in the log.
/// </summary>
public sealed class UiRenderer : ILayerRenderer, IDisposable
{
    private UiShapeTextures? _shapes;
    private readonly HashSet<(UiText, string)> _overflowReported = new();
    private RenderContext _ctx = null!;
    private bool _begun;
    private Scene? _preparedScene;
    private float _preparedScale;
    private FontStashTextMeasurer? _measurer;
    private readonly GlyphRepeater _glyphs = new();

    public int Order => 100;

    public void Draw(RenderContext ctx)
    {
        var scene = ctx.Scene;
        if (scene == null) return;
        _ctx = ctx;
        _glyphs.BeginFrame(ctx.Batch);
        _shapes ??= new UiShapeTextures(ctx.Device);
        if (_measurer == null)
        {
            _measurer = new FontStashTextMeasurer(ctx.Fonts);
            TextMeasure.Current = _measurer;
        }
        else if (!ReferenceEquals(TextMeasure.Current, _measurer)) TextMeasure.Current = _measurer;

        var roots = scene.Roots;
        if (!ReferenceEquals(scene, _preparedScene) || ctx.CanvasScale != _preparedScale)
        {
            // Every shape of every screen, shown or not, is made now: a screen's first showing
            // (the attempt screen at the first take-off) then makes no texture.
            _preparedScene = scene;
            _preparedScale = ctx.CanvasScale;
            for (int i = 0; i < roots.Count; i++)
                if (roots[i].Get<UiCanvas>() != null) PrepareShapes(roots[i]);
            UiShapeTextures.DropPremade();
            WarmUp();
        }
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf || root.Get<UiCanvas>() == null) continue;
            Begin(null);
            DrawTree(root, 1f);
            End();
        }
    }

    /// <summary>
    /// Group alphas multiply on the way down: a 0.5 group inside a 0.8 group draws at 0.4. An
    /// inactive object or a nearly invisible group hides its whole subtree, whereas a disabled
    /// graphic hides just itself and its children still draw.
    /// </summary>
    private void DrawTree(SceneObject o, float alpha)
    {
        if (!o.ActiveSelf) return;
        var group = o.Get<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0.002f) return;
        var g = o.Get<Graphic>();
        if (g != null && g.Enabled)
        {
            if (g is UiImage img) DrawImage(img, alpha);
            else if (g is UiText text) DrawText(text, alpha);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], alpha);
    }

    private void PrepareShapes(SceneObject o)
    {
        var shapes = _shapes!;
        VisitShapes(o, _ctx.CanvasScale, (r, b, f, e) => shapes.Slice(r, b, f, e), (w, h, r, b, f, e) => shapes.Full(w, h, r, b, f, e));
    }

    /// <summary>
    /// Has the pixels of every shape of the scene's UI made ahead, for a view of the given canvas
    /// scale: the walk now (the scene is read on this thread), the pixels when the returned work is
    /// run, on any thread. The first draw then only puts them on the GPU.
    /// </summary>
    public static Action PremakeShapes(Scene scene, float canvasScale)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Get<UiCanvas>() != null) VisitShapes(roots[i], canvasScale, UiShapeTextures.PremakeSlice, UiShapeTextures.PremakeFull);
        return UiShapeTextures.MakePremade;
    }

    /// <summary>Names each shape under o (and o's own) that the UI draws from a texture of its own: a nine-slice piece or a whole picture.</summary>
    private static void VisitShapes(SceneObject o, float s, Action<int, int, uint, uint> slice, Action<int, int, int, int, uint, uint> full)
    {
        if (o.Get<Graphic>() is UiImage { Sprite: null } img)
        {
            int radius = (int)MathF.Round(img.CornerRadius * s);
            int border = img.OutlineWidth > 0 && img.OutlineColor.A > 0 ? Math.Max(1, (int)MathF.Round(img.OutlineWidth * s)) : 0;
            uint fill = Straight(img.Color), edge = border > 0 ? Straight(img.OutlineColor) : 0u;
            if (img.FillMethod == ImageFillMethod.None && img.ShadowOffset > 0 && img.ShadowColor.A > 0 && radius > 0)
                slice(radius, 0, Straight(img.ShadowColor), 0);
            if (img.FillMethod == ImageFillMethod.Radial360)
            {
                var size = img.Rect.Size;
                full((int)MathF.Round(size.X * s), (int)MathF.Round(size.Y * s), radius, border, fill, edge);
            }
            else if (radius > 0 || border > 0)
            {
                slice(radius, border, fill, edge);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) VisitShapes(children[i], s, slice, full);
    }

    /// <summary>
    /// Draws once, where nothing can show (a pie of no size, all transparent), what a screen's first
    /// showing would otherwise set up in play: a pie (the fail screen's countdown). MonoGame makes its
    /// shader and vertex-layout objects at their first use. The clipped batches (a linear fill, the
    /// fuel at the first take-off) use the draw list's clipping state, which it binds at load.
    /// </summary>
    private void WarmUp()
    {
        DrawPie(Whole(_ctx.Textures.White), new RectangleF(0, 0, 0, 0), XColor.Transparent, 0.5f, true);
        End();
    }

    // ---- images -------------------------------------------------------------------------------

    private void DrawImage(UiImage img, float alpha)
    {
        var color = img.DrawColor;
        // A transparent fill ends the work only when the outline colour is transparent too,
        // because an outline may be all that the image shows.
        if (color.A * alpha <= 0.002f && img.OutlineColor.A <= 0) return;
        var rt = img.Rect;
        var m = rt.LocalToCanvas;
        float s = _ctx.CanvasScale;
        var size = rt.Size;
        // The offset is already in canvas units and takes only the canvas scale, while the size
        // also takes the element's own scale: a width of 100 at element scale 1.5 and canvas scale
        // 2 covers 300 pixels.
        var r = new RectangleF(m.Offset.X * s, m.Offset.Y * s, size.X * m.Scale.X * s, size.Y * m.Scale.Y * s);
        // Besides skipping specks, this keeps r.W and r.H above zero for the divisions in Vertex.
        if (r.W < 0.5f || r.H < 0.5f) return;
        float scale = m.Scale.X;

        var tint = img.TintMultiplier;
        if (img.Sprite != null)
        {
            var tex = _ctx.Textures.Get(img.Sprite.TextureKey);
            if (img.ShadowOffset > 0)
                DrawTexture(tex, r.Offset(0, img.ShadowOffset * s * scale), Premul(img.ShadowColor, alpha * color.A));
            DrawFilled(img, tex, r, Premul(color, alpha));
            return;
        }

        // Radius and border leave out the element's own scale, so an element that grows or shrinks
        // keeps one texture, which DrawSlice stretches by scale.
        int radius = (int)MathF.Round(img.CornerRadius * s);
        int border = img.OutlineWidth > 0 && img.OutlineColor.A > 0 ? Math.Max(1, (int)MathF.Round(img.OutlineWidth * s)) : 0;
        uint fill = Straight(img.Color), edge = border > 0 ? Straight(img.OutlineColor) : 0u;
        // The fill and outline colours are baked into the shape texture, so only the multiplier
        // and the fade go in the tint. Using DrawColor here would apply the base colour twice.
        var tintColor = Premul(new EColor(tint.R, tint.G, tint.B, tint.A), alpha);

        if (img.FillMethod == ImageFillMethod.None && img.ShadowOffset > 0 && img.ShadowColor.A > 0)
            DrawSlice(radius, 0, Straight(img.ShadowColor), 0, r.Offset(0, img.ShadowOffset * s * scale), scale, Premul(EColor.White, alpha * tint.A));
        if (img.FillMethod == ImageFillMethod.Radial360)
        {
            // A pie cuts across corners and middle alike, so it needs the whole picture rather
            // than nine slices. The picture is made at the size before the element's scale and
            // stretched to r.
            var full = _shapes!.Full((int)MathF.Round(size.X * s), (int)MathF.Round(size.Y * s), radius, border, fill, edge);
            DrawPie(Whole(full), r, tintColor, img.FillAmount, img.FillClockwise);
            return;
        }
        // EndFill must follow only when this returns true; on false the open batch has not been
        // touched.
        if (!BeginFill(img, r)) return;
        DrawSlice(radius, border, fill, edge, r, scale, tintColor);
        EndFill(img);
    }

    private void DrawFilled(UiImage img, TextureRegion tex, RectangleF r, XColor tint)
    {
        // The pie opens and closes batches itself and ends with an unclipped one, so it stays
        // outside the BeginFill and EndFill pair.
        if (img.FillMethod == ImageFillMethod.Radial360)
        {
            DrawPie(tex, r, tint, img.FillAmount, img.FillClockwise);
            return;
        }
        if (!BeginFill(img, r)) return;
        DrawTexture(tex, r, tint);
        EndFill(img);
    }

    private static bool IsLinearFill(UiImage img) => img.FillMethod is ImageFillMethod.Horizontal or ImageFillMethod.Vertical;

    /// <summary>False when a linear fill leaves nothing to draw; otherwise clips the batch to the filled part of a linear fill.</summary>
    private bool BeginFill(UiImage img, RectangleF r)
    {
        if (!IsLinearFill(img)) return true;
        if (img.FillAmount <= 0) return false;
        // Starting the clipped batch first flushes the open one, so elements drawn earlier are not
        // cut.
        Begin(ClipOf(img, r));
        return true;
    }

    private void EndFill(UiImage img)
    {
        if (IsLinearFill(img)) Begin(null);
    }

    private Rectangle ClipOf(UiImage img, RectangleF r)
    {
        float f = img.FillAmount;
        RectangleF c = img.FillMethod == ImageFillMethod.Horizontal
            ? (img.FillOrigin == 0 ? new RectangleF(r.X, r.Y, r.W * f, r.H) : new RectangleF(r.X + r.W * (1 - f), r.Y, r.W * f, r.H))
            : (img.FillOrigin == 0 ? new RectangleF(r.X, r.Y + r.H * (1 - f), r.W, r.H * f) : new RectangleF(r.X, r.Y, r.W, r.H * f));
        int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
        int x1 = (int)MathF.Ceiling(c.X + c.W), y1 = (int)MathF.Ceiling(c.Y + c.H);
        x0 = Math.Clamp(x0, 0, _ctx.ViewWidth); x1 = Math.Clamp(x1, 0, _ctx.ViewWidth);
        y0 = Math.Clamp(y0, 0, _ctx.ViewHeight); y1 = Math.Clamp(y1, 0, _ctx.ViewHeight);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A rounded rectangle from its nine-slice texture: fixed corners, stretched edges and middle.</summary>
    private void DrawSlice(int radius, int border, uint fill, uint edge, RectangleF r, float scale, XColor tint)
    {
        if (radius <= 0 && border <= 0)
        {
            DrawTexture(Whole(_ctx.Textures.White), r, Multiply(tint, fill));
            return;
        }
        var (tex, c) = _shapes!.Slice(radius, border, fill, edge);
        // Corners shrink to half the shorter side so that opposite ones meet instead of
        // overlapping: a shape 10 pixels wide with 9-pixel corners gets 5 each, and Piece then
        // drops the empty middle column.
        float cd = MathF.Min(c * scale, MathF.Min(r.W, r.H) * 0.5f);
        float x0 = r.X, x1 = r.X + cd, x2 = r.X + r.W - cd, x3 = r.X + r.W;
        float y0 = r.Y, y1 = r.Y + cd, y2 = r.Y + r.H - cd, y3 = r.Y + r.H;
        // The texture is corner, two stretchable pixels, corner. A radius of 8 with a thinner
        // border gives c = 9, so the middle starts at 9, the far corner at 11, and the texture is
        // 20 wide.
        int mid = c, end = c + 2;
        Piece(tex, 0, 0, c, c, x0, y0, x1, y1, tint);
        Piece(tex, mid, 0, 2, c, x1, y0, x2, y1, tint);
        Piece(tex, end, 0, c, c, x2, y0, x3, y1, tint);
        Piece(tex, 0, mid, c, 2, x0, y1, x1, y2, tint);
        Piece(tex, mid, mid, 2, 2, x1, y1, x2, y2, tint);
        Piece(tex, end, mid, c, 2, x2, y1, x3, y2, tint);
        Piece(tex, 0, end, c, c, x0, y2, x1, y3, tint);
        Piece(tex, mid, end, 2, c, x1, y2, x2, y3, tint);
        Piece(tex, end, end, c, c, x2, y2, x3, y3, tint);
    }

    private void Piece(Texture2D tex, int sx, int sy, int sw, int sh, float x0, float y0, float x1, float y1, XColor tint)
    {
        if (x1 - x0 <= 0.01f || y1 - y0 <= 0.01f) return;
        _ctx.Batch.Draw(tex, new Vector2(x0, y0), new Rectangle(sx, sy, sw, sh), tint, 0, Vector2.Zero,
            new Vector2((x1 - x0) / sw, (y1 - y0) / sh), SpriteEffects.None, 0);
    }

    private void DrawTexture(TextureRegion tex, RectangleF r, XColor tint) =>
        _ctx.Batch.Draw(tex.Texture, new Vector2(r.X, r.Y), tex.Bounds, tint, 0, Vector2.Zero,
            new Vector2(r.W / tex.Bounds.Width, r.H / tex.Bounds.Height), SpriteEffects.None, 0);

    /// <summary>
    /// Wraps a standalone texture as a region covering all of it, so atlas pieces and shape
    /// textures share the same drawing code.
    /// </summary>
    private static TextureRegion Whole(Texture2D t) => new(t, new Rectangle(0, 0, t.Width, t.Height), false);

    /// <summary>The texture cut as a pie from the top, the filled fraction going clockwise (or not).</summary>
    private void DrawPie(TextureRegion tex, RectangleF r, XColor tint, float amount, bool clockwise)
    {
        if (amount <= 0) return;
        if (amount >= 1) { DrawTexture(tex, r, tint); return; }
        End();
        _ctx.Batch.DrawPie(tex.Texture, tex.Bounds, new Vector2(r.X, r.Y), new Vector2(r.W, r.H), tint, amount, clockwise);
        Begin(null);
    }

    // ---- text ---------------------------------------------------------------------------------

    private void DrawText(UiText t, float alpha)
    {
        if (t.Text.Length == 0) return;
        var layout = t.Layout;
        if (layout.Overflows) ReportOverflow(t);
        var rt = t.Rect;
        var m = rt.LocalToCanvas;
        float s = _ctx.CanvasScale, k = m.Scale.X;
        var size = rt.Size;
        float px = layout.FontSize * FontStashTextMeasurer.EmToFontSize * s;
        var fontSystem = t.Weight switch
        {
            FontWeight.Bold => _ctx.Fonts.Bold,
            FontWeight.ExtraBold => _ctx.Fonts.ExtraBold,
            _ => _ctx.Fonts.Regular,
        };
        long inLibrary = LibraryBytes.Begin();
        var font = fontSystem.GetFont(MathF.Max(4, MathF.Round(px)));
        LibraryBytes.End(inLibrary);
        float fontScale = k * px / MathF.Max(4, MathF.Round(px));
        float lineH = layout.LineHeight * s * k;
        float boxX = m.Offset.X * s, boxY = m.Offset.Y * s, boxW = size.X * s * k, boxH = size.Y * s * k;
        float textH = layout.Lines.Count * lineH;
        float y = t.VAlign switch
        {
            TextVAlign.Top => boxY,
            TextVAlign.Bottom => boxY + boxH - textH,
            _ => boxY + (boxH - textH) * 0.5f,
        };
        var color = Premul(t.DrawColor, alpha);
        var shadow = t.ShadowColor.A > 0 && t.ShadowOffset > 0 ? Premul(t.ShadowColor, alpha * t.DrawColor.A) : XColor.Transparent;
        float shadowOff = t.ShadowOffset * s * k;
        // The font's line box is a little taller than the layout's line; centre the glyphs in it.
        float glyphOffset = (lineH - font.LineHeight * fontScale) * 0.5f;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float w = layout.LineWidths[i] * s * k;
            float x = t.Align switch
            {
                TextAlign.Left => boxX,
                TextAlign.Right => boxX + boxW - w,
                _ => boxX + (boxW - w) * 0.5f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + glyphOffset));
            inLibrary = LibraryBytes.Begin();
            if (shadow.A > 0)
                _glyphs.DrawString(fontSystem, font, line, pos + new Vector2(0, shadowOff), shadow, new Vector2(fontScale));
            _glyphs.DrawString(fontSystem, font, line, pos, color, new Vector2(fontScale));
            LibraryBytes.End(inLibrary);
            y += lineH;
        }
    }

    private void ReportOverflow(UiText t)
    {
        if (!_overflowReported.Add((t, t.Text))) return;
        var path = t.Name;
        // Walks up through the parents and puts each name in front, giving a path from the root
        // down to the label.
        for (var o = t.Object.Parent; o != null; o = o.Parent) path = o.Name + "/" + path;
        Log.Warning($"UI text does not fit its box: {path} \"{t.Text}\"");
    }

    // ---- batch and colours --------------------------------------------------------------------

    private void Begin(Rectangle? clip)
    {
        End();
        if (clip is Rectangle c)
        {
            _ctx.Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, DrawList.ClipCullNone, c);
        }
        else
        {
            _ctx.Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        }
        _begun = true;
    }

    private void End()
    {
        if (!_begun) return;
        _ctx.Batch.End();
        _begun = false;
    }

    /// <summary>
    /// Scales the colour by the clamped alpha: (1, 0.5, 0) with alpha 0.8 at a fade of 0.5 becomes
    /// (0.4, 0.2, 0, 0.4).
    /// </summary>
    private static XColor Premul(EColor c, float alpha)
    {
        float a = Math.Clamp(c.A * alpha, 0, 1);
        return new XColor(c.R * a, c.G * a, c.B * a, a);
    }

    private static uint Straight(EColor c) => c.ToRgba32();

    /// <summary>
    /// The tint is already premultiplied and the packed colour is not, so its channels are
    /// multiplied by its own alpha here. This matches what a shape texture of that colour would
    /// give under the same tint.
    /// </summary>
    private static XColor Multiply(XColor tint, uint straight)
    {
        float r = (straight & 0xFF) / 255f, g = ((straight >> 8) & 0xFF) / 255f, b = ((straight >> 16) & 0xFF) / 255f, a = (straight >> 24) / 255f;
        var v = tint.ToVector4();
        return new XColor(v.X * r * a, v.Y * g * a, v.Z * b * a, v.W * a);
    }

    public void Dispose()
    {
        _shapes?.Dispose();
    }

    /// <summary>
    /// Pixels relative to the view's top left corner, kept as floats so that fractions survive
    /// until drawing; only ClipOf adds the view's offset.
    /// </summary>
    private readonly record struct RectangleF(float X, float Y, float W, float H)
    {
        public RectangleF Offset(float dx, float dy) => new(X + dx, Y + dy, W, H);
    }
}
