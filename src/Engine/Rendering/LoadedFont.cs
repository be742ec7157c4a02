using Raylib_cs;

namespace Lantern.Engine.Rendering;

/// <summary>A font atlas at one pixel size, with a managed index of its glyphs for layout.</summary>
internal sealed unsafe class LoadedFont
{
    private readonly Dictionary<int, int> _glyphs = [];
    private readonly int _fallbackGlyph;

    public LoadedFont(Font font, bool isDefault)
    {
        Font = font;
        IsDefault = isDefault;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            _glyphs.TryAdd(font.Glyphs[i].Value, i);
        }

        _fallbackGlyph = _glyphs.TryGetValue('?', out var question) ? question : 0;
    }

    public Font Font { get; }

    /// <summary>Raylib's built-in font: it belongs to raylib and is never unloaded here.</summary>
    public bool IsDefault { get; }

    /// <summary>Extra space between glyphs; the built-in bitmap font is drawn tight and needs some.</summary>
    public float Spacing(float fontSize) => IsDefault ? fontSize / 10f : 0f;

    /// <summary>The index of a codepoint's glyph in the font, or of the fallback glyph when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => _glyphs.TryGetValue(codepoint, out var i) ? i : _fallbackGlyph;

    /// <summary>Horizontal advance of a glyph at <paramref name="fontSize"/>, the way raylib places it.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        var index = GlyphIndex(codepoint);
        var glyph = Font.Glyphs[index];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width;
        return advance * fontSize / Font.BaseSize;
    }
}
