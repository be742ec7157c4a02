using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Lantern.Engine.Rendering;

/// <summary>Lays out and draws lines of text glyph by glyph, so that alignment and measuring need no allocation.</summary>
internal static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeight = 1.25f;

    /// <summary>Decodes the text into code points ('\n' kept as line breaks, '\r' dropped); returns the count.</summary>
    public static int Decode(string text, ref int[] buffer)
    {
        if (buffer.Length < text.Length)
        {
            buffer = new int[Math.Max(text.Length, buffer.Length * 2)];
        }

        var count = 0;
        var remaining = text.AsSpan();
        while (!remaining.IsEmpty)
        {
            Rune.DecodeFromUtf16(remaining, out var rune, out var consumed);
            remaining = remaining[consumed..];
            if (rune.Value != '\r')
            {
                buffer[count++] = rune.Value;
            }
        }

        return count;
    }

    public static int LineCount(ReadOnlySpan<int> codepoints) => codepoints.Count('\n') + 1;

    /// <summary>Width and height of the laid-out text.</summary>
    public static Vector2 Measure(LoadedFont font, ReadOnlySpan<int> codepoints, float fontSize)
    {
        var widest = 0f;
        var lines = 0;
        var remaining = codepoints;
        while (true)
        {
            var end = remaining.IndexOf('\n');
            var line = end < 0 ? remaining : remaining[..end];
            widest = MathF.Max(widest, LineWidth(font, line, fontSize));
            lines++;
            if (end < 0)
            {
                break;
            }

            remaining = remaining[(end + 1)..];
        }

        return new Vector2(widest, lines * fontSize * LineHeight);
    }

    /// <summary>
    /// Draws the text with its first line's top at <paramref name="top"/>. Each line is aligned inside a
    /// box from <paramref name="left"/> of <paramref name="boxWidth"/> (zero: aligned about <paramref name="left"/>).
    /// </summary>
    public static void Draw(LoadedFont font, ReadOnlySpan<int> codepoints, float left, float top, float boxWidth, float fontSize, TextAlignment alignment, Color tint)
    {
        var spacing = font.Spacing(fontSize);
        var y = top;
        var remaining = codepoints;
        while (true)
        {
            var end = remaining.IndexOf('\n');
            var line = end < 0 ? remaining : remaining[..end];
            var width = LineWidth(font, line, fontSize);
            var x = alignment switch
            {
                TextAlignment.Center => left + ((boxWidth - width) / 2),
                TextAlignment.Right => left + boxWidth - width,
                _ => left,
            };
            foreach (var codepoint in line)
            {
                if (codepoint != ' ' && codepoint != '\t')
                {
                    Raylib.DrawTextCodepoint(font.Font, codepoint, new Vector2(x, y), fontSize, tint);
                }

                x += font.Advance(codepoint, fontSize) + spacing;
            }

            if (end < 0)
            {
                break;
            }

            y += fontSize * LineHeight;
            remaining = remaining[(end + 1)..];
        }
    }

    private static float LineWidth(LoadedFont font, ReadOnlySpan<int> line, float fontSize)
    {
        if (line.IsEmpty)
        {
            return 0;
        }

        var width = 0f;
        foreach (var codepoint in line)
        {
            width += font.Advance(codepoint, fontSize);
        }

        return width + (font.Spacing(fontSize) * (line.Length - 1));
    }
}
