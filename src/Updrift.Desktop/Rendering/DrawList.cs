using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// A frame's drawing, written down instead of drawn: sprite batches (their states and sprites, in
/// order), sky gradients and pies. Drawn afterwards whole or only within a clip, and compared with
/// the previous frame's list, which tells what part of the view can differ from the previous picture.
/// The layers write into it as they would into a SpriteBatch.
/// </summary>
public sealed class DrawList : IFontStashRenderer, IDisposable
{
    private enum Op : byte
    {
        /// <summary>SpriteBatch.Draw(texture, position, source, colour, rotation, origin, scale, effects, depth).</summary>
        Sprite,
        /// <summary>SpriteBatch.Draw(texture, destination rectangle, source, colour).</summary>
        SpriteRect,
        /// <summary>SpriteBatch.Draw(texture, position, colour).</summary>
        SpriteAt,
        Gradient,
        Pie,
    }

    /// <summary>One draw; which fields mean what depends on its op (see the Write and Replay methods).</summary>
    private struct Item
    {
        public Op Op;
        public SpriteEffects Effects;
        public bool HasSource;
        public Texture2D? Texture;
        public object? Data;
        public Vector2 Position, Origin, Scale;
        public Rectangle Source, Dest;
        public Color Color;
        public float Rotation, Depth;
        public int Group;
        /// <summary>The view pixels it can touch.</summary>
        public Rectangle Bounds;

        public readonly bool SameAs(in Item o) =>
            Op == o.Op && Effects == o.Effects && HasSource == o.HasSource && ReferenceEquals(Texture, o.Texture)
            && ReferenceEquals(Data, o.Data) && Position == o.Position && Origin == o.Origin && Scale == o.Scale
            && Source == o.Source && Dest == o.Dest && Color == o.Color && Rotation.Equals(o.Rotation) && Depth.Equals(o.Depth);
    }

    /// <summary>A run of sprites between a Begin and its End, or one gradient or pie of its own.</summary>
    private struct Group
    {
        public BlendState? Blend;
        public SamplerState? Sampler;
        public DepthStencilState? DepthStencil;
        public RasterizerState? Rasterizer;
        /// <summary>The scissor rectangle in view pixels, when the rasterizer state clips.</summary>
        public Rectangle Clip;

        public readonly bool SameAs(in Group o) =>
            ReferenceEquals(Blend, o.Blend) && ReferenceEquals(Sampler, o.Sampler) && ReferenceEquals(DepthStencil, o.DepthStencil)
            && ReferenceEquals(Rasterizer, o.Rasterizer) && Clip == o.Clip;
    }

    /// <summary>
    /// The clipping state for batches that clip themselves (the UI's linear fills): one of the
    /// states Prepare binds to the device, so that its first use in play makes nothing.
    /// </summary>
    public static RasterizerState ClipCullNone { get; } = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    // The other clipped variants of the rasterizer states, made once.
    private static readonly RasterizerState ClipCullCcw = new() { ScissorTestEnable = true, CullMode = CullMode.CullCounterClockwiseFace };
    private static readonly RasterizerState ClipCullCw = new() { ScissorTestEnable = true, CullMode = CullMode.CullClockwiseFace };

    private readonly GraphicsDevice _device;
    // Room for the fullest screen (the credits, some 720 draws); a list that needs more doubles once.
    // An item is 112 bytes: the frame's three lists hold a megabyte less than with room for 4096.
    private Item[] _items = new Item[1024];
    private Group[] _groups = new Group[256];
    private int _itemCount, _groupCount;
    private bool _open;
    private readonly GradientStrip _gradient = new();
    private readonly PieFan _pie = new();

    public DrawList(GraphicsDevice device)
    {
        _device = device;
        // Each list draws its own skies and pies: their effects are made now, not at their first
        // showing in play (the lists take turns as the frame's).
        _gradient.Prepare(device);
        _pie.Prepare(device);
    }

    GraphicsDevice IFontStashRenderer.GraphicsDevice => _device;

    /// <summary>The view's size, for the gradients' and pies' projection.</summary>
    public int ViewWidth { get; set; }
    public int ViewHeight { get; set; }

    public int Count => _itemCount;

    /// <summary>The 1x1 white texture: a fill of it in an opaque colour hides what lies under it.</summary>
    public Texture2D? SolidTexture { get; set; }

