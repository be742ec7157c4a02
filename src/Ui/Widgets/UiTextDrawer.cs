using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Rendering;
using EngineTextLayout = Lantern.Engine.Rendering.TextLayout;

namespace Lantern.Ui;

/// <summary>
/// Lays plain text out in lines and draws it with the engine's fonts; the one place a text widget measures and
/// draws, so another layout can take its place. With a window the glyphs' advances come from the font; headless,
/// where no font is loaded, a glyph is counted half the font size wide (a full size for wide CJK characters), so
/// layouts stay the same from run to run.
/// </summary>
internal sealed class UiTextDrawer
{
    private readonly List<(int Start, int Length, float Width)> _lines = [];
    private int[] _codepoints = new int[16];
    private int _count;
    private float _fontSize = 1;

    public Vector2 Size { get; private set; }

    public int LineCount => _lines.Count;

    public void Layout(string text, float fontSize, float maxWidth)
    {
        _fontSize = fontSize;
        _count = EngineTextLayout.Decode(text, ref _codepoints);
        var codepoints = _codepoints.AsSpan(0, _count);
        _lines.Clear();
        if (_count == 0)
        {
            // No text takes no room, so an empty label does not push the layout about.
            Size = Vector2.Zero;
            return;
        }

        var font = Font(codepoints);
        var widest = 0f;
        var lineStart = 0;
        while (lineStart <= _count)
        {
            var end = codepoints[lineStart..].IndexOf('\n');
            var lineEnd = end < 0 ? _count : lineStart + end;
            BreakLine(codepoints, lineStart, lineEnd, font, maxWidth, ref widest);
            lineStart = lineEnd + 1;
        }

        Size = new Vector2(widest, _lines.Count * fontSize * EngineTextLayout.LineHeight);
    }

    public void Draw(UiDrawContext context, float boxWidth, float top, TextAlignment alignment, Rgba32 color)
    {
        if (_count == 0)
        {
            return;
        }

        var codepoints = _codepoints.AsSpan(0, _count);
        var font = Font(codepoints);
        if (font is null)
        {
            return;
        }

        // Text follows the element's place and scale; it is drawn upright.
        var m = context.ToScreen;
        var scale = MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));
        var screenSize = _fontSize * scale;
        var drawFont = FontLibrary.Get(screenSize);
        var y = top;
        foreach (var (start, length, width) in _lines)
        {
            var x = alignment switch
            {
                TextAlignment.Center => (boxWidth - width) / 2,
                TextAlignment.Right => boxWidth - width,
                _ => 0,
            };
            for (var i = start; i < start + length; i++)
            {
                var codepoint = codepoints[i];
                if (codepoint != ' ' && codepoint != '\t')
                {
                    context.DrawGlyph(drawFont, codepoint, Vector2.Transform(new Vector2(x, y), m), screenSize, color);
                }

                x += Advance(font, codepoint);
            }

            y += _fontSize * EngineTextLayout.LineHeight;
        }
    }

    private void BreakLine(ReadOnlySpan<int> codepoints, int start, int end, LoadedFont? font, float maxWidth, ref float widest)
    {
        while (true)
        {
            var width = 0f;
            var lastSpace = -1;
            var i = start;
            for (; i < end; i++)
            {
                var advance = Advance(font, codepoints[i]);
                if (width + advance > maxWidth && i > start)
                {
                    break;
                }

                if (codepoints[i] == ' ')
                {
                    lastSpace = i;
                }

                width += advance;
            }

            if (i >= end)
            {
                AddLine(start, end - start, font, codepoints, ref widest);
                return;
            }

            // Break after the last space when there is one, else between characters.
            var breakAt = lastSpace > start ? lastSpace : i;
            AddLine(start, breakAt - start, font, codepoints, ref widest);
            start = lastSpace > start ? lastSpace + 1 : i;
        }
    }

    private void AddLine(int start, int length, LoadedFont? font, ReadOnlySpan<int> codepoints, ref float widest)
    {
        var width = 0f;
        for (var i = start; i < start + length; i++)
        {
            width += Advance(font, codepoints[i]);
        }

        _lines.Add((start, length, width));
        widest = MathF.Max(widest, width);
    }

    private float Advance(LoadedFont? font, int codepoint)
    {
        if (font is not null)
        {
            return font.Advance(codepoint, _fontSize) + font.Spacing(_fontSize);
        }

        return codepoint >= 0x1100 ? _fontSize : _fontSize / 2;
    }

    private LoadedFont? Font(ReadOnlySpan<int> codepoints)
    {
        if (GameEngine.IsHeadless || !GameEngine.IsStarted)
        {
            return null;
        }

        FontLibrary.Require(codepoints);
        return FontLibrary.Get(_fontSize);
    }
}
