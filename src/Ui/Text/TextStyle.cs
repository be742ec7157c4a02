using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>How a run of text looks: colour, pixel size, weight, slant, underline, and the link it belongs to.</summary>
public readonly record struct TextStyle(Rgba32 Color, float Size, bool Bold = false, bool Italic = false, bool Underline = false, string? Link = null)
{
    /// <summary>White 20-pixel regular text.</summary>
    public static TextStyle Default => new(Rgba32.White, 20);
}

/// <summary>
/// A stretch of the plain text in one style: <see cref="Start"/> and <see cref="Length"/> index
/// <see cref="RichText.Text"/>. An inline image is a run of one object-replacement character (U+FFFC)
/// with <see cref="Image"/> naming it.
/// </summary>
public readonly record struct TextRun(int Start, int Length, TextStyle Style, string? Image = null);

/// <summary>Parsed markup: the text to show, without tags, and its styled runs in order.</summary>
public sealed class RichText
{
    internal RichText(string text, TextRun[] runs)
    {
        Text = text;
        Runs = runs;
    }

    /// <summary>The text as shown, tags removed and escapes resolved.</summary>
    public string Text { get; private set; }

    /// <summary>Runs covering <see cref="Text"/> from start to end, each non-empty.</summary>
    public IReadOnlyList<TextRun> Runs { get; private set; }

    internal TextRun[] RunArray => (TextRun[])Runs;

    /// <summary>A layout's own plain text: one run in one style, its array kept, so a text that changes allocates nothing here.</summary>
    internal void SetPlain(string text, TextStyle style)
    {
        Text = text;
        if (text.Length == 0)
        {
            Runs = Array.Empty<TextRun>();
            return;
        }

        var runs = RunArray.Length == 1 ? RunArray : new TextRun[1];
        runs[0] = new TextRun(0, text.Length, style);
        Runs = runs;
    }
}
