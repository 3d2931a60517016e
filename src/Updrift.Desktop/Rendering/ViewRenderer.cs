using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// Draws the scene's layers into the 9:16 (or taller) view: straight into the window's back buffer
/// through a viewport, the letterbox bars cleared around it, or into a render target of the view's
/// size for a screenshot. The software GL pays for every pixel, so a frame draws each one as few
/// times as it can.
/// </summary>
public sealed class ViewRenderer : IDisposable
{
    private static readonly XnaColor NoCamera = new(18, 22, 44);

    private readonly GraphicsDevice _device;
    private readonly RenderContext _ctx;
    private readonly List<ILayerRenderer> _layers;
    private RenderTarget2D? _shot;

    /// <summary>A renderer drawing text in the given fonts (loaded now when none are given).</summary>
    public ViewRenderer(GraphicsDevice device, Fonts? fonts = null)
    {
        _device = device;
        // The art is painted, and made ready for the GPU, on worker threads while the scene loads,
        // not in the first draws.
        ContentCache.Shared.MakeInBackground = true;
        ContentCache.Shared.Prepare = TextureCache.Prepare;
        // The number texts the first flight shows are made now, not while it flies.
        Game.NumberText.Prepare();
        _ctx = new RenderContext
        {
            Device = device,
            Batch = new SpriteBatch(device),
            Textures = new TextureCache(device),
            Fonts = fonts ?? new Fonts(),
        };
        _layers = Layers.Create();
    }

    /// <summary>Draws the frame into the window: the view at viewRect, black bars around it.</summary>
    public void DrawToWindow(Scene? scene, Rectangle viewRect)
    {
        _device.SetRenderTarget(null);
        var pp = _device.PresentationParameters;
        bool bars = viewRect.X > 0 || viewRect.Y > 0 || viewRect.Width < pp.BackBufferWidth || viewRect.Height < pp.BackBufferHeight;
        var background = Background();
        // A clear covers the whole buffer whatever the viewport: with bars, the view's own background
        // is filled inside it afterwards.
        _device.Clear(bars ? XnaColor.Black : background);
        _device.Viewport = new Viewport(viewRect);
        if (bars)
        {
            _ctx.Batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
            _ctx.Batch.Draw(_ctx.Textures.White, new Rectangle(0, 0, viewRect.Width, viewRect.Height), background);
            _ctx.Batch.End();
        }
        DrawLayers(scene, viewRect.X, viewRect.Y, viewRect.Width, viewRect.Height);
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>Draws the frame into the screenshot target, the view's size without the bars.</summary>
    public void DrawForShot(Scene? scene, int width, int height)
    {
        if (_shot == null || _shot.Width != width || _shot.Height != height)
        {
            _shot?.Dispose();
            _shot = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        _device.SetRenderTarget(_shot);
        _device.Clear(Background());
        DrawLayers(scene, 0, 0, width, height);
        _device.SetRenderTarget(null);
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

    private void DrawLayers(Scene? scene, int x, int y, int width, int height)
    {
        var cam = Camera.Main;
        _ctx.Scene = scene;
        _ctx.ViewX = x;
        _ctx.ViewY = y;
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
        }
    }

    public void Dispose()
    {
        // The UI renderer holds shape textures and an effect of its own.
        foreach (var layer in _layers) (layer as IDisposable)?.Dispose();
        _ctx.Textures.Dispose();
        _ctx.Batch.Dispose();
        _shot?.Dispose();
    }
}
