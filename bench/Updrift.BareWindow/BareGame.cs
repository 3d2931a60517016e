/*
 * Draws a fixed load of moving sprites and text in a MonoGame window, as a baseline for frame
 * cost. LoadContent makes the ball texture and the font once; after that Update decides whether to
 * stop and Draw paints. EndDraw advances _drawn, which both moves the sprites and ends the run.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Updrift.Desktop.Rendering;

namespace Updrift.BareWindow;

/// <summary>
/// What any MonoGame game costs before it does anything of its own: a window of the game's size,
/// run unthrottled as the game's automation runs, drawing 50 alpha-blended sprites that move and two
/// strings in the game's font each frame.
/// </summary>
public sealed class BareGame : Game
{
    private const int SpriteCount = 50;
    private readonly long? _frames;
    private readonly FrameStats? _stats = FrameStats.FromEnvironment();
    private SpriteBatch _batch = null!;
    private Texture2D _ball = null!;
    private FontSystem _fonts = null!;
    private long _drawn;

    public BareGame(int width, int height, long? frames)
    {
        _frames = frames;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
        Window.Title = "Updrift bare window";
        Exiting += (_, _) => _stats?.Write();
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        const int s = 64;
        var px = new Color[s * s];
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float dx = x + 0.5f - s / 2f, dy = y + 0.5f - s / 2f;
                // Full inside the radius of 32, fading over the last pixel: pixel (0, 32) lies
                // about 31.5 from the centre and gets about 0.5.
                float a = Math.Clamp(s / 2f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                // The multiplication scales alpha and colour together, giving the premultiplied
                // form that BlendState.AlphaBlend expects.
                px[y * s + x] = new Color(255, 200, 90) * a;
            }
        _ball = new Texture2D(GraphicsDevice, s, s);
        _ball.SetData(px);
        _fonts = new FontSystem();
        _fonts.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "OpenSans-Bold.ttf")));
    }

    protected override void Update(GameTime gameTime)
    {
        if (_frames is long n && _drawn >= n) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        float w = pp.BackBufferWidth, h = pp.BackBufferHeight, k = w / 540f;
        // Motion follows the frame count, not the clock, so frame n looks the same however fast
        // the machine runs.
        float t = _drawn / 60f;
        GraphicsDevice.Clear(new Color(120, 190, 230));
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (int i = 0; i < SpriteCount; i++)
        {
            // Sprite 4 starts at 388 and moves 2 pixels a frame; on a 540-wide window it has
            // wrapped to 88 by frame 120.
            float x = (i * 97 + t * 60 * (1 + i % 3)) % w;
            float y = (i * 53 % 19) / 19f * h;
            _batch.Draw(_ball, new Vector2(x, y), null, Color.White, 0, Vector2.Zero, k, SpriteEffects.None, 0);
        }
        var font = _fonts.GetFont(40 * k);
        _batch.DrawString(font, "Updrift", new Vector2(40 * k, 60 * k), Color.White);
        _batch.DrawString(font, "Hold to take off", new Vector2(40 * k, h - 120 * k), Color.White);
        _batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // The base call presents the picture, so it must come before the frame is counted and
        // recorded.
        base.EndDraw();
        _drawn++;
        _stats?.FramePresented(true, 0, 0);
    }
}
