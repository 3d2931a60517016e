/*
 * Draws the frame statistics and the key panel that the scene's DebugKeys object asks for, and
 * nothing when the scene has none. Draw is the entry point: it takes the frame's measurement
 * first, then draws what is shown in one sprite batch. MeasureFrame gathers samples over at least
 * half a second and then rewrites _stats, which DrawStats shows unchanged until the next refresh.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Game;
using Color = Microsoft.Xna.Framework.Color;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// The developer overlays of debug builds, toggled by <see cref="DebugKeys"/>: frames per second and
/// frame time (and the bytes allocated per frame) in the top-left corner, and the help panel listing the developer keys.
/// </summary>
public sealed class DeveloperOverlay : ILayerRenderer
{
    /// <summary>
    /// These sizes are in canvas units; the drawing methods multiply them by CanvasScale.
    /// </summary>
    private const float StatsSize = 26f;
    private const float HelpTitleSize = 40f;
    private const float HelpSize = 30f;
    private const float Margin = 24f;
    private const float Padding = 24f;
    private const double RefreshSecs = 0.5;

    /// <summary>Keys of the desktop program itself, listed after the game's.</summary>
    private static readonly DebugKey[] ProgramKeys = [new("F11", "toggle fullscreen")];

    /// <summary>
    /// Multiplying a Color scales all four channels, which gives the premultiplied form that
    /// BlendState.AlphaBlend expects.
    /// </summary>
    private static readonly Color Panel = new Color(8, 10, 18) * 0.95f;
    private static readonly Color KeyColor = new(255, 196, 92);
    private static readonly Color TextColor = new(232, 236, 244);

    // Frame timing: wall-clock time between frames, gathered over half a second.
    private long _lastFrame = -1;
    /// <summary>
    /// Zero means that no earlier frame is there to measure from.
    /// </summary>
    private long _lastStamp;
    private long _windowStart;
    private int _windowFrames;
    private double _windowMaxSecs;
    private long _windowAllocStart;
    private readonly StringBuilder _stats = new(64);

    public int Order => 210;

    public void Draw(RenderContext ctx)
    {
        var keys = ctx.Scene?.FindObjectOfType<DebugKeys>();
        if (keys == null) return;
        // Measured only while shown: the text it makes twice a second is no frame's business otherwise.
        if (keys.IsStatsShown) MeasureFrame();
        else _lastStamp = 0;
        if (!keys.IsStatsShown && !keys.IsHelpShown) return;

        ctx.Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        if (keys.IsStatsShown) DrawStats(ctx);
        if (keys.IsHelpShown) DrawHelp(ctx);
        ctx.Batch.End();
    }

    private void MeasureFrame()
    {
        // One sample per game frame: extra draws for screenshots must not count as frames.
        long frame = Engine.Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        long now = Stopwatch.GetTimestamp();
        // The first frame only sets the starting points, since a duration needs two stamps.
        if (_lastStamp == 0)
        {
            _lastStamp = _windowStart = now;
            _windowAllocStart = GC.GetAllocatedBytesForCurrentThread();
            _stats.Clear().Append("measuring...");
            return;
        }
        // Stopwatch ticks divided by ticks per second; the cast to double keeps the fraction.
        double secs = (now - _lastStamp) / (double)Stopwatch.Frequency;
        _lastStamp = now;
        _windowFrames++;
        if (secs > _windowMaxSecs) _windowMaxSecs = secs;
        double window = (now - _windowStart) / (double)Stopwatch.Frequency;
        // The window closes on the first frame at or past half a second. With 30 frames in 0.5 s,
        // the lines below give 60 fps and 16.7 ms. At least one frame has been counted by here, so
        // the divisions are sound.
        if (window < RefreshSecs) return;
        double fps = _windowFrames / window;
        double avgMs = window * 1000.0 / _windowFrames;
        // Bytes the main thread allocated per frame: the steady state should show 0.
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        // Whole-number division drops the fraction: 100 bytes over 30 frames shows 3, and 20 bytes
        // shows 0.
        long perFrame = (alloc - _windowAllocStart) / _windowFrames;
        _stats.Clear().Append(CultureInfo.InvariantCulture,
            $"{fps:0} fps   frame {avgMs:0.0} ms (max {_windowMaxSecs * 1000.0:0.0})   step {Engine.Time.DeltaTime * 1000f:0.0} ms   alloc {perFrame} B/frame");
        // Read again after the text is built, so that its own allocations are not charged to the
        // next window.
        _windowAllocStart = GC.GetAllocatedBytesForCurrentThread();
        _windowStart = now;
        _windowFrames = 0;
        _windowMaxSecs = 0;
    }

    private void DrawStats(RenderContext ctx)
    {
        float s = ctx.CanvasScale;
        // The font is fetched at its scaled size, so the text is drawn without stretching and the
        // measured size is already in view pixels.
        var font = ctx.Fonts.Bold.GetFont(StatsSize * s);
        var size = font.MeasureString(_stats);
        float x = Margin * s, y = Margin * s, pad = Padding * s * 0.5f;
        ctx.Batch.Draw(ctx.Textures.White, new Rectangle((int)x, (int)y, (int)(size.X + 2 * pad), (int)(font.LineHeight + 2 * pad)), Panel);
        ctx.Batch.DrawString(font, _stats, new Vector2(x + pad, y + pad), TextColor);
    }

    private static void DrawHelp(RenderContext ctx)
    {
        float s = ctx.CanvasScale;
        var title = ctx.Fonts.ExtraBold.GetFont(HelpTitleSize * s);
        var keyFont = ctx.Fonts.Bold.GetFont(HelpSize * s);
        var font = ctx.Fonts.Regular.GetFont(HelpSize * s);
        float pad = Padding * s * 1.5f;

        // The widest key name of both lists sets the column, so that the actions line up in one
        // edge.
        float keyCol = 0;
        foreach (var k in DebugKeys.All) keyCol = MathF.Max(keyCol, keyFont.MeasureString(k.Key).X);
        foreach (var k in ProgramKeys) keyCol = MathF.Max(keyCol, keyFont.MeasureString(k.Key).X);
        keyCol += pad;

        // Must count the same lists that are drawn below, because the panel's height comes from
        // it.
        int rows = DebugKeys.All.Length + ProgramKeys.Length;
        float rowH = font.LineHeight * 1.25f;
        // Leaves twice the margin on each side: at scale 1 and a view 1080 wide, the panel is 984
        // wide and starts at 48.
        float width = ctx.ViewWidth - 2 * Margin * s * 2;
        float height = pad + title.LineHeight + pad * 0.5f + rows * rowH + pad;
        float left = (ctx.ViewWidth - width) / 2;
        // Centred, but never above the top margin: a panel taller than the view keeps its title
        // visible and runs off the bottom instead.
        float top = MathF.Max(Margin * s, (ctx.ViewHeight - height) / 2);

        ctx.Batch.Draw(ctx.Textures.White, new Rectangle((int)left, (int)top, (int)width, (int)height), Panel);
        float y = top + pad;
        ctx.Batch.DrawString(title, "Developer keys", new Vector2(left + pad, y), TextColor);
        y += title.LineHeight + pad * 0.5f;
        foreach (var k in DebugKeys.All) { Row(ctx, keyFont, font, k, left + pad, keyCol, y); y += rowH; }
        foreach (var k in ProgramKeys) { Row(ctx, keyFont, font, k, left + pad, keyCol, y); y += rowH; }
    }

    /// <summary>
    /// Both texts share the same y; the action starts keyCol to the right of the key, with the gap
    /// already included.
    /// </summary>
    private static void Row(RenderContext ctx, SpriteFontBase keyFont, SpriteFontBase font, DebugKey k, float x, float keyCol, float y)
    {
        ctx.Batch.DrawString(keyFont, k.Key, new Vector2(x, y), KeyColor);
        ctx.Batch.DrawString(font, k.Action, new Vector2(x + keyCol, y), TextColor);
    }
}
