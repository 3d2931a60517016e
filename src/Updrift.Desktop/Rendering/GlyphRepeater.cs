using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Updrift.Desktop.Rendering;

/// <summary>
/// Writes lines of text into the frame's draw list as the font library does, glyph by glyph. A line
/// drawn as it was at the same turn of the previous frame (the same font, text, place, colour and
/// scale) gets the glyphs the library placed then, written again as they were, instead of laying it
/// out anew: most of the UI's text stays put from frame to frame. What the library places depends on
/// nothing else once its glyphs are on a page, and a page once written is never moved or cleared
/// (a full one is followed by another, which changes the font system's current page: no repeat then).
/// </summary>
public sealed class GlyphRepeater : IFontStashRenderer
{
    private struct Line
    {
        public SpriteFontBase Font;
        public object? Page;
        public string Text;
        public Vector2 Position;
        public Vector2? Scale;
        public Color Color;
        public int First, Count;
    }

    private struct Glyph
    {
        public Texture2D Texture;
        public Vector2 Position, Scale;
        public Rectangle? Source;
        public Color Color;
        public float Rotation, Depth;
    }

    // Room for the fullest screen's text; they grow (once) if a screen needs more.
    private Line[] _lines = new Line[128], _lastLines = new Line[128];
    private Glyph[] _glyphs = new Glyph[2048], _lastGlyphs = new Glyph[2048];
    private int _lineCount, _lastLineCount, _glyphCount;
    private DrawList _target = null!;

    /// <summary>Starts a frame written into target: what the frame before wrote is what may be repeated.</summary>
    public void BeginFrame(DrawList target)
    {
        (_lines, _lastLines) = (_lastLines, _lines);
        (_glyphs, _lastGlyphs) = (_lastGlyphs, _glyphs);
        _lastLineCount = _lineCount;
        _lineCount = _glyphCount = 0;
        _target = target;
    }

    /// <summary>As DrawList.DrawString, the font being one of system's.</summary>
    public void DrawString(FontSystem system, SpriteFontBase font, string text, Vector2 position, Color color, Vector2? scale = null)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        object? page = system.CurrentAtlas;
        int first = _glyphCount;
        int turn = _lineCount;
        if (turn < _lastLineCount && _lastLines[turn] is var last && ReferenceEquals(last.Font, font) && ReferenceEquals(last.Page, page)
            && last.Position == position && last.Scale == scale && last.Color == color && string.Equals(last.Text, text, StringComparison.Ordinal))
        {
            for (int i = 0; i < last.Count; i++)
            {
                ref readonly var g = ref _lastGlyphs[last.First + i];
                Write(g.Texture, g.Position, g.Source, g.Color, g.Rotation, g.Scale, g.Depth);
            }
        }
        else
        {
            font.DrawText(this, text, position, color, 0f, default, scale);
        }
        _lines[_lineCount++] = new Line
        {
            Font = font, Page = page, Text = text, Position = position, Scale = scale, Color = color,
            First = first, Count = _glyphCount - first,
        };
    }

    GraphicsDevice IFontStashRenderer.GraphicsDevice => ((IFontStashRenderer)_target).GraphicsDevice;

    void IFontStashRenderer.Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth) =>
        Write(texture, pos, src, color, rotation, scale, depth);

    private void Write(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth)
    {
        if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[_glyphCount++] = new Glyph { Texture = texture, Position = pos, Source = src, Color = color, Rotation = rotation, Scale = scale, Depth = depth };
        ((IFontStashRenderer)_target).Draw(texture, pos, src, color, rotation, scale, depth);
    }
}
