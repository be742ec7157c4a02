using System.Drawing;
using System.Numerics;

namespace Lantern.Ui;

/// <summary>Carets and hit testing on a laid-out text, by index in the plain text.</summary>
public sealed partial class TextLayout
{
    /// <summary>Every character placed on a line, in order, the spaces a line ends with included.</summary>
    public IReadOnlyList<LaidOutCharacter> Characters => Updated()._characters;

    /// <summary>The line a caret before the character at <paramref name="index"/> sits on; -1 when there are no lines.</summary>
    public int LineOf(int index)
    {
        var lines = Lines;
        var found = lines.Count - 1;
        for (var l = 1; l < lines.Count; l++)
        {
            // A caret where a line wraps goes to the start of the next one.
            if (lines[l].Start > index)
            {
                found = l - 1;
                break;
            }
        }

        return found;
    }

    /// <summary>
    /// Where a caret before the character at <paramref name="index"/> of the plain text is drawn: a zero-width
    /// rectangle as tall as its line, in layout space. An empty text puts it where the alignment starts a line.
    /// </summary>
    public RectangleF CaretBounds(int index) => CaretBounds(index, LineOf(index));

    /// <summary>The caret before <paramref name="index"/>, kept on <paramref name="line"/>: at its start or end when the index lies outside it.</summary>
    public RectangleF CaretBounds(int index, int line)
    {
        var lines = Lines;
        if (line < 0 || line >= lines.Count)
        {
            return EmptyCaret();
        }

        var bounds = lines[line].Bounds;
        return new RectangleF(CaretX(index, line), bounds.Y, 0, bounds.Height);
    }

    /// <summary>The index a point in layout space falls nearest to, between characters: the line by height, then the nearer side of the character.</summary>
    public int IndexAt(Vector2 point)
    {
        var lines = Lines;
        if (lines.Count == 0)
        {
            return 0;
        }

        var line = lines.Count - 1;
        for (var l = 0; l < lines.Count; l++)
        {
            if (point.Y < lines[l].Bounds.Bottom)
            {
                line = l;
                break;
            }
        }

        var characters = _characters;
        var last = -1;
        for (var i = FirstCharacterOf(line); i < characters.Count && characters[i].Line == line; i++)
        {
            var c = characters[i];
            if (point.X < c.X + (c.Advance / 2))
            {
                return c.Index;
            }

            last = i;
        }

        if (last < 0)
        {
            return lines[line].Start;
        }

        // Past the end of a line that wrapped at spaces, the caret stays before them, on this line.
        var end = characters[last];
        var wrapped = line + 1 < lines.Count && PlainText.Length > end.Index + end.Chars && PlainText[end.Index + end.Chars] != '\n';
        return wrapped && IsSpace(PlainText[end.Index]) ? end.Index : end.Index + end.Chars;
    }

    private float CaretX(int index, int line)
    {
        var characters = _characters;
        var first = FirstCharacterOf(line);
        var x = _lines[line].Bounds.X;
        for (var i = first; i < characters.Count && characters[i].Line == line; i++)
        {
            var c = characters[i];
            if (c.Index >= index)
            {
                return c.X;
            }

            x = c.X + c.Advance;
        }

        return x;
    }

    private int FirstCharacterOf(int line)
    {
        // Characters are in line order; a binary search finds the line's first.
        int low = 0, high = _characters.Count;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (_characters[middle].Line < line)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }

    private RectangleF EmptyCaret()
    {
        Update();
        var height = Math.Max(1, _style.Size * _scale);
        var x = _horizontal switch
        {
            TextHorizontalAlignment.Center => _size.X / 2,
            TextHorizontalAlignment.Right => _size.X,
            _ => 0,
        };
        var y = _vertical switch
        {
            TextVerticalAlignment.Middle => (_size.Y - height) / 2,
            TextVerticalAlignment.Bottom => _size.Y - height,
            _ => 0,
        };
        return new RectangleF(MathF.Round(x), MathF.Round(y), 0, height);
    }
}
