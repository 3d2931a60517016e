using System.Diagnostics.CodeAnalysis;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// Draws the scene's layers into the 9:16 (or taller) view. The layers write the frame into a draw
/// list. A picture of the view is kept in a render target with the list it was drawn from; while the
/// frame's list differs from that one in a small part of the view only (a screen waiting for a tap, a
/// story scene), the window gets the kept picture and, over it, that part drawn again. While most of
/// the view changes (the camera moving), the list is drawn straight into the window's back buffer
/// through a viewport, the letterbox bars cleared around it, over a picture of the draws at its bottom
/// that stay put (the sky while the camera slides) where there are such; once it settles, the
/// picture is drawn anew. A screenshot draws the whole list into a render target of the view's size. The software GL
/// pays for every pixel, so a frame draws each one as few times as it can.
/// </summary>
public sealed class ViewRenderer : IDisposable
{
    private static readonly XnaColor NoCamera = new(18, 22, 44);

    /// <summary>
    /// Up to this share of the view differing from the kept picture, the picture and that part drawn
    /// again cost less than the whole frame (copying the picture costs about a seventh of a frame).
    /// </summary>
    private const float KeptShareLimit = 0.6f;
    /// <summary>The picture is drawn anew when the frame differs from the previous one in at most this share of the view.</summary>
    private const float SettledShareLimit = 0.25f;
    /// <summary>Frames between two drawings of the picture at least, so that a slow drift does not draw it every frame.</summary>
    private const int RefreshSpacing = 10;
    /// <summary>Frames after which a picture whose base does not serve the frame's changes is drawn anew.</summary>
    private const int StaleAfter = 30;

    private readonly GraphicsDevice _device;
    private readonly RenderContext _ctx;
    private readonly SpriteBatch _batch;
    private readonly List<ILayerRenderer> _layers;
    private DrawList _list, _previous, _keptList;
    /// <summary>Made at the first screenshot (a developer's tool): a list's arrays and effects are half a megabyte.</summary>
    private DrawList? _shotList;
    private RenderTarget2D? _shot;

    /// <summary>The view drawn from _keptList over _keptBackground, when _keptValid.</summary>
    private RenderTarget2D? _kept;
    /// <summary>
    /// The view drawn from the first _baseCount draws of _keptList only (what lies under everything
    /// that moved before the picture was kept: the backdrop under the hero), when _baseCount > 0.
    /// Where a frame differs only in later draws, this is drawn under them instead of drawing all again.
    /// </summary>
    private RenderTarget2D? _base;
    private int _baseCount;
    /// <summary>The first draw that changed from one frame to the next since the picture was last kept.</summary>
    private int _firstMoving = int.MaxValue;
    private bool _keptValid;
    /// <summary>
    /// The view drawn from the first _underCount draws of _underList only, when _underCount > 0: the
    /// bottom of frames drawn whole that stays put while the rest moves (the sky under the world as
    /// the camera slides). Copied in, it costs the software GL less than drawing those draws again.
    /// </summary>
    private RenderTarget2D? _under;
    private DrawList _underList;
    private int _underCount;
    private XnaColor _underBackground;
    private Rectangle _underRect;
    private XnaColor _keptBackground, _previousBackground;
    private int _previousWidth, _previousHeight;
    private int _framesSinceRefresh;
    /// <summary>Where the frame differs from the previous one and from the kept picture's list.</summary>
    private readonly ChangedArea _fromPrevious = new(), _fromKept = new();
    /// <summary>The pieces of a picture copied into a frame, around the part drawn again or painted over.</summary>
    private readonly List<Rectangle> _keptPieces = new(4 * ChangedArea.MaxRects + 5);
    /// <summary>The block of the view that a draw paints over in a frame drawn whole.</summary>
    private readonly ChangedArea _hidden = new();

