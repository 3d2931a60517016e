/*
 * Draws the panel that the current DemoAdNetwork has up, on a canvas of fixed reference width
 * whose height follows the view. Draw picks one routine per panel, and each lays out its
 * rectangles in canvas units, mostly around the vertical middle, while the helpers turn them into
 * view pixels. The network owns the state (panel, clock, button places); this class only reads it
 * and keeps textures and prepared texts. Textures are made on first use, so Draw must run before
 * Shape can, and Dispose releases them.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Desktop.Rendering;
using Updrift.Engine;
using Updrift.Game;
using Color = Microsoft.Xna.Framework.Color;

namespace Updrift.Desktop.Ads;

/// <summary>
/// Draws the demo ad network's panels over the game in the game's palette: the consent form, the
/// phone's permission dialogs, and interstitials and rewarded videos, each plainly labelled as a
/// demo ad, with its countdown and close button. Button places come from the network, so what is
/// drawn is what the pointer hits.
/// </summary>
public sealed class DemoAdOverlay : ILayerRenderer, IDisposable
{
    private static readonly Color Ink = Hex(0x0B1430);
    private static readonly Color NavyDeep = Hex(0x131E3D);
    private static readonly Color Navy = Hex(0x1C2B55);
    private static readonly Color NavyEdge = Hex(0x2E4478);
    private static readonly Color Sky = Hex(0x3FB4F0);
    private static readonly Color SkyDeep = Hex(0x1F7FC4);
    private static readonly Color Orange = Hex(0xFF8A34);
    private static readonly Color Yellow = Hex(0xFFD54A);
    private static readonly Color Muted = Hex(0xB7C4E6);
    private static readonly Color Mint = Hex(0x5BD69B);
    private static readonly Color Paper = Hex(0xF4F6FB);

    /// <summary>
    /// These three stay null until a panel first needs them, because making them takes the graphics
    /// device that comes with the render context.
    /// </summary>
    private UiShapeTextures? _shapes;
    private Texture2D? _hero;
    private Texture2D? _sky;
    private readonly TextCache _texts = new();
    private readonly GlyphRepeater _glyphs = new();

    public int Order => 205;

    public void Draw(RenderContext ctx)
    {
        // Leaves before anything is made or begun, so with another network or no panel up the
        // overlay costs only this test.
        if (AdSdk.Current is not DemoAdNetwork net || net.Panel == DemoAdPanel.None) return;
        _shapes ??= new UiShapeTextures(ctx.Device);
        _glyphs.BeginFrame(ctx.Batch);
        // Deferred keeps the order of the calls, so each later shape covers the earlier ones.
        // AlphaBlend expects premultiplied colours, which is why Upload multiplies the art by its
        // alpha and why translucent colours are written as Color * f.
        ctx.Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        switch (net.Panel)
        {
            case DemoAdPanel.ConsentForm: DrawConsent(ctx); break;
            case DemoAdPanel.StoragePermission: DrawPermission(ctx, DemoAdTexts.PERM_STORAGE, 1); break;
            case DemoAdPanel.LocationPermission: DrawPermission(ctx, DemoAdTexts.PERM_LOCATION, 2); break;
            // Takes every panel not named above; DrawAd itself tells a rewarded video from the
            // rest.
            default: DrawAd(ctx, net); break;
        }
        ctx.Batch.End();
    }

    // ---- the consent form ------------------------------------------------------------------

    private void DrawConsent(RenderContext ctx)
    {
        float h = CanvasHeight(ctx), mid = h * 0.5f;
        Fill(ctx, new UiRect(0, 0, CanvasSize.ReferenceWidth, h), Ink);
        // Spans mid - 700 to mid + 780. The buttons on it are placed by the network, not relative
        // to this card, so moving or resizing the card does not carry them along.
        var card = new UiRect(90, mid - 700, 900, 1480);
        Shape(ctx, card, 48, 4, Navy, NavyEdge);
        DrawHero(ctx, new Vector2(540, mid - 560), 260, 0);
        Text(ctx, ctx.Fonts.ExtraBold, 72, DemoAdTexts.CONSENT_TITLE, new UiRect(150, mid - 400, 780, 170), Color.White, center: true);
        Text(ctx, ctx.Fonts.Regular, 40, DemoAdTexts.CONSENT_TEXT, new UiRect(150, mid - 200, 780, 410), Muted, center: true);
        Button(ctx, DemoAdButton.Personalised, DemoAdTexts.CONSENT_PERSONALISED, Orange, Orange, Color.White);
        Button(ctx, DemoAdButton.NonPersonalised, DemoAdTexts.CONSENT_NON_PERSONALISED, SkyDeep, SkyDeep, Color.White);
        // Filled in the card's own colour, so only its edge and text stand out, unlike the two
        // solid buttons above.
        Button(ctx, DemoAdButton.Decline, DemoAdTexts.CONSENT_DECLINE, Navy, Muted, Muted);
    }

    // ---- the permission dialogs -------------------------------------------------------------

    private void DrawPermission(RenderContext ctx, string key, int step)
    {
        float h = CanvasHeight(ctx), mid = h * 0.5f;
        // The frozen game stays visible under a system dialog.
        Fill(ctx, new UiRect(0, 0, CanvasSize.ReferenceWidth, h), Color.Black * 0.6f);
        var card = new UiRect(100, mid - 330, 880, 630);
        Shape(ctx, card, 36, 0, Paper, Paper);
        var icon = new UiRect(480, mid - 290, 120, 120);
        // A radius of half the side turns the 120-unit square into a disc.
        Shape(ctx, icon, 60, 0, Sky, Sky);
        // Step 1 gets a solid white plate. The other step gets a ring: a circle with a 10-unit
        // white border, filled with the disc's own colour so that its middle seems open.
        if (step == 1) Shape(ctx, new UiRect(510, mid - 255, 60, 50), 8, 0, Color.White, Color.White);
        else Shape(ctx, new UiRect(510, mid - 260, 60, 60), 30, 10, Sky, Color.White);
        Text(ctx, ctx.Fonts.Bold, 44, key, new UiRect(150, mid - 150, 780, 200), Ink, center: true);
        // WithNumber has already translated the text, so it goes in as literal; otherwise Text
        // would look the finished sentence up as a key.
        Text(ctx, ctx.Fonts.Regular, 32, _texts.WithNumber(DemoAdTexts.PERM_STEP, step), new UiRect(150, mid + 60, 780, 50), NavyEdge, center: true, literal: true);
        // Button adds a 4-unit edge to everything; giving the edge the fill's colour hides it,
        // leaving just the words on the card.
        Button(ctx, DemoAdButton.Deny, DemoAdTexts.PERM_DENY, Paper, Paper, SkyDeep);
        Button(ctx, DemoAdButton.Allow, DemoAdTexts.PERM_ALLOW, Paper, Paper, SkyDeep);
    }

    // ---- the ads ------------------------------------------------------------------------------

    private void DrawAd(RenderContext ctx, DemoAdNetwork net)
    {
        float h = CanvasHeight(ctx), mid = h * 0.5f;
        bool rewarded = net.Panel == DemoAdPanel.RewardedVideo;
        // The whole animation is worked out from this one time, with no motion state kept here, so
        // the same time gives the same picture.
        float t = net.PanelSecs;
        _sky ??= MakeSky(ctx.Device);
        ctx.Batch.Draw(_sky, ToView(ctx, new UiRect(0, 0, CanvasSize.ReferenceWidth, h)), Color.White);

        // The "video": the hero flying through a wall's window, in the game's own art, in a frame.
        var frame = new UiRect(60, 220, 960, mid + 160 - 220);
        Shape(ctx, frame, 40, 6, Navy * 0.55f, NavyEdge);
        // The gap is half the window's height: the walls end 200 units above and below windowY.
        // With mid = 960 the frame runs from 220 to 1120, windowY is 670, and the walls cover 226
        // to 470 and 870 to 1114.
        float windowY = frame.Y + frame.Height * 0.5f, gap = 200;
        // Frame plus wall width, 960 + 170 = 1130, so a wall has wholly left on the left before it
        // starts again on the right.
        float span = frame.Width + 170;
        // Moves left 280 units a second and wraps about every 4 seconds: at t = 1 wallX is 1020 -
        // 280 = 740, and at t = 5 it is 1020 - (1400 % 1130) = 750.
        float wallX = frame.XMax - (t * 280 % span);
        var top = Clip(new UiRect(wallX, frame.Y + 6, 170, windowY - gap - frame.Y - 6), frame);
        var bottom = Clip(new UiRect(wallX, windowY + gap, 170, frame.YMax - 6 - windowY - gap), frame);
        // The two 4-unit borders alone take up 8 units, so a narrower sliver at the frame's edge
        // is left out.
        if (top.Width > 8) Shape(ctx, top, 16, 4, Orange, Hex(0xC85A18));
        if (bottom.Width > 8) Shape(ctx, bottom, 16, 4, Orange, Hex(0xC85A18));
        // Centred in the wall's width, 45 + 80 + 45 = 170, and in the window's height.
        var coin = new UiRect(wallX + 45, windowY - 40, 80, 80);
        // The coin is not clipped like the walls; it shows only while it fits inside the frame,
        // which means wallX between 25 and 885.
        if (coin.X > frame.X + 10 && coin.XMax < frame.XMax - 10) Shape(ctx, coin, 40, 5, Yellow, Hex(0xC85A18));
        // The hero swings 70 units either way, about once in 2.6 seconds. The tilt below uses the
        // same rate one radian ahead, so it leads the movement.
        float bob = MathF.Sin(t * 2.4f) * 70;
        DrawHero(ctx, new Vector2(400, windowY + bob), 520, MathF.Sin(t * 2.4f + 1) * 0.1f);

        Text(ctx, ctx.Fonts.ExtraBold, 92, DemoAdTexts.AD_HEADLINE, new UiRect(80, mid + 250, 920, 130), Color.White, center: true);
        Text(ctx, ctx.Fonts.Bold, 46, DemoAdTexts.AD_TAGLINE, new UiRect(80, mid + 390, 920, 80), Yellow, center: true);

        // The label, always in view: this is the network's demo, not a real ad.
        var label = new UiRect(40, 80, 420, 90);
        Shape(ctx, label, 45, 0, Yellow, Yellow);
        Text(ctx, ctx.Fonts.ExtraBold, 44, DemoAdTexts.AD_DEMO_LABEL, label, Ink, center: true);

        // Countdown and close.
        var close = DemoAdNetwork.ButtonRect(DemoAdButton.Close, h);
        // Rounded up so that the count shows 1 for the last part of a second (0.2 gives 1) and
        // reaches 0 only when no time is left.
        int secs = (int)MathF.Ceiling(net.SecondsLeft);
        // The network decides when closing is allowed; the button follows this and not the rounded
        // seconds.
        bool canClose = net.CanClose;
        Shape(ctx, close, 65, 5, canClose ? Color.White : Ink * 0.6f, canClose ? Color.White : Muted);
        if (canClose) Text(ctx, ctx.Fonts.Bold, 96, "×", close, Ink, center: true, literal: true);
        else Text(ctx, ctx.Fonts.ExtraBold, 56, _texts.Number(secs), close, Color.White, center: true, literal: true);

        // The clamp holds the bar full if the panel stays up past the ad's length.
        float progress = Math.Clamp(t / net.AdLength, 0, 1);
        var bar = new UiRect(80, h - 330, 920, 28);
        Shape(ctx, bar, 14, 0, Ink * 0.7f, Ink * 0.7f);
        // The fill sits inside the track by 8 units at the sides and 6 above and below, so a full
        // bar is 904 wide and a third of the way is about 301.
        if (progress > 0) Fill(ctx, new UiRect(bar.X + 8, bar.Y + 6, (bar.Width - 16) * progress, bar.Height - 12), rewarded ? Orange : Sky);
        // Both branches give finished, translated text, hence literal in the call that draws it.
        string status = rewarded
            ? secs > 0 ? _texts.WithNumber(DemoAdTexts.AD_REWARD_IN, secs) : Stringer.GetString(DemoAdTexts.AD_REWARD_EARNED)
            : secs > 0 ? _texts.WithNumber(DemoAdTexts.AD_CLOSE_IN, secs) : Stringer.GetString(DemoAdTexts.AD_CLOSE_NOW);
        Text(ctx, ctx.Fonts.Bold, 42, status, new UiRect(80, h - 280, 920, 70), rewarded && secs <= 0 ? Mint : Color.White, center: true, literal: true);
        Text(ctx, ctx.Fonts.Regular, 32, DemoAdTexts.AD_DEMO_NOTE, new UiRect(100, h - 190, 880, 120), Muted, center: true);
    }

    // ---- drawing helpers ---------------------------------------------------------------------

    private void Button(RenderContext ctx, DemoAdButton b, string key, Color fill, Color edge, Color text)
    {
        // Asks the network for the place with the same canvas height the panel is laid out in, so
        // the drawn button and the pointer's target agree.
        var r = DemoAdNetwork.ButtonRect(b, CanvasHeight(ctx));
        Shape(ctx, r, (int)(r.Height * 0.5f), 4, fill, edge);
        Text(ctx, ctx.Fonts.Bold, 46, key, r, text, center: true);
    }

    private void DrawHero(RenderContext ctx, Vector2 center, float size, float tilt)
    {
        _hero ??= Upload(ctx.Device, HeroArt.Draw(HeroArt.Rise));
        float s = ctx.CanvasScale;
        // The size is the wanted width in canvas units; the height follows from the art's
        // proportions. At canvas scale 0.5, size 520 covers 260 pixels whatever the texture's
        // width.
        float scale = size * s / _hero.Width;
        // The origin is the texture's middle, in its own pixels, so the art is centred on the
        // point and tilts (in radians) around it.
        ctx.Batch.Draw(_hero, center * s, null, Color.White, tilt, new Vector2(_hero.Width, _hero.Height) * 0.5f, scale, SpriteEffects.None, 0);
    }

    private void Shape(RenderContext ctx, UiRect r, int radius, int border, Color fill, Color edge)
    {
        var v = ToView(ctx, r);
        if (v.Width <= 0 || v.Height <= 0) return;
        float s = ctx.CanvasScale;
        // The texture is asked for at its final pixel size, so radius and border are scaled here
        // too and corners are not stretched. Pack undoes premultiplying because the shape maker
        // takes straight colours.
        var tex = _shapes!.Full(v.Width, v.Height, (int)(radius * s), (int)MathF.Round(border * s), Pack(fill), Pack(edge));
        ctx.Batch.Draw(tex, v, Color.White);
    }

    private static UiRect Clip(UiRect r, UiRect to)
    {
        // Cuts only left and right, 6 units inside the frame to spare its border. A wall at 950
        // ends at 1014 instead of 1120, leaving 64; one wholly outside gets width 0.
        float x0 = MathF.Max(r.X, to.X + 6), x1 = MathF.Min(r.XMax, to.XMax - 6);
        return new UiRect(x0, r.Y, MathF.Max(0, x1 - x0), r.Height);
    }

    private static void Fill(RenderContext ctx, UiRect r, Color c) => ctx.Batch.Draw(ctx.Textures.White, ToView(ctx, r), c);

    /// <summary>A text by key (or as given), wrapped to the rect's width and centred in it.</summary>
    private void Text(RenderContext ctx, FontSystem fonts, float size, string keyOrText, UiRect r, Color color, bool center, bool literal = false)
    {
        string text = literal ? keyOrText : Stringer.GetString(keyOrText);
        float s = ctx.CanvasScale;
        // The font is fetched at its size on screen, so all measuring from here on is in view
        // pixels, not canvas units.
        var font = fonts.GetFont(size * s);
        var lines = _texts.Wrap(font, text, r.Width * s);
        float lineH = font.LineHeight;
        // Centres the block of lines in the rect: two lines of 50 in 170 pixels start 35 down.
        // Text taller than the rect spills evenly above and below, as nothing is cut.
        float y = r.Y * s + (r.Height * s - lineH * lines.Count) * 0.5f;
        foreach (var line in lines)
        {
            float w = _texts.Width(font, line);
            float x = center ? r.X * s + (r.Width * s - w) * 0.5f : r.X * s;
            _glyphs.DrawString(fonts, font, line, new Vector2(x, y), color);
            y += lineH;
        }
    }

    /// <summary>
    /// The inverse of the scaling in ToView: 1200 pixels at scale 0.5 make a canvas 2400 units
    /// high.
    /// </summary>
    private static float CanvasHeight(RenderContext ctx) => ctx.ViewHeight / ctx.CanvasScale;

    private static Rectangle ToView(RenderContext ctx, UiRect r)
    {
        float s = ctx.CanvasScale;
        // Rounds the edges and takes the size as their difference, so rects that share an edge in
        // canvas units meet without a gap or overlap.
        int x0 = (int)MathF.Round(r.X * s), y0 = (int)MathF.Round(r.Y * s);
        return new Rectangle(x0, y0, (int)MathF.Round(r.XMax * s) - x0, (int)MathF.Round(r.YMax * s) - y0);
    }

    /// <summary>A vertical gradient from the sky's top to the evening below, stretched over the view.</summary>
    private static Texture2D MakeSky(GraphicsDevice device)
    {
        const int n = 256;
        var top = SkyDeep;
        var bottom = NavyDeep;
        var px = new Color[n];
        // The float divisor makes the blend run from exactly 0 to exactly 1; whole-number division
        // would leave every pixel but the last at the top colour.
        for (int i = 0; i < n; i++) px[i] = Color.Lerp(top, bottom, i / (n - 1f));
        var t = new Texture2D(device, 1, n);
        t.SetData(px);
        return t;
    }

    /// <summary>Our own art as a texture, its alpha premultiplied as SpriteBatch blends.</summary>
    private static Texture2D Upload(GraphicsDevice device, TextureData data)
    {
        var px = new uint[data.Pixels.Length];
        for (int i = 0; i < px.Length; i++)
        {
            uint c = data.Pixels[i];
            uint a = c >> 24;
            // Red is the lowest byte here and alpha the highest. A channel of 200 at alpha 128
            // becomes 25600 / 255 = 100, rounded down.
            uint r = (c & 0xFF) * a / 255, g = ((c >> 8) & 0xFF) * a / 255, b = ((c >> 16) & 0xFF) * a / 255;
            px[i] = r | (g << 8) | (b << 16) | (a << 24);
        }
        var t = new Texture2D(device, data.Width, data.Height);
        t.SetData(px);
        return t;
    }

    /// <summary>
    /// Red comes first in these numbers, the reverse of Pack's order: 0xFF8A34 gives 255, 138, 52.
    /// The colour is opaque.
    /// </summary>
    private static Color Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Straight RGBA packed as 0xAABBGGRR, as the shape textures take it.</summary>
    private static uint Pack(Color c)
    {
        // Colours here may carry a premultiplied alpha (Color * f); undo it for the shape maker.
        float a = c.A / 255f;
        // Ink * 0.6f stores blue as 28 with alpha 153, and 28 / 0.6 comes back as 47 against the
        // 48 it began with. Alpha 0 gives 0 instead of dividing by it, and the clamp keeps the
        // result within a byte.
        byte Un(byte v) => a <= 0 ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(v / a), 0, 255);
        return Un(c.R) | ((uint)Un(c.G) << 8) | ((uint)Un(c.B) << 16) | ((uint)c.A << 24);
    }

    /// <summary>
    /// A texture never needed is still null and is skipped. The fields keep the disposed textures,
    /// so Draw must not follow.
    /// </summary>
    public void Dispose()
    {
        _shapes?.Dispose();
        _hero?.Dispose();
        _sky?.Dispose();
    }

    /// <summary>Texts made once and kept: counted texts per number, wrapped lines per text and width.</summary>
    private sealed class TextCache
    {
        private readonly Dictionary<(string Key, int N, string Lang), string> _numbered = new();
        private readonly Dictionary<int, string> _numbers = new();
        private readonly Dictionary<(string Text, int Width, int Size), List<string>> _wrapped = new();

        private readonly Dictionary<(SpriteFontBase Font, string Line), float> _widths = new();

        /// <summary>How wide a line is in a font, measured once (the panels are drawn every frame they are up).</summary>
        public float Width(SpriteFontBase font, string line)
        {
            if (_widths.TryGetValue((font, line), out float w)) return w;
            // Each new view scale brings new fonts and so new entries; dropping them all at the
            // limit bounds the cache at 257, and what is still in use is measured again.
            if (_widths.Count > 256) _widths.Clear();
            return _widths[(font, line)] = font.MeasureString(line).X;
        }

        public string Number(int n)
        {
            if (!_numbers.TryGetValue(n, out var s)) _numbers[n] = s = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return s;
        }

        public string WithNumber(string key, int n)
        {
            // The language is part of the key, so switching it gives a fresh text instead of the
            // one kept from before.
            var k = (key, n, Translator.IsRussian ? "ru" : "en");
            if (!_numbered.TryGetValue(k, out var s))
                _numbered[k] = s = Stringer.GetString(key).Replace("{VAL}", Number(n), StringComparison.Ordinal);
            return s;
        }

        /// <summary>
        /// Fills each line with as many words as fit, breaking only at spaces; an empty text gives
        /// no lines. The list returned is the cached one, so callers must not change it.
        /// </summary>
        public List<string> Wrap(SpriteFontBase font, string text, float width)
        {
            var k = (text, (int)width, font.LineHeight);
            if (_wrapped.TryGetValue(k, out var lines)) return lines;
            lines = new List<string>();
            var line = "";
            foreach (var word in text.Split(' '))
            {
                string tryLine = line.Length == 0 ? word : line + " " + word;
                // The length test lets a word wider than the rect stand alone on its line instead
                // of putting an empty line before it. If "AA BB" fits and "AA BB CC" does not, the
                // lines are "AA BB" and "CC".
                if (line.Length > 0 && font.MeasureString(tryLine).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = tryLine;
            }
            if (line.Length > 0) lines.Add(line);
            // Cleared before the new lines are stored, so the entry just made survives.
            if (_wrapped.Count > 256) _wrapped.Clear();
            return _wrapped[k] = lines;
        }
    }
}