    private readonly (int Index, Rectangle Area)[] _covers = new (int, Rectangle)[8];

    public void Clear()
    {
        // The arrays keep what they held: every draw and batch is written whole as it is added, and
        // nothing reads past the counts (clearing some 30 KB a frame only let go of textures kept anyway).
        _itemCount = _groupCount = 0;
        _open = false;
    }

    /// <summary>Makes this list the same as another (to be compared with later).</summary>
    public void CopyFrom(DrawList other)
    {
        Clear();
        if (_items.Length < other._itemCount) _items = new Item[other._items.Length];
        if (_groups.Length < other._groupCount) _groups = new Group[other._groups.Length];
        Array.Copy(other._items, _items, other._itemCount);
        Array.Copy(other._groups, _groups, other._groupCount);
        _itemCount = other._itemCount;
        _groupCount = other._groupCount;
        ViewWidth = other.ViewWidth;
        ViewHeight = other.ViewHeight;
    }

    // ---- writing, as into a SpriteBatch ------------------------------------------------------

    /// <summary>As SpriteBatch.Begin, deferred only: the sprites stay in the order they are written.</summary>
    public void Begin(SpriteSortMode sortMode = SpriteSortMode.Deferred, BlendState? blendState = null, SamplerState? samplerState = null,
        DepthStencilState? depthStencilState = null, RasterizerState? rasterizerState = null, Rectangle? clip = null)
    {
        if (_open) throw new InvalidOperationException("Begin cannot be called again until End has been called");
        if (sortMode != SpriteSortMode.Deferred) throw new ArgumentException("only deferred batches are kept in order", nameof(sortMode));
        if (clip != null && rasterizerState is not { ScissorTestEnable: true })
            throw new ArgumentException("a clip needs a rasterizer state that clips", nameof(rasterizerState));
        AddGroup(new Group
        {
            Blend = blendState ?? BlendState.AlphaBlend,
            Sampler = samplerState ?? SamplerState.LinearClamp,
            DepthStencil = depthStencilState ?? DepthStencilState.None,
            Rasterizer = rasterizerState ?? RasterizerState.CullCounterClockwise,
            Clip = clip ?? default,
        });
        _open = true;
    }

    public void End()
    {
        if (!_open) throw new InvalidOperationException("Begin must be called before End");
        _open = false;
    }

    /// <summary>Ends a batch left open (by a layer that threw).</summary>
    public void EndIfOpen() => _open = false;

    public void Draw(Texture2D texture, Vector2 position, Rectangle? sourceRectangle, Color color, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects, float layerDepth)
    {
        ref var it = ref AddItem(Op.Sprite, texture);
        it.Position = position;
        it.HasSource = sourceRectangle.HasValue;
        it.Source = sourceRectangle ?? default;
        it.Color = color;
        it.Rotation = rotation;
        it.Origin = origin;
        it.Scale = scale;
        it.Effects = effects;
        it.Depth = layerDepth;
        // The corners as SpriteBatch places them: the origin scaled, then turned about the position.
        float w = (sourceRectangle?.Width ?? texture.Width) * scale.X, h = (sourceRectangle?.Height ?? texture.Height) * scale.Y;
        float ox = -origin.X * scale.X, oy = -origin.Y * scale.Y;
        if (rotation == 0f)
        {
            it.Bounds = Cover(position.X + ox, position.Y + oy, position.X + ox + w, position.Y + oy + h);
        }
        else
        {
            float sin = MathF.Sin(rotation), cos = MathF.Cos(rotation);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                float dx = ox + ((k & 1) != 0 ? w : 0), dy = oy + ((k & 2) != 0 ? h : 0);
                float x = position.X + dx * cos - dy * sin, y = position.Y + dx * sin + dy * cos;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
            it.Bounds = Cover(minX, minY, maxX, maxY);
        }
    }

    /// <summary>As SpriteBatch's, which scales by the same factor both ways.</summary>
    public void Draw(Texture2D texture, Vector2 position, Rectangle? sourceRectangle, Color color, float rotation, Vector2 origin, float scale, SpriteEffects effects, float layerDepth) =>
        Draw(texture, position, sourceRectangle, color, rotation, origin, new Vector2(scale, scale), effects, layerDepth);