    /// <summary>A renderer drawing text in the given fonts (loaded now when none are given).</summary>
    public ViewRenderer(GraphicsDevice device, Fonts? fonts = null)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _list = new DrawList(device);
        _previous = new DrawList(device);
        _keptList = new DrawList(device);
        _underList = new DrawList(device);
        // MonoGame binds a state to the device (allocating) at its first use: the kept picture's
        // copy (opaque, point-sampled) binds its states now, an empty batch applying them.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        _batch.End();
        _list.Prepare(_batch);
        _ctx = new RenderContext
        {
            Device = device,
            Batch = _list,
            Textures = new TextureCache(device),
            Fonts = fonts ?? new Fonts(),
        };
        _layers = Layers.Create();
    }

    /// <summary>Draws the frame into the window: the view at viewRect, black bars around it.</summary>
    public void DrawToWindow(Scene? scene, Rectangle viewRect)
    {
        int w = viewRect.Width, h = viewRect.Height;
        var background = Background();
        Record(_list, scene, w, h);
        var view = new Rectangle(0, 0, w, h);
        long area = (long)w * h;
        _framesSinceRefresh++;

        bool comparable = _previousWidth == w && _previousHeight == h && _previousBackground == background;
        int firstMoved = 0;
        if (comparable) _list.ChangedSince(_previous, w, h, _fromPrevious, out firstMoved);
        else _fromPrevious.SetWhole(w, h);
        _firstMoving = Math.Min(_firstMoving, comparable ? firstMoved : 0);
        bool keptUsable = _keptValid && _kept!.Width == w && _kept.Height == h && _keptBackground == background;
        int firstChanged = 0;
        if (keptUsable) _list.ChangedSince(_keptList, w, h, _fromKept, out firstChanged);
        else _fromKept.SetWhole(w, h);
        bool useKept = keptUsable && _fromKept.Area <= KeptShareLimit * area;
        // A picture whose base lies over something that moves now is kept anew after a while.
        bool stale = useKept && !_fromKept.IsEmpty && !(_baseCount > 0 && firstChanged >= _baseCount) && _framesSinceRefresh >= StaleAfter;
        // So is one from which the frame has drifted far more than it moves from frame to frame
        // (a character walking across): drawn anew, only what moves now is drawn again.
        bool drifted = useKept && _fromKept.Area > 2 * _fromPrevious.Area + area / 10;
        if ((!useKept || stale || drifted) && _framesSinceRefresh >= RefreshSpacing && _fromPrevious.Area <= SettledShareLimit * area)
        {
            DrawKept(background, w, h);
            _fromKept.Clear();
            useKept = true;
        }

        // Where everything that changed lies above the base picture (a fade over a still scene), the
        // base stands for what is under it, however much of the view the change covers.
        bool wholeOverBase = !useKept && keptUsable && _baseCount > 0 && firstChanged >= _baseCount;

        var pp = _device.PresentationParameters;
        bool bars = viewRect.X > 0 || viewRect.Y > 0 || w < pp.BackBufferWidth || h < pp.BackBufferHeight;
        _device.SetRenderTarget(null);
        if (wholeOverBase)
        {
            // The base covers the whole view, opaque: only the bars need a clear.
            if (bars) _device.Clear(XnaColor.Black);
            _device.Viewport = new Viewport(viewRect);
            int top = HiderAndAround(_baseCount, w, h);
            CopyAround(_base, Point.Zero);
            _list.ReplayAround(_batch, viewRect.Location, _baseCount, top, _keptPieces);
        }
        else if (useKept)
        {
            // The picture covers the whole view, opaque: only the bars need a clear.
            if (bars) _device.Clear(XnaColor.Black);
            _device.Viewport = new Viewport(viewRect);
            // Where the frame differs only in draws above the base picture, those over it; else all
            // the draws there over the background.
            bool overBase = _baseCount > 0 && firstChanged >= _baseCount;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
            // The picture only where it stands: the changed part is filled anew just after. Copied
            // texel for texel, a piece of it is the same pixels as the whole.
            _fromKept.Outside(w, h, _keptPieces);
            foreach (var piece in _keptPieces) _batch.Draw(_kept, piece, piece, XnaColor.White);
            for (int i = 0; i < _fromKept.Count; i++)
            {
                if (overBase) _batch.Draw(_base, _fromKept[i], _fromKept[i], XnaColor.White);
                else _batch.Draw(_ctx.Textures.White, _fromKept[i], background);
            }
            _batch.End();
            for (int i = 0; i < _fromKept.Count; i++)
                _list.Replay(_batch, viewRect.Location, _fromKept[i], overBase ? _baseCount : 0, int.MaxValue);
        }
        else if (UnderCount(background, viewRect) is int under and > 0)
        {
            // The under picture covers the whole view, opaque: only the bars need a clear.
            if (bars) _device.Clear(XnaColor.Black);
            _device.Viewport = new Viewport(viewRect);
            int top = HiderAndAround(under, w, h);
            CopyAround(_under, viewRect.Location);
            _list.ReplayAround(_batch, viewRect.Location, under, top, _keptPieces);
        }
        else
        {
            // A clear covers the whole buffer whatever the viewport: with bars, the view's own background
            // is filled inside it afterwards.
            _device.Clear(bars ? XnaColor.Black : background);
            _device.Viewport = new Viewport(viewRect);
            if (bars)
            {
                _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
                _batch.Draw(_ctx.Textures.White, view, background);
                _batch.End();
            }
            int top = HiderAndAround(0, w, h);
            _list.ReplayAround(_batch, viewRect.Location, 0, top, _keptPieces);
        }
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        (_previous, _list) = (_list, _previous);
        _previousBackground = background;
        _previousWidth = w;
        _previousHeight = h;
    }

    /// <summary>
    /// The draw from "from" on that paints the largest block of the view over (see
    /// DrawList.LargestHider, -1 for none), with the rest of the view around that block (the whole
    /// view when there is none) in _keptPieces, as rectangles that do not overlap.
    /// </summary>
    private int HiderAndAround(int from, int w, int h)
    {
        int top = _list.LargestHider(from, w, h, out var block);
        _hidden.Clear();
        _hidden.Add(block);
        _hidden.Outside(w, h, _keptPieces);
        return top;
    }

    /// <summary>
    /// Copies in a picture of the view (found at "at" in it) within _keptPieces only, around the
    /// block that a draw paints over just after: copied texel for texel, pieces of it are the same pixels.
    /// </summary>
    private void CopyAround(Texture2D? picture, Point at)
    {
        if (_keptPieces.Count == 0) return;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        foreach (var p in _keptPieces) _batch.Draw(picture, p, new Rectangle(p.X + at.X, p.Y + at.Y, p.Width, p.Height), XnaColor.White);
        _batch.End();
    }

    /// <summary>
    /// How many of the frame's first draws the under picture stands for, 0 for none. Where it stands
    /// for none, it is drawn anew from the draws at the start that stayed as they were in the previous
    /// frame, when they cover the view: copying that picture then costs less than drawing them. It is
    /// drawn at the view's place in a picture of the window's size, so that every pixel of it rounds
    /// as it would drawn into the window.
    /// </summary>
    private int UnderCount(XnaColor background, Rectangle viewRect)
    {
        int w = viewRect.Width, h = viewRect.Height;
        var pp = _device.PresentationParameters;
        bool fits = _under != null && _under.Width == pp.BackBufferWidth && _under.Height == pp.BackBufferHeight
                    && _underRect == viewRect && _underBackground == background;
        if (fits && _underCount > 0 && _list.SameStart(_underList) >= _underCount) return _underCount;
        _underCount = 0;
        if (_previousWidth != w || _previousHeight != h || _previousBackground != background) return 0;
        int still = _list.SameStart(_previous);
        if (still == 0 || _list.DrawnArea(still, new Rectangle(0, 0, w, h)) < (long)w * h) return 0;
        Resized(ref _under, pp.BackBufferWidth, pp.BackBufferHeight);
        _device.SetRenderTarget(_under);
        _device.Clear(background);
        _device.Viewport = new Viewport(viewRect);
        _list.Replay(_batch, viewRect.Location, null, 0, still);
        _device.SetRenderTarget(null);
        _underList.CopyFrom(_list);
        _underCount = still;
        _underRect = viewRect;
        _underBackground = background;
        return still;
    }

    /// <summary>
    /// Puts on the GPU the art packed for a frame but not drawn in it (called once the frame is
    /// shown: a picture waits only for its own art, and no later frame for any).
    /// </summary>
    public void UploadPendingArt() => _ctx.Textures.UploadPending();

    /// <summary>
    /// Makes the kept picture's targets for a view of this size: called when the view's size is known
    /// (at load, when the window changes), so that no frame makes them.
    /// </summary>
    public void PrepareView(int width, int height)
    {
        if (Resized(ref _kept, width, height)) _keptValid = false;
        if (Resized(ref _base, width, height)) _baseCount = 0;
        // The under picture has the window's size (see UnderCount).
        var pp = _device.PresentationParameters;
        if (Resized(ref _under, pp.BackBufferWidth, pp.BackBufferHeight)) _underCount = 0;
        // MonoGame makes a target's framebuffer at its first binding.
        _device.SetRenderTarget(_kept);
        _device.SetRenderTarget(_base);
        _device.SetRenderTarget(_under);
        _device.SetRenderTarget(null);
    }

    /// <summary>Makes the target anew unless it has that size already; true when it did.</summary>
    private bool Resized([NotNull] ref RenderTarget2D? target, int w, int h)
    {
        if (target != null && target.Width == w && target.Height == h) return false;
        target?.Dispose();
        target = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        return true;
    }

    /// <summary>Draws the frame's whole list into the kept picture, which then stands for it.</summary>
    private void DrawKept(XnaColor background, int w, int h)
    {
        Resized(ref _kept, w, h);
        // Everything that stayed put since the last picture lies under what moved: the base.
        _baseCount = _firstMoving < _list.Count ? _firstMoving : 0;
        if (_baseCount > 0)
        {
            Resized(ref _base, w, h);
            _device.SetRenderTarget(_base);
            _device.Clear(background);
            _list.Replay(_batch, Point.Zero, null, 0, _baseCount);
        }
        _device.SetRenderTarget(_kept);
        if (_baseCount > 0)
        {
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
            _batch.Draw(_base, Vector2.Zero, XnaColor.White);
            _batch.End();
        }
        else
        {
            _device.Clear(background);
        }
        _list.Replay(_batch, Point.Zero, null, _baseCount, int.MaxValue);
        _device.SetRenderTarget(null);
        _firstMoving = int.MaxValue;
        _keptList.CopyFrom(_list);
        _keptBackground = background;
        _keptValid = true;
        _framesSinceRefresh = 0;
    }

    /// <summary>Draws the frame into the screenshot target, the view's size without the bars.</summary>
    public void DrawForShot(Scene? scene, int width, int height)
    {
        Resized(ref _shot, width, height);
        _shotList ??= new DrawList(_device);
        var background = Background();
        Record(_shotList, scene, width, height);
        _device.SetRenderTarget(_shot);
        _device.Clear(background);
        _shotList.Replay(_batch, Point.Zero, null);
        _device.SetRenderTarget(null);
    }

    /// <summary>Reads what the window shows of the view into the screenshot picture.</summary>
    public void CaptureWindow(Rectangle viewRect)
    {
        int w = viewRect.Width, h = viewRect.Height;
        Resized(ref _shot, w, h);
        var pixels = new XnaColor[w * h];
        _device.GetBackBufferData(viewRect, pixels, 0, pixels.Length);
        // The window shows no transparency, whatever its buffer keeps in the alpha channel.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        _shot.SetData(pixels);
    }

    /// <summary>The last screenshot drawn, as a PNG.</summary>
    public void SaveShot(string path)
    {
        if (_shot == null) throw new InvalidOperationException("no screenshot has been drawn");
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(full);
        _shot.SaveAsPng(fs, _shot.Width, _shot.Height);
    }

    private static XnaColor Background()
    {
        var cam = Camera.Main;
        return cam != null ? RenderContext.ToXna(cam.Background) : NoCamera;
    }

    /// <summary>Has the layers write the frame into the list.</summary>
    private void Record(DrawList list, Scene? scene, int width, int height)
    {
        list.Clear();
        list.SolidTexture = _ctx.Textures.White;
        list.ViewWidth = width;
        list.ViewHeight = height;
        var cam = Camera.Main;
        _ctx.Batch = list;
        _ctx.Scene = scene;
        _ctx.ViewWidth = width;
        _ctx.ViewHeight = height;
        _ctx.CanvasScale = width / CanvasSize.ReferenceWidth;
        _ctx.CanvasToView = Matrix.CreateScale(_ctx.CanvasScale);
        if (cam != null)
        {
            var p = cam.Transform.Position;
            _ctx.CameraCenter = new System.Numerics.Vector2(p.X, p.Y);
            _ctx.PixelsPerUnit = height / (2f * cam.OrthographicSize);
        }
        else
        {
            _ctx.CameraCenter = default;
            _ctx.PixelsPerUnit = height / 10f;
        }
        _ctx.WorldToView = Matrix.CreateTranslation(-_ctx.CameraCenter.X, -_ctx.CameraCenter.Y, 0)
                           * Matrix.CreateScale(_ctx.PixelsPerUnit, -_ctx.PixelsPerUnit, 1)
                           * Matrix.CreateTranslation(width * 0.5f, height * 0.5f, 0);
        foreach (var layer in _layers)
        {
            try { layer.Draw(_ctx); }
            catch (Exception e) { Log.Exception(e); }
            // A layer that threw may have left its batch open; the next one begins its own.
            list.EndIfOpen();
        }
    }

    public void Dispose()
    {
        // The UI renderer holds shape textures and an effect of its own.
        foreach (var layer in _layers) (layer as IDisposable)?.Dispose();
        _ctx.Textures.Dispose();
        _list.Dispose();
        _previous.Dispose();
        _keptList.Dispose();
        _underList.Dispose();
        _shotList?.Dispose();
        _batch.Dispose();
        _shot?.Dispose();
        _kept?.Dispose();
        _base?.Dispose();
        _under?.Dispose();
    }
}
