using Microsoft.Xna.Framework;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// The part of the view where a frame differs from another, as a few rectangles: separate changes
/// (the hero, the villain, a prompt) stay separate, so that what lies between them is not drawn again.
/// </summary>
public sealed class ChangedArea
{
    public const int MaxRects = 4;
    /// <summary>Rectangles closer than this are drawn as one: a batch more costs more than a few pixels.</summary>
    private const int Near = 16;

    private readonly Rectangle[] _rects = new Rectangle[MaxRects + 1];

    public int Count { get; private set; }

    public Rectangle this[int i] => _rects[i];

    /// <summary>The pixels covered (the rectangles do not overlap).</summary>
    public long Area
    {
        get
        {
            long a = 0;
            for (int i = 0; i < Count; i++) a += (long)_rects[i].Width * _rects[i].Height;
            return a;
        }
    }

    public bool IsEmpty => Count == 0;

    public void Clear() => Count = 0;

    public void SetWhole(int width, int height)
    {
        _rects[0] = new Rectangle(0, 0, width, height);
        Count = 1;
    }

    /// <summary>
    /// The rest of a view of the given size, as rectangles that do not overlap: in bands between the
    /// rectangles' top and bottom edges, the runs of each band that none of them covers.
    /// </summary>
    public void Outside(int width, int height, List<Rectangle> into)
    {
        into.Clear();
        Span<int> edges = stackalloc int[2 * MaxRects + 2];
        int n = 0;
        edges[n++] = 0;
        edges[n++] = height;
        for (int i = 0; i < Count; i++)
        {
            edges[n++] = Math.Clamp(_rects[i].Top, 0, height);
            edges[n++] = Math.Clamp(_rects[i].Bottom, 0, height);
        }
        var sorted = edges[..n];
        InsertionSort(sorted);
        Span<(int L, int R)> runs = stackalloc (int, int)[MaxRects];
        for (int e = 0; e + 1 < n; e++)
        {
            int y0 = sorted[e], y1 = sorted[e + 1];
            if (y1 <= y0) continue;
            // The rectangles across this band (each lies across all of it or none: the bands part at their edges).
            int m = 0;
            for (int i = 0; i < Count; i++)
                if (_rects[i].Top <= y0 && _rects[i].Bottom >= y1 && _rects[i].Right > 0 && _rects[i].Left < width)
                    runs[m++] = (Math.Max(0, _rects[i].Left), Math.Min(width, _rects[i].Right));
            InsertionSort(runs[..m]);
            int x = 0;
            for (int k = 0; k < m; k++)
            {
                if (runs[k].L > x) into.Add(new Rectangle(x, y0, runs[k].L - x, y1 - y0));
                x = Math.Max(x, runs[k].R);
            }
            if (x < width) into.Add(new Rectangle(x, y0, width - x, y1 - y0));
        }
    }

    // A few values each: by hand, as the library's sort of a span of pairs is not compiled ahead
    // but at its first use, in play (a millisecond of compiling on the main thread).
    private static void InsertionSort(Span<int> v)
    {
        for (int i = 1; i < v.Length; i++)
        {
            int x = v[i], j = i - 1;
            while (j >= 0 && v[j] > x) { v[j + 1] = v[j]; j--; }
            v[j + 1] = x;
        }
    }

    /// <summary>By left end, then by right end.</summary>
    private static void InsertionSort(Span<(int L, int R)> v)
    {
        for (int i = 1; i < v.Length; i++)
        {
            var x = v[i];
            int j = i - 1;
            while (j >= 0 && (v[j].L > x.L || (v[j].L == x.L && v[j].R > x.R))) { v[j + 1] = v[j]; j--; }
            v[j + 1] = x;
        }
    }

    /// <summary>Adds a rectangle, joining it with those it overlaps or nearly touches; with too many, the two that join at least cost.</summary>
    public void Add(Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        r = JoinTouching(r);
        _rects[Count++] = r;
        if (Count <= MaxRects) return;
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < Count; i++)
            for (int j = i + 1; j < Count; j++)
            {
                var u = Rectangle.Union(_rects[i], _rects[j]);
                long growth = (long)u.Width * u.Height - (long)_rects[i].Width * _rects[i].Height - (long)_rects[j].Width * _rects[j].Height;
                if (growth < best) { best = growth; bi = i; bj = j; }
            }
        var joined = Rectangle.Union(_rects[bi], _rects[bj]);
        RemoveAt(bj);
        RemoveAt(bi);
        // Joined first: the joining takes rectangles out, so the place to write is known only after it.
        joined = JoinTouching(joined);
        _rects[Count++] = joined;
    }

    /// <summary>Takes out every rectangle that overlaps or nearly touches r, returning r grown over them.</summary>
    private Rectangle JoinTouching(Rectangle r)
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            var grown = new Rectangle(r.X - Near, r.Y - Near, r.Width + 2 * Near, r.Height + 2 * Near);
            for (int i = 0; i < Count; i++)
            {
                if (!grown.Intersects(_rects[i])) continue;
                r = Rectangle.Union(r, _rects[i]);
                RemoveAt(i);
                joined = true;
                break;
            }
        }
        return r;
    }

    private void RemoveAt(int i)
    {
        _rects[i] = _rects[Count - 1];
        Count--;
    }
}
