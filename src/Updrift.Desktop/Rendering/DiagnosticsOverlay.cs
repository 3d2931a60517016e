/*
 * Paints the caught error's text as a panel in one sprite batch. Draw looks up the
 * ExceptionCatcher in the scene each frame and returns before any font work unless it is shown.
 * Wrapping and clipping run only when the catcher's version, the view size or the debug flag has
 * changed; other frames redraw the lines kept in _lines. Sizes are canvas units until multiplied
 * by the canvas scale.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;
using Updrift.Game;
using Color = Microsoft.Xna.Framework.Color;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// Draws the exception overlay over everything when its object is shown: a dark panel with a header,
/// the message in bold, the stack trace wrapped to the panel and clipped to the screen, and in debug
/// builds the close mark and how to dismiss it.
/// </summary>
public sealed class DiagnosticsOverlay : ILayerRenderer
{
    // Sizes in canvas units (1080 wide); the view scale turns them into pixels.
    private const float Padding = 28f;
    private const float HeaderSize = 30f;
    private const float HeadlineSize = 34f;
    private const float BodySize = 28f;
    private const float HintSize = 24f;
    private const float CrossThickness = 7f;
    private const string Hint = "F2 / Esc or tap \u00d7 to dismiss";

    /// <summary>
    /// The multiplication scales all four channels, giving the premultiplied colour that
    /// BlendState.AlphaBlend expects.
    /// </summary>
    private static readonly Color Panel = new Color(10, 12, 20) * 0.95f;
    private static readonly Color Accent = new(235, 80, 70);
    private static readonly Color HeadlineColor = new(255, 170, 160);
    private static readonly Color BodyColor = new(226, 230, 238);
    private static readonly Color HintColor = new(150, 156, 170);

    private readonly List<WrappedLine> _lines = new();
    /// <summary>
    /// No view is -1 pixels wide, so the first shown draw is sure to lay the text out.
    /// </summary>
    private int _laidOutVersion = -1;
    private int _laidOutWidth = -1;
    private int _laidOutHeight = -1;
    private bool _laidOutDebug;
    private SpriteFontBase? _measureHead, _measureBody;
    private readonly Func<string, bool, float> _measure;

    public DiagnosticsOverlay() => _measure = Measure;

    /// <summary>
    /// Reads the two font fields, so Draw must set them before it hands this to OverlayText.Wrap;
    /// until then they are null.
    /// </summary>
    private float Measure(string text, bool headline) => (headline ? _measureHead! : _measureBody!).MeasureString(text).X;

    public int Order => 200;

    public void Draw(RenderContext ctx)
    {
        var catcher = ctx.Scene?.FindObjectOfType<ExceptionCatcher>();
        if (catcher == null || !catcher.IsShown) return;

        float s = ctx.CanvasScale;
        bool debug = Platform.IsDebugBuild;
        var headerFont = ctx.Fonts.ExtraBold.GetFont(HeaderSize * s);
        var headFont = ctx.Fonts.Bold.GetFont(HeadlineSize * s);
        var bodyFont = ctx.Fonts.Regular.GetFont(BodySize * s);
        var hintFont = ctx.Fonts.Regular.GetFont(HintSize * s);

        float left = ExceptionCatcher.PanelMargin * s;
        float top = ExceptionCatcher.PanelTop * s;
        float width = ctx.ViewWidth - 2 * left;
        float headerH = ExceptionCatcher.CloseMarkSize * s;
        float pad = Padding * s;
        float textTop = top + headerH;
        float hintH = debug ? hintFont.LineHeight + pad : 0;
        // Height left for text once the bottom margin, one pad and the hint row are taken off;
        // textTop already covers the header.
        float maxTextH = ctx.ViewHeight - ExceptionCatcher.PanelMargin * s - textTop - pad - hintH;

        // The debug flag belongs to the key because the hint row takes height away from the text.
        if (_laidOutVersion != catcher.Version || _laidOutWidth != ctx.ViewWidth || _laidOutHeight != ctx.ViewHeight || _laidOutDebug != debug)
        {
            _measureHead = headFont;
            _measureBody = bodyFont;
            OverlayText.Wrap(catcher.Text, width - 2 * pad, _measure, _lines);
            int fit = 0;
            float used = 0;
            while (fit < _lines.Count)
            {
                used += (_lines[fit].IsHeadline ? headFont : bodyFont).LineHeight;
                if (used > maxTextH) break;
                fit++;
            }
            OverlayText.Clip(_lines, fit);
            _laidOutVersion = catcher.Version;
            _laidOutWidth = ctx.ViewWidth;
            _laidOutHeight = ctx.ViewHeight;
            _laidOutDebug = debug;
        }

        // Summed from the kept lines, so a short message gets a short panel.
        float textH = 0;
        foreach (var l in _lines) textH += (l.IsHeadline ? headFont : bodyFont).LineHeight;
        float height = headerH + textH + pad + hintH;

        var white = ctx.Textures.White;
        var b = ctx.Batch;
        b.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        b.Draw(white, new Rectangle((int)left, (int)top, (int)width, (int)height), Panel);
        // At least 2 pixels thick: at a scale of 0.25, 6 * s truncates to 1 and would look faint.
        b.Draw(white, new Rectangle((int)left, (int)top, (int)width, Math.Max(2, (int)(6 * s))), Accent);

        string title = catcher.LastType == LogType.Exception ? "EXCEPTION" : "ERROR";
        b.DrawString(headerFont, title, new Vector2(left + pad, top + (headerH - headerFont.LineHeight) / 2), Accent);

        if (debug)
        {
            var r = ExceptionCatcher.CloseMarkRect;
            var centre = new Vector2((r.X + r.Width / 2) * s, (r.Y + r.Height / 2) * s);
            // The cross is two bars turned 45 degrees either way. Scale acts as a size in pixels,
            // and origin as the bar's middle, only while White is a single pixel.
            float len = r.Width * 0.42f * s;
            var scale = new Vector2(len, CrossThickness * s);
            var origin = new Vector2(0.5f, 0.5f);
            b.Draw(white, centre, null, BodyColor, MathHelper.PiOver4, origin, scale, SpriteEffects.None, 0);
            b.Draw(white, centre, null, BodyColor, -MathHelper.PiOver4, origin, scale, SpriteEffects.None, 0);
        }

        float y = textTop;
        foreach (var l in _lines)
        {
            var font = l.IsHeadline ? headFont : bodyFont;
            // An empty line draws nothing but still moves y on, which keeps blank rows in step
            // with the measured height.
            if (l.Text.Length > 0) b.DrawString(font, l.Text, new Vector2(left + pad, y), l.IsHeadline ? HeadlineColor : BodyColor);
            y += font.LineHeight;
        }

        // Leaves half a pad below the hint and one and a half above it.
        if (debug) b.DrawString(hintFont, Hint, new Vector2(left + pad, top + height - pad / 2 - hintFont.LineHeight), HintColor);
        b.End();
    }
}
