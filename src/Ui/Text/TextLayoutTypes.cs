using System.Drawing;
using Lantern.Engine;

namespace Lantern.Ui;

public enum TextHorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>How a text box follows its text.</summary>
public enum TextAutoSize
{
    /// <summary>The box keeps its size; text wraps at its width and may run past its height.</summary>
    None,

    /// <summary>One line per paragraph; the box takes the text's width and height.</summary>
    Width,

    /// <summary>Text wraps at the box's width; the box takes the text's height.</summary>
    Height,

    /// <summary>The box keeps its size; text is scaled down until it fits (never up).</summary>
    Shrink,
}

/// <summary>A glyph's quad in layout space (origin at the box's top left, y down), where it sits in the atlas, and its character's index in the plain text.</summary>
public readonly record struct LaidOutGlyph(float X, float Y, AtlasGlyph Glyph, Rgba32 Color, int Run, int Index);

/// <summary>A line: its box in layout space, its baseline below the line's top, its glyphs' range in the layout's glyphs, and the range of plain text it shows (without the spaces it wrapped at).</summary>
public readonly record struct LaidOutLine(RectangleF Bounds, float Baseline, int FirstGlyph, int GlyphCount, int Start, int Length);

/// <summary>Where a link's text lies in layout space; a link broken over lines has one box per line.</summary>
public readonly record struct LinkBox(string Href, RectangleF Bounds);

/// <summary>Where an inline image goes in layout space.</summary>
public readonly record struct InlineImage(string Name, RectangleF Bounds, Rgba32 Color);

/// <summary>A filled rectangle drawn with the text, such as an underline.</summary>
public readonly record struct TextDecoration(RectangleF Bounds, Rgba32 Color);

/// <summary>A character's place on its line: its index and length in the plain text, where its advance starts in layout space, how wide it is, and its line.</summary>
public readonly record struct LaidOutCharacter(int Index, int Chars, float X, float Advance, int Line);