    public void Draw(Texture2D texture, Rectangle destinationRectangle, Color color) => Draw(texture, destinationRectangle, null, color);

    public void Draw(Texture2D texture, Rectangle destinationRectangle, Rectangle? sourceRectangle, Color color)
    {
        ref var it = ref AddItem(Op.SpriteRect, texture);
        it.Dest = destinationRectangle;
        it.HasSource = sourceRectangle.HasValue;
        it.Source = sourceRectangle ?? default;
        it.Color = color;
        var d = destinationRectangle;
        it.Bounds = Cover(d.X, d.Y, d.X + d.Width, d.Y + d.Height);
    }

    public void Draw(Texture2D texture, Vector2 position, Color color)
    {
        ref var it = ref AddItem(Op.SpriteAt, texture);
        it.Position = position;
        it.Color = color;
        it.Bounds = Cover(position.X, position.Y, position.X + texture.Width, position.Y + texture.Height);
    }

    /// <summary>A line of text, its glyphs written as the font library's SpriteBatch drawing would draw them.</summary>
    public float DrawString(SpriteFontBase font, string text, Vector2 position, Color color, Vector2? scale = null) =>
        font.DrawText(this, text, position, color, 0f, default, scale);

    public float DrawString(SpriteFontBase font, System.Text.StringBuilder text, Vector2 position, Color color, Vector2? scale = null) =>
        font.DrawText(this, text, position, color, 0f, default, scale);

