using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;

namespace Updrift.Desktop.Rendering;

/// <summary>Where a texture of the content cache lives on the GPU: a page of the atlas and the rectangle in it.</summary>
public readonly record struct TextureRegion(Texture2D Texture, Rectangle Bounds, bool IsOpaque, uint[]? RowColours = null, Rectangle[]? Parts = null)
{
    /// <summary>A rectangle of the texture (in its own pixels) as a rectangle of the page.</summary>
    public Rectangle Source(int x, int y, int width, int height) => new(Bounds.X + x, Bounds.Y + y, width, height);

    public Rectangle Source() => Bounds;
}

/// <summary>
/// The content made by our own code on the GPU: every texture registered so far packed into atlas
/// pages the first time one is asked for (and the ones registered later into pages of their own), so
/// that a frame binds few textures and draws in few calls. Each piece is surrounded by copies of its
/// edge pixels, so that filtering at its edge reads what it would read at the edge of a texture of
/// its own. With <see cref="Prepare"/> as the content cache's preparation, that padded form is made
/// on the worker that made the pixels, which are let go then, and kept in the data folder's cache
/// with what the renderers draw it by: from the next start on it goes from there to the GPU through
/// one buffer, with no copy of the art in memory (the pixels are not even read), and only when it is
/// first drawn or <see cref="UploadPending"/> is called (the first picture waits for its own art only).
/// </summary>
public sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    /// <summary>Copies of the edge around each piece: linear filtering reads one pixel beyond it at most.</summary>
    private const int Pad = 2;
    private const int PageWidth = 2048;
    private const int MaxPageHeight = 4096;
    /// <summary>The padded form's entries in the data folder's cache, of the version of this code too.</summary>
    private const string StoredKind = "art-gpu";
    /// <summary>What the renderers draw a stored piece by (see <see cref="Info"/>), in an entry of its own.</summary>
    private const string StoredInfoKind = "art-gpu-info";
    private static readonly string StoredVersion = DiskCache.VersionOf(typeof(TextureCache).Module);

    private readonly Dictionary<string, TextureRegion> _regions = new();
    private readonly List<Texture2D> _pages = new();
    /// <summary>Stored pieces placed in a page but not yet read into it: where each goes.</summary>
    private readonly Dictionary<string, (Texture2D Page, Rectangle Area, Stored Stored)> _pending = new();
    /// <summary>The stored pieces go up through this one buffer, one after the other.</summary>
    private uint[] _buffer = [];
    private int _packedCount;
    private Texture2D? _white;

    /// <summary>A 1x1 white texture for rectangles and tinted fills.</summary>
    public Texture2D White
    {
        get
        {
            if (_white != null) return _white;
            _white = new Texture2D(device, 1, 1);
            _white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
            return _white;
        }
    }

    public TextureRegion Get(string key)
    {
        if (_regions.TryGetValue(key, out var r)) return _pending.Count == 0 ? r : Uploaded(key, r);
        var content = ContentCache.Shared;
        if (content.Count != _packedCount) PackNew(content);
        return _regions.TryGetValue(key, out r) ? Uploaded(key, r) : throw new KeyNotFoundException($"no texture '{key}'");
    }

    /// <summary>The region, its piece read into its page first if it is still waiting.</summary>
    private TextureRegion Uploaded(string key, TextureRegion region)
    {
        if (!_pending.Remove(key, out var p)) return region;
        var content = ContentCache.Shared;
        var (w, h) = (p.Stored.Width, p.Stored.Height);
        var d = ReadStored(key, p.Stored, ref _buffer);
        if (d == null)
        {
            // Its entry went meanwhile: made again from its pixels, it is described by them.
            d = Prepare(content.GetTexture(key));
            _regions[key] = region = region with { IsOpaque = d.IsOpaque, RowColours = d.RowColours, Parts = d.Parts };
        }
        p.Page.SetData(0, p.Area, d.Padded, 0, PaddedLength(w, h));
        content.Release(key);
        if (_pending.Count == 0) _buffer = [];
        return region;
    }

    /// <summary>Reads every stored piece still waiting into its page: after the picture that packed them, so that no later frame does.</summary>
    public void UploadPending()
    {
        if (_pending.Count == 0) return;
        foreach (var key in _pending.Keys.ToArray()) Uploaded(key, _regions[key]);
    }

    /// <summary>Packs every texture registered since the last packing (waiting for those being made).</summary>
    private void PackNew(ContentCache content)
    {
        var keys = content.TextureKeys;
        _packedCount = keys.Count;
        var fresh = keys.Where(k => !_regions.ContainsKey(k)).ToArray();
        var (_, data, sizes, places, heights) = TakePlanAhead(fresh) ?? Plan(content, fresh);

        // Each piece goes up on its own, so that no page-sized copy is made in memory; a stored one
        // whose description is stored too waits until it is drawn.
        var textures = heights.Select(h => new Texture2D(device, PageWidth, h)).ToArray();
        _pages.AddRange(textures);
        for (int i = 0; i < fresh.Length; i++)
        {
            var (p, px, py) = places[i];
            var (w, h) = sizes[i];
            var area = new Rectangle(px, py, w + 2 * Pad, h + 2 * Pad);
            var bounds = new Rectangle(px + Pad, py + Pad, w, h);
            if (data[i] is Stored { Info: Info info } stored)
            {
                _pending[fresh[i]] = (textures[p], area, stored);
                _regions[fresh[i]] = new TextureRegion(textures[p], bounds, info.IsOpaque, info.RowColours, info.Parts);
                continue;
            }
            var d = data[i] as Piece ?? ReadStored(fresh[i], (Stored)data[i], ref _buffer) ?? Prepare(content.GetTexture(fresh[i]));
            textures[p].SetData(0, area, d.Padded, 0, PaddedLength(w, h));
            data[i] = null!;
            _regions[fresh[i]] = new TextureRegion(textures[p], bounds, d.IsOpaque, d.RowColours, d.Parts);
            content.Release(fresh[i]);
        }
        if (_pending.Count == 0) _buffer = [];
    }

    /// <summary>Where the pieces go: each one's prepared form, size and place, and each page's height.</summary>
    private sealed record Packing(string[] Keys, object[] Data, (int Width, int Height)[] Sizes, (int Page, int X, int Y)[] Places, List<int> Heights);

    private static Task<Packing>? _planAhead;

    /// <summary>
    /// Works out on a worker, now, where the textures registered so far will go in the atlas (waiting
    /// for their preparation): the first draw that asks for one then only puts the pages on the GPU.
    /// </summary>
    public static void PlanAhead()
    {
        var content = ContentCache.Shared;
        var keys = content.TextureKeys.ToArray();
        _planAhead = Task.Run(() => Plan(content, keys));
    }

    /// <summary>The packing worked out ahead, when it was for exactly these textures (waiting for it); else null.</summary>
    private static Packing? TakePlanAhead(string[] fresh)
    {
        var ahead = Interlocked.Exchange(ref _planAhead, null);
        if (ahead == null) return null;
        // A plan that failed fails again when made here, and is reported then.
        try { ahead.Wait(); }
        catch (AggregateException) { return null; }
        return ahead.Result.Keys.AsSpan().SequenceEqual(fresh) ? ahead.Result : null;
    }

    /// <summary>Where the pieces go (any thread): tallest first, each at the lowest place along the skyline of what is packed so far.</summary>
    private static Packing Plan(ContentCache content, string[] fresh)
    {
        var data = new object[fresh.Length];
        Parallel.For(0, fresh.Length, i => data[i] = content.GetPrepared(fresh[i]) is var o && o is Piece or Stored ? o : Prepare(content.GetTexture(fresh[i])));
        var sizes = data.Select(o => o is Piece pc ? (pc.Width, pc.Height) : (((Stored)o).Width, ((Stored)o).Height)).ToArray();
        var order = Enumerable.Range(0, fresh.Length).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToArray();
        var places = new (int Page, int X, int Y)[fresh.Length];
        var heights = new List<int>();
        var skyline = new List<(int X, int Y, int W)>();
        foreach (int i in order)
        {
            int w = sizes[i].Width + 2 * Pad, h = sizes[i].Height + 2 * Pad;
            if (w > PageWidth || h > MaxPageHeight)
                throw new InvalidOperationException($"texture '{fresh[i]}' ({sizes[i].Width}x{sizes[i].Height}) is larger than an atlas page");
            if (heights.Count == 0 || !Place(skyline, w, h, out int x, out int y))
            {
                heights.Add(0);
                skyline.Clear();
                skyline.Add((0, 0, PageWidth));
                Place(skyline, w, h, out x, out y);
            }
            int page = heights.Count - 1;
            places[i] = (page, x, y);
            heights[page] = Math.Max(heights[page], y + h);
        }
        return new Packing(fresh, data, sizes, places, heights);
    }

    private static int PaddedLength(int width, int height) => (width + 2 * Pad) * (height + 2 * Pad);

    /// <summary>
    /// A stored piece read into the buffer, described by its stored description or, without one, by
    /// its pixels (the description is stored then); null when its entry went or broke since it was looked at.
    /// </summary>
    private static Piece? ReadStored(string key, Stored stored, ref uint[] buffer)
    {
        int n = DiskCache.TryReadInto(StoredKind, key, stored.Version, ref buffer, out int w, out int h);
        if (n < 0 || (w, h) != (stored.Width, stored.Height) || n != PaddedLength(w, h)) return null;
        if (stored.Info is Info info) return new Piece(w, h, buffer, info.IsOpaque, info.RowColours, info.Parts);
        var piece = Describe(w, h, buffer, OpaqueOf(buffer.AsSpan(0, n)));
        WriteInfo(key, stored.Version, piece);
        return piece;
    }

    /// <summary>What the renderers draw a piece by: opaque or not, its rows' colours, the parts that show.</summary>
    private sealed record Info(bool IsOpaque, uint[]? RowColours, Rectangle[]? Parts);

    private const int OpaqueFlag = 1, PartsFlag = 2;

    /// <summary>
    /// Stores a piece's description beside its pixels, of the same version: the flags (opaque, has
    /// parts), the count of row colours (-1 for none), then the row colours and each part's x, y,
    /// width and height.
    /// </summary>
    private static void WriteInfo(string key, string version, Piece piece)
    {
        var rows = piece.RowColours ?? [];
        var parts = piece.Parts ?? [];
        var payload = new uint[rows.Length + 4 * parts.Length];
        rows.CopyTo(payload, 0);
        for (int i = 0; i < parts.Length; i++)
        {
            var r = parts[i];
            int at = rows.Length + 4 * i;
            (payload[at], payload[at + 1], payload[at + 2], payload[at + 3]) = ((uint)r.X, (uint)r.Y, (uint)r.Width, (uint)r.Height);
        }
        int flags = (piece.IsOpaque ? OpaqueFlag : 0) | (piece.Parts != null ? PartsFlag : 0);
        DiskCache.Write(StoredInfoKind, key, version, flags, piece.RowColours?.Length ?? -1, (ReadOnlySpan<uint>)payload);
    }

    /// <summary>A piece's stored description, or null when there is none that fits a piece of that size.</summary>
    private static Info? ReadInfo(string key, string version, int width, int height)
    {
        var payload = DiskCache.TryRead<uint>(StoredInfoKind, key, version, out int flags, out int rowCount);
        if (payload == null || rowCount > payload.Length || (payload.Length - Math.Max(0, rowCount)) % 4 != 0) return null;
        bool opaque = (flags & OpaqueFlag) != 0;
        uint[]? rows = rowCount >= 0 ? payload[..rowCount] : null;
        Rectangle[]? parts = null;
        if ((flags & PartsFlag) != 0)
        {
            int start = Math.Max(0, rowCount);
            parts = new Rectangle[(payload.Length - start) / 4];
            for (int i = 0; i < parts.Length; i++)
            {
                int at = start + 4 * i;
                parts[i] = new Rectangle((int)payload[at], (int)payload[at + 1], (int)payload[at + 2], (int)payload[at + 3]);
            }
        }
        // What the renderers would make of a description that does not fit the piece is not known: none is used.
        if ((rows != null && rows.Length != height) || (parts != null && parts.Any(r => r.X < 0 || r.Y < 0 || r.Right > width || r.Bottom > height))
            || (rows != null && !opaque) || (parts != null && opaque))
            return null;
        return new Info(opaque, rows, parts);
    }

    /// <summary>
    /// A texture ready to go on the GPU: premultiplied, its edges repeated around it, with what the
    /// renderers draw it by (opaque or not, its rows' colours, the parts that show).
    /// </summary>
    private sealed record Piece(int Width, int Height, uint[] Padded, bool IsOpaque, uint[]? RowColours, Rectangle[]? Parts);

    /// <summary>A texture whose upload form is in the data folder's cache, of the given version, with its description when that is stored too.</summary>
    private sealed record Stored(int Width, int Height, string Version, Info? Info);

    /// <summary>
    /// The content cache's preparation: the upload form of a texture, or where it is stored when the
    /// data folder's cache has it for this version of the code (its pixels then are not asked for).
    /// Made, it is stored for the next start. Any thread.
    /// </summary>
    public static object Prepare(string key, string version, Func<TextureData> pixels)
    {
        string stored = version + StoredVersion;
        if (DiskCache.TryPeek<uint>(StoredKind, key, stored, out int w, out int h) && w > 0 && h > 0)
            return new Stored(w, h, stored, ReadInfo(key, stored, w, h));
        var piece = Prepare(pixels());
        WriteInfo(key, stored, piece);
        DiskCache.Write(StoredKind, key, stored, piece.Width, piece.Height, piece.Padded);
        return piece;
    }

    /// <summary>The upload form of a texture's pixels; any thread.</summary>
    private static Piece Prepare(TextureData t)
    {
        bool opaque = Padded(t, out var padded);
        return Describe(t.Width, t.Height, padded, opaque);
    }

    private static Piece Describe(int width, int height, uint[] padded, bool opaque) =>
        new(width, height, padded, opaque, opaque ? RowColoursOf(padded, width, height) : null, opaque ? null : PartsOf(padded, width, height));

    private static bool OpaqueOf(ReadOnlySpan<uint> pixels)
    {
        foreach (uint c in pixels)
            if (c >> 24 != 255) return false;
        return true;
    }

    /// <summary>The lowest (then leftmost) place along the skyline where w by h fits within a page; the skyline is raised over it.</summary>
    private static bool Place(List<(int X, int Y, int W)> skyline, int w, int h, out int bestX, out int bestY)
    {
        bestX = bestY = -1;
        int bestIndex = -1;
        for (int i = 0; i < skyline.Count; i++)
        {
            int x = skyline[i].X;
            if (x + w > PageWidth) break;
            int y = 0;
            for (int j = i; j < skyline.Count && skyline[j].X < x + w; j++) y = Math.Max(y, skyline[j].Y);
            if (y + h > MaxPageHeight) continue;
            if (bestIndex < 0 || y < bestY) { bestIndex = i; bestX = x; bestY = y; }
        }
        if (bestIndex < 0) return false;
        // The new piece's top replaces the segments it covers; a segment it covers in part keeps its rest.
        int right = bestX + w;
        var next = new List<(int X, int Y, int W)>(skyline.Count + 2);
        foreach (var seg in skyline)
        {
            int segRight = seg.X + seg.W;
            if (segRight <= bestX || seg.X >= right) { next.Add(seg); continue; }
            if (seg.X < bestX) next.Add((seg.X, seg.Y, bestX - seg.X));
            if (seg.X <= bestX) next.Add((bestX, bestY + h, w));
            if (segRight > right) next.Add((right, seg.Y, segRight - right));
        }
        skyline.Clear();
        skyline.AddRange(next);
        return true;
    }

    private const int PartCell = 32;

    /// <summary>
    /// For a large texture that is mostly empty (the clouds), the rectangles that hold all it shows:
    /// per band of cells, the runs of cells with a visible pixel within two pixels of them (what
    /// filtering can reach). Null when drawing it whole costs little more.
    /// </summary>
    private static Rectangle[]? PartsOf(uint[] padded, int w, int h)
    {
        int stride = w + 2 * Pad;
        if (w * h < 128 * 128) return null;
        int cw = (w + PartCell - 1) / PartCell, ch = (h + PartCell - 1) / PartCell;
        var used = new bool[cw * ch];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (padded[(y + Pad) * stride + x + Pad] >> 24 == 0) continue;
                // Each cell within two pixels of a visible one is needed.
                for (int cy = Math.Max(0, (y - 2) / PartCell); cy <= Math.Min(ch - 1, (y + 2) / PartCell); cy++)
                    for (int cx = Math.Max(0, (x - 2) / PartCell); cx <= Math.Min(cw - 1, (x + 2) / PartCell); cx++)
                        used[cy * cw + cx] = true;
            }
        var parts = new List<Rectangle>();
        long area = 0;
        for (int cy = 0; cy < ch; cy++)
        {
            int cx = 0;
            while (cx < cw)
            {
                if (!used[cy * cw + cx]) { cx++; continue; }
                int start = cx;
                while (cx < cw && used[cy * cw + cx]) cx++;
                int x0 = start * PartCell, y0 = cy * PartCell;
                var r = new Rectangle(x0, y0, Math.Min(w, cx * PartCell) - x0, Math.Min(h, y0 + PartCell) - y0);
                parts.Add(r);
                area += (long)r.Width * r.Height;
            }
        }
        return area * 10 < (long)w * h * 8 ? parts.ToArray() : null;
    }

    /// <summary>
    /// The colour of each row of an opaque texture whose rows are each of one colour (a vertical
    /// gradient), else null. Opaque, its padded form's colours are its own.
    /// </summary>
    private static uint[]? RowColoursOf(uint[] padded, int w, int h)
    {
        if (w > 64) return null;
        int stride = w + 2 * Pad;
        var rows = new uint[h];
        for (int y = 0; y < h; y++)
        {
            int row = (y + Pad) * stride + Pad;
            uint c = padded[row];
            for (int x = 1; x < w; x++)
                if (padded[row + x] != c) return null;
            rows[y] = c;
        }
        return rows;
    }

    /// <summary>A texture with its alpha premultiplied (as SpriteBatch blends) and its edges repeated around it; true when it is opaque.</summary>
    private static bool Padded(TextureData t, out uint[] padded)
    {
        bool opaque = true;
        int w = t.Width, h = t.Height, pw = w + 2 * Pad;
        var src = t.Pixels;
        padded = new uint[pw * (h + 2 * Pad)];
        for (int y = -Pad; y < h + Pad; y++)
        {
            int row = (y + Pad) * pw + Pad;
            int sy = Math.Clamp(y, 0, h - 1) * w;
            for (int x = -Pad; x < w + Pad; x++)
            {
                uint c = src[sy + Math.Clamp(x, 0, w - 1)];
                uint a = c >> 24;
                if (a != 255) opaque = false;
                uint r = (c & 0xFF) * a / 255, g = ((c >> 8) & 0xFF) * a / 255, b = ((c >> 16) & 0xFF) * a / 255;
                padded[row + x] = r | (g << 8) | (b << 16) | (a << 24);
            }
        }
        return opaque;
    }

    public void Dispose()
    {
        foreach (var t in _pages) t.Dispose();
        _pages.Clear();
        _regions.Clear();
        _white?.Dispose();
    }
}