    void IFontStashRenderer.Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth) =>
        Draw(texture, pos, src, color, rotation, Vector2.Zero, scale, SpriteEffects.None, depth);

    /// <summary>An opaque vertical gradient of row colours (see GradientStrip), a group of its own.</summary>
    public void DrawGradient(uint[] rows, int firstRow, int rowCount, float x0, float y0, float x1, float y1, Color tint, bool flipY)
    {
        if (_open) throw new InvalidOperationException("a gradient is drawn between batches");
        AddGroup(new Group { Blend = BlendState.Opaque, Rasterizer = RasterizerState.CullNone });
        ref var it = ref AddItem(Op.Gradient, null);
        it.Data = rows;
        it.Source = new Rectangle(firstRow, rowCount, 0, 0);
        it.Position = new Vector2(x0, y0);
        it.Scale = new Vector2(x1, y1);
        it.Color = tint;
        it.Effects = flipY ? SpriteEffects.FlipVertically : SpriteEffects.None;
        it.Bounds = Cover(x0, y0, x1, y1);
    }

    /// <summary>A texture region cut as a pie (see PieFan), alpha-blended, a group of its own.</summary>
    public void DrawPie(Texture2D texture, Rectangle bounds, Vector2 position, Vector2 size, Color tint, float amount, bool clockwise)
    {
        if (_open) throw new InvalidOperationException("a pie is drawn between batches");
        AddGroup(new Group { Blend = BlendState.AlphaBlend, Sampler = SamplerState.LinearClamp, Rasterizer = RasterizerState.CullNone });
        ref var it = ref AddItem(Op.Pie, texture);
        it.Source = bounds;
        it.Position = position;
        it.Scale = size;
        it.Color = tint;
        it.Rotation = amount;
        it.Effects = clockwise ? SpriteEffects.FlipHorizontally : SpriteEffects.None;
        it.Bounds = Cover(position.X, position.Y, position.X + size.X, position.Y + size.Y);
    }

    private void AddGroup(in Group g)
    {
        if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
        _groups[_groupCount++] = g;
    }

    private ref Item AddItem(Op op, Texture2D? texture)
    {
        if (op <= Op.SpriteAt && !_open) throw new InvalidOperationException("Begin must be called before Draw");
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var it = ref _items[_itemCount++];
        it = default;
        it.Op = op;
        it.Texture = texture;
        it.Group = _groupCount - 1;
        return ref it;
    }

    /// <summary>The whole pixels a shape from (x0, y0) to (x1, y1) can touch, with a pixel to spare for filtering and rounding.</summary>
    private static Rectangle Cover(float x0, float y0, float x1, float y1)
    {
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return new Rectangle(-1 << 20, -1 << 20, 1 << 21, 1 << 21);
        const float Far = 1 << 20;
        int l = (int)MathF.Floor(Math.Clamp(x0, -Far, Far)) - 1, t = (int)MathF.Floor(Math.Clamp(y0, -Far, Far)) - 1;
        int r = (int)MathF.Ceiling(Math.Clamp(x1, -Far, Far)) + 1, b = (int)MathF.Ceiling(Math.Clamp(y1, -Far, Far)) + 1;
        return new Rectangle(l, t, r - l, b - t);
    }

    // ---- comparing ---------------------------------------------------------------------------

    /// <summary>
    /// The part of the view (clipped to it) where this frame's drawing can differ from the previous
    /// list's: every draw that is not the same as the one at its place in the other list, in both
    /// lists, unless an opaque fill the same in both hides it. Empty when the two draw the same.
    /// firstChanged is the place of the first draw that counts (the larger count when none does).
    /// </summary>
    public void ChangedSince(DrawList previous, int viewWidth, int viewHeight, ChangedArea changed, out int firstChanged)
    {
        int n = Math.Max(_itemCount, previous._itemCount), common = Math.Min(_itemCount, previous._itemCount);
        // Each draw compared once, for both passes below.
        var same = SameAsIn(previous, common);
        // The opaque fills the same in both lists, from the top down: what they cover, nothing drawn
        // before them shows (a panel over the whole view hides the world moving under it).
        int covers = 0;
        for (int i = common - 1; i >= 0 && covers < _covers.Length; i--)
        {
            if (_items[i].Color.A != 255 || !same[i]) continue;
            var hides = Hides(i);
            if (hides.Width > 0 && hides.Height > 0) _covers[covers++] = (i, hides);
        }
        changed.Clear();
        var view = new Rectangle(0, 0, viewWidth, viewHeight);
        firstChanged = n;
        for (int i = 0; i < n; i++)
        {
            bool inThis = i < _itemCount, inPrev = i < previous._itemCount;
            if (inThis && inPrev && same[i]) continue;
            // Cut to the view first: the tiles beyond its edges would join changes far apart, and
            // a fill over the whole view would not seem to cover them.
            var now = inThis ? Rectangle.Intersect(Visible(this, i), view) : Rectangle.Empty;
            var before = inPrev ? Rectangle.Intersect(Visible(previous, i), view) : Rectangle.Empty;
            if (Covered(now, i, covers) && Covered(before, i, covers)) continue;
            if (firstChanged == n) firstChanged = i;
            changed.Add(now);
            changed.Add(before);
        }

        bool Covered(Rectangle r, int index, int count)
        {
            if (r.Width <= 0 || r.Height <= 0) return true;
            for (int k = 0; k < count && _covers[k].Index > index; k++)
                if (_covers[k].Area.Contains(r)) return true;
            return false;
        }
        static Rectangle Visible(DrawList list, int i)
        {
            ref readonly var it = ref list._items[i];
            ref readonly var g = ref list._groups[it.Group];
            return g.Rasterizer is { ScissorTestEnable: true } ? Rectangle.Intersect(it.Bounds, g.Clip) : it.Bounds;
        }
    }

    /// <summary>How many draws from the start this list and another have the same (their batches' states too).</summary>
    public int SameStart(DrawList other)
    {
        int common = Math.Min(_itemCount, other._itemCount), i = 0;
        while (i < common && Same(other, i)) i++;
        return i;
    }

    /// <summary>The view pixels the first count draws can touch, a pixel as often as draws touch it.</summary>
    public long DrawnArea(int count, Rectangle view)
    {
        long area = 0;
        for (int i = 0; i < Math.Min(count, _itemCount); i++)
        {
            var r = Rectangle.Intersect(_items[i].Bounds, view);
            area += (long)r.Width * r.Height;
        }
        return area;
    }

    private bool[] _same = new bool[1024], _sameGroup = new bool[256];

    /// <summary>For each of the first count draws, whether the other list has the same at its place (see Same).</summary>
    private ReadOnlySpan<bool> SameAsIn(DrawList other, int count)
    {
        if (_same.Length < count) _same = new bool[_items.Length];
        int groups = Math.Min(_groupCount, other._groupCount);
        if (_sameGroup.Length < groups) _sameGroup = new bool[_groups.Length];
        for (int g = 0; g < groups; g++) _sameGroup[g] = _groups[g].SameAs(other._groups[g]);
        for (int i = 0; i < count; i++)
        {
            ref readonly var a = ref _items[i];
            ref readonly var b = ref other._items[i];
            // Mostly a draw's batch is at the same place in both lists: its states compared once for all its draws.
            _same[i] = a.SameAs(b) && (a.Group == b.Group && a.Group < groups ? _sameGroup[a.Group] : _groups[a.Group].SameAs(other._groups[b.Group]));
        }
        return _same.AsSpan(0, count);
    }

    private bool Same(DrawList other, int i)
    {
        ref readonly var a = ref _items[i];
        ref readonly var b = ref other._items[i];
        return a.SameAs(b) && _groups[a.Group].SameAs(other._groups[b.Group]);
    }

    /// <summary>
    /// Marks a block of a texture's texels as opaque: a draw from inside it (a texel to spare all
    /// round for filtering) in an opaque colour hides what lies under it. Only a texture without
    /// mipmaps: a smaller level mixes in texels from beyond the block.
    /// </summary>
    public static void MarkOpaque(Texture2D texture, Rectangle texels)
    {
        if (texture.LevelCount == 1) texture.Tag = new OpaqueTexels(texels);
    }

    private sealed class OpaqueTexels(Rectangle area)
    {
        public Rectangle Area { get; } = area;
    }

    /// <summary>
    /// The view pixels the draw at i paints with a colour of its own whatever lies under them, empty
    /// where it blends anywhere: an opaque colour over opaque texels, unturned. A pixel counts where
    /// the whole of it lies within the quad, so that its centre does, whatever the rounding.
    /// </summary>
    private Rectangle Hides(int i)
    {
        ref readonly var it = ref _items[i];
        if (it.Color.A != 255 || it.Op > Op.SpriteAt || it.Texture is not { } tex) return Rectangle.Empty;
        ref readonly var g = ref _groups[it.Group];
        if (!ReferenceEquals(g.Blend, BlendState.AlphaBlend) && !ReferenceEquals(g.Blend, BlendState.Opaque)) return Rectangle.Empty;
        var src = it.HasSource ? it.Source : new Rectangle(0, 0, tex.Width, tex.Height);
        if (ReferenceEquals(tex, SolidTexture))
        {
            // One texel: filtered anywhere within it, it is that texel, unless the sampler reads a border colour.
            if (src != new Rectangle(0, 0, 1, 1) || g.Sampler is not { } smp
                || smp.AddressU == TextureAddressMode.Border || smp.AddressV == TextureAddressMode.Border) return Rectangle.Empty;
        }
        else if (tex.Tag is not OpaqueTexels o || !o.Area.Contains(new Rectangle(src.X - 1, src.Y - 1, src.Width + 2, src.Height + 2)))
        {
            return Rectangle.Empty;
        }
        float x0, y0, x1, y1;
        switch (it.Op)
        {
            case Op.SpriteRect:
                x0 = it.Dest.X; y0 = it.Dest.Y; x1 = it.Dest.Right; y1 = it.Dest.Bottom;
                break;
            case Op.SpriteAt:
                x0 = it.Position.X; y0 = it.Position.Y; x1 = x0 + tex.Width; y1 = y0 + tex.Height;
                break;
            default:
                if (it.Rotation != 0f) return Rectangle.Empty;
                x0 = it.Position.X - it.Origin.X * it.Scale.X; y0 = it.Position.Y - it.Origin.Y * it.Scale.Y;
                x1 = x0 + src.Width * it.Scale.X; y1 = y0 + src.Height * it.Scale.Y;
                break;
        }
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        const float Far = 1 << 20;
        if (!(x0 > -Far && y0 > -Far && x1 < Far && y1 < Far)) return Rectangle.Empty;
        int l = (int)MathF.Ceiling(x0), t = (int)MathF.Ceiling(y0), r = (int)MathF.Floor(x1), b = (int)MathF.Floor(y1);
        if (r <= l || b <= t) return Rectangle.Empty;
        var area = new Rectangle(l, t, r - l, b - t);
        return g.Rasterizer is { ScissorTestEnable: true } ? Rectangle.Intersect(area, g.Clip) : area;
    }

    /// <summary>The last draw from "from" up to (not including) last that paints all of r over, or from itself when none does.</summary>
    private int TopHider(Rectangle r, int from, int last)
    {
        for (int i = last - 1; i > from; i--)
            if (_items[i].Color.A == 255 && Hides(i).Contains(r)) return i;
        return from;
    }

    // ---- drawing -----------------------------------------------------------------------------

    /// <summary>
    /// Draws the list into the current target with the viewport already set: all of it, or only
    /// within clip (view pixels). offset is where the view starts in the target, for scissor rectangles.
    /// </summary>
    public void Replay(SpriteBatch batch, Point offset, Rectangle? clip) => Replay(batch, offset, clip, 0, _itemCount);

    /// <summary>
    /// As above, the draws from "from" up to (not including) last only. Within a clip, what lies
    /// under a draw that paints all of it over is left out.
    /// </summary>
    public void Replay(SpriteBatch batch, Point offset, Rectangle? clip, int from, int last)
    {
        last = Math.Min(last, _itemCount);
        int i = Math.Max(0, from);
        if (clip is Rectangle within) i = TopHider(within, i, last);
        // A sprite wholly beyond the view (or the clip) makes no pixel: the GL would set it up only
        // to clip it away.
        var reach = clip ?? new Rectangle(0, 0, ViewWidth, ViewHeight);
        while (i < last)
        {
            int gi = _items[i].Group;
            ref readonly var g = ref _groups[gi];
            int end = i;
            while (end < last && _items[end].Group == gi) end++;
            var rasterizer = g.Rasterizer;
            Rectangle? scissor = g.Rasterizer is { ScissorTestEnable: true } ? g.Clip : null;
            if (clip is Rectangle c)
            {
                scissor = scissor is Rectangle s ? Rectangle.Intersect(s, c) : c;
                rasterizer = Clipped(rasterizer);
            }
            // A batch with nothing to draw would still set the device's states and its shader.
            if (!AnyWithin(i, end, reach)) { i = end; continue; }
            if (scissor is Rectangle sc)
            {
                if (sc.Width <= 0 || sc.Height <= 0) { i = end; continue; }
                _device.ScissorRectangle = new Rectangle(sc.X + offset.X, sc.Y + offset.Y, sc.Width, sc.Height);
            }
            ref readonly var first = ref _items[i];
            if (first.Op == Op.Gradient)
            {
                _gradient.Draw(_device, ViewWidth, ViewHeight, (uint[])first.Data!, first.Source.X, first.Source.Y,
                    first.Position.X, first.Position.Y, first.Scale.X, first.Scale.Y, first.Color, first.Effects != SpriteEffects.None, rasterizer!);
            }
            else if (first.Op == Op.Pie)
            {
                _pie.Draw(_device, ViewWidth, ViewHeight, first.Texture!, first.Source, first.Position, first.Scale, first.Color,
                    first.Rotation, first.Effects != SpriteEffects.None, rasterizer!);
            }
            else
            {
                batch.Begin(SpriteSortMode.Deferred, g.Blend, g.Sampler, g.DepthStencil, rasterizer);
                int count = Order(i, end, reach);
                for (int n = 0; n < count; n++)
                {
                    ref readonly var it = ref _items[_order[n]];
                    switch (it.Op)
                    {
                        case Op.Sprite:
                            batch.Draw(it.Texture, it.Position, it.HasSource ? it.Source : null, it.Color, it.Rotation, it.Origin, it.Scale, it.Effects, it.Depth);
                            break;
                        case Op.SpriteRect:
                            batch.Draw(it.Texture, it.Dest, it.HasSource ? it.Source : null, it.Color);
                            break;
                        default:
                            batch.Draw(it.Texture, it.Position, it.Color);
                            break;
                    }
                }
                batch.End();
            }
            i = end;
        }
    }

    /// <summary>How many runs back a draw looks for one of its texture.</summary>
    private const int RunReach = 32;
    private Texture2D?[] _runTexture = new Texture2D?[1024];
    private Rectangle[] _runBounds = new Rectangle[1024];
    private int[] _runFirst = new int[1024], _runLast = new int[1024], _next = new int[1024], _order = new int[1024];

    /// <summary>
    /// Puts the draws of one batch, from "from" up to end, that reach into the given rectangle into
    /// _order, those of one texture together where that changes no pixel: a draw goes with the latest
    /// earlier run of its texture when it overlaps nothing in the runs after that one, so that every
    /// pixel still gets the draws that touch it in their order. The batch makes one GL draw a run of
    /// one texture, and the software GL sets up each on this thread (the UI's shapes, icons and text
    /// take turns). Returns how many draws it put there.
    /// </summary>
    private int Order(int from, int end, Rectangle reach)
    {
        if (_next.Length < _items.Length)
        {
            int size = _items.Length;
            _runTexture = new Texture2D?[size];
            _runBounds = new Rectangle[size];
            _runFirst = new int[size];
            _runLast = new int[size];
            _next = new int[size];
            _order = new int[size];
        }
        int runs = 0;
        for (int k = from; k < end; k++)
        {
            ref readonly var it = ref _items[k];
            if (!it.Bounds.Intersects(reach)) continue;
            int into = -1;
            for (int r = runs - 1; r >= 0 && r >= runs - RunReach; r--)
            {
                if (ReferenceEquals(_runTexture[r], it.Texture)) { into = r; break; }
                if (_runBounds[r].Intersects(it.Bounds)) break;
            }
            if (into < 0)
            {
                into = runs++;
                _runTexture[into] = it.Texture;
                _runBounds[into] = it.Bounds;
                _runFirst[into] = k;
            }
            else
            {
                _runBounds[into] = Rectangle.Union(_runBounds[into], it.Bounds);
                _next[_runLast[into]] = k;
            }
            _runLast[into] = k;
            _next[k] = -1;
        }
        int count = 0;
        for (int r = 0; r < runs; r++)
        {
            for (int k = _runFirst[r]; k >= 0; k = _next[k]) _order[count++] = k;
            _runTexture[r] = null;
        }
        return count;
    }

    /// <summary>
    /// The draw from "from" on that paints the largest block of a view of the given size over, and
    /// that block; -1 when none paints enough of it to be worth drawing what lies under it around it.
    /// </summary>
    public int LargestHider(int from, int viewWidth, int viewHeight, out Rectangle block)
    {
        var view = new Rectangle(0, 0, viewWidth, viewHeight);
        int top = -1;
        long best = (long)viewWidth * viewHeight / AroundShare;
        block = Rectangle.Empty;
        for (int i = Math.Max(0, from); i < _itemCount; i++)
        {
            if (_items[i].Color.A != 255) continue;
            var r = Rectangle.Intersect(Hides(i), view);
            long a = (long)r.Width * r.Height;
            if (a > best) { best = a; top = i; block = r; }
        }
        return top;
    }

    private bool AnyWithin(int from, int end, Rectangle reach)
    {
        for (int k = from; k < end; k++)
            if (_items[k].Bounds.Intersects(reach)) return true;
        return false;
    }

    /// <summary>
    /// Draws from "from" to the end as Replay does, the same pixels, but the draws under top (see
    /// LargestHider, none when it is negative) only within the rectangles around the block it paints
    /// over: within it, nothing under it can show. Those rectangles must part the rest of the view
    /// without overlapping, so that every pixel there gets every draw once, in order.
    /// </summary>
    public void ReplayAround(SpriteBatch batch, Point offset, int from, int top, List<Rectangle> around)
    {
        if (top < 0)
        {
            Replay(batch, offset, null, from, _itemCount);
            return;
        }
        foreach (var r in around) Replay(batch, offset, r, from, top);
        Replay(batch, offset, null, top, _itemCount);
    }

    /// <summary>A block less than this fraction of the view is not worth the batches of drawing around it.</summary>
    private const int AroundShare = 16;

    /// <summary>
    /// Makes ahead what the first clipped draws would make: MonoGame binds a state to the device
    /// (allocating) at its first use.
    /// </summary>
    public void Prepare(SpriteBatch batch)
    {
        _device.ScissorRectangle = Rectangle.Empty;
        foreach (var r in new[] { ClipCullNone, ClipCullCcw, ClipCullCw })
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, r);
            batch.End();
        }
        // The scissor test off again (a clear is clipped by it): an empty batch applies its states.
        batch.Begin();
        batch.End();
    }

    private static RasterizerState Clipped(RasterizerState? r) => (r?.CullMode ?? CullMode.CullCounterClockwiseFace) switch
    {
        CullMode.None => ClipCullNone,
        CullMode.CullClockwiseFace => ClipCullCw,
        _ => ClipCullCcw,
    };

    public void Dispose()
    {
        _gradient.Dispose();
        _pie.Dispose();
    }
}
