using System.Drawing;
using System.Numerics;

namespace Lantern.Ui;

/// <summary>
/// Rich text laid out in a box: runs broken into lines (Chinese, Japanese and Korean between any two
/// characters, other scripts at spaces, a word longer than the line wherever it must), aligned, with
/// auto-size, line and letter spacing. The layout is kept until the text, its style, the box or a
/// layout setting changes (<see cref="IsDirty"/>); reading a result lays out first if needed. Outline,
/// shadow and tint are drawing settings and never cause a new layout.
/// </summary>
public sealed partial class TextLayout
{
    private const float MinimumShrink = 0.05f;
    private const string NoBreakBefore = "，。、；：！？）》」』】〕〉…—,.;:!?)]}%'\"";
    private const string NoBreakAfter = "（《「『【〔〈([{$";

    private readonly List<Item> _items = [];
    private readonly List<LaidOutGlyph> _glyphs = [];
    private readonly List<LaidOutLine> _lines = [];
    private readonly List<LinkBox> _links = [];
    private readonly List<InlineImage> _images = [];
    private readonly List<TextDecoration> _decorations = [];
    private readonly List<LaidOutCharacter> _characters = [];
    private string _text = string.Empty;
    private bool _richText = true;
    private TextStyle _style = TextStyle.Default;
    private float _width;
    private float _height;
    private TextHorizontalAlignment _horizontal;
    private TextVerticalAlignment _vertical;
    private bool _wordWrap = true;
    private TextAutoSize _autoSize;
    private float _lineSpacing;
    private float _letterSpacing;
    private Func<string, Vector2>? _imageSize;
    private RichText? _parsed;
    private RichText? _plain;
    private bool _dirty = true;
    private Vector2 _size;
    private Vector2 _contentSize;
    private float _scale = 1;

    /// <summary>A layout drawing glyphs from <paramref name="atlas"/>, or the system font's atlas.</summary>
    public TextLayout(GlyphAtlas? atlas = null) => Atlas = atlas ?? GlyphAtlas.Shared;

    public GlyphAtlas Atlas { get; }

    /// <summary>The text, as markup when <see cref="RichText"/> is on.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, ref _text, parse: true);
    }

    /// <summary>Whether <see cref="Text"/> is markup (the default) or shown as it stands.</summary>
    public bool RichText
    {
        get => _richText;
        set => Set(value, ref _richText, parse: true);
    }

    /// <summary>The style of text outside any tag.</summary>
    public TextStyle Style
    {
        get => _style;
        set => Set(value, ref _style, parse: true);
    }

    /// <summary>The box's width; text wraps here unless <see cref="WordWrap"/> is off or the width is 0 or less.</summary>
    public float Width
    {
        get => _width;
        set => Set(value, ref _width);
    }

    /// <summary>The box's height, for vertical alignment and shrinking.</summary>
    public float Height
    {
        get => _height;
        set => Set(value, ref _height);
    }

    public TextHorizontalAlignment HorizontalAlignment
    {
        get => _horizontal;
        set => Set(value, ref _horizontal);
    }

    public TextVerticalAlignment VerticalAlignment
    {
        get => _vertical;
        set => Set(value, ref _vertical);
    }

    public bool WordWrap
    {
        get => _wordWrap;
        set => Set(value, ref _wordWrap);
    }

    public TextAutoSize AutoSize
    {
        get => _autoSize;
        set => Set(value, ref _autoSize);
    }

    /// <summary>Extra pixels between lines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(value, ref _lineSpacing);
    }

    /// <summary>Extra pixels between characters.</summary>
    public float LetterSpacing
    {
        get => _letterSpacing;
        set => Set(value, ref _letterSpacing);
    }

    /// <summary>The size of an inline image by name; without it an image is a square as tall as its text.</summary>
    public Func<string, Vector2>? ImageSize
    {
        get => _imageSize;
        set => Set(value, ref _imageSize);
    }

    /// <summary>True when the next read of a result lays the text out again.</summary>
    public bool IsDirty => _dirty;

    /// <summary>How many times the text was laid out; a kept layout does not count.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The plain text shown, tags removed.</summary>
    public string PlainText => Parsed.Text;

    /// <summary>The box after auto-size.</summary>
    public Vector2 Size => Updated()._size;

    /// <summary>The extent of the text itself.</summary>
    public Vector2 ContentSize => Updated()._contentSize;

    /// <summary>The factor <see cref="TextAutoSize.Shrink"/> scaled the text by; 1 otherwise.</summary>
    public float Scale => Updated()._scale;

    public IReadOnlyList<LaidOutGlyph> Glyphs => Updated()._glyphs;

    public IReadOnlyList<LaidOutLine> Lines => Updated()._lines;

    public IReadOnlyList<LinkBox> Links => Updated()._links;

    public IReadOnlyList<InlineImage> Images => Updated()._images;

    /// <summary>Underlines.</summary>
    public IReadOnlyList<TextDecoration> Decorations => Updated()._decorations;

    /// <summary>Raised by <see cref="Click"/> with the link's href.</summary>
    public event Action<string>? LinkClicked;

    private RichText Parsed => _parsed ??= _richText ? RichTextParser.Parse(_text, _style) : PlainParsed();

    /// <summary>Plain text as one run; the layout keeps and refills one instance, which never leaves it.</summary>
    private RichText PlainParsed()
    {
        _plain ??= new RichText(string.Empty, new TextRun[1]);
        _plain.SetPlain(_text, _style);
        return _plain;
    }

    /// <summary>The run a laid-out glyph belongs to.</summary>
    internal TextRun RunAt(int run) => Parsed.RunArray[run];

    /// <summary>Lays the text out now if anything changed.</summary>
    public void Update()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        LayoutCount++;
        var wrap = _wordWrap && _width > 0 && _autoSize != TextAutoSize.Width;
        var maxWidth = wrap ? _width : float.PositiveInfinity;
        _scale = 1;
        Layout(1, maxWidth);

        if (_autoSize == TextAutoSize.Shrink && !Fits())
        {
            // The largest scale that fits, to about a pixel of the base size.
            float low = MinimumShrink, high = 1;
            for (var i = 0; i < 8 && high - low > 0.5f / Math.Max(1, _style.Size); i++)
            {
                var middle = (low + high) / 2;
                Layout(middle, maxWidth);
                if (Fits())
                {
                    low = middle;
                }
                else
                {
                    high = middle;
                }
            }

            _scale = low;
            Layout(low, maxWidth);
        }

        _size = _autoSize switch
        {
            TextAutoSize.Width => _contentSize,
            TextAutoSize.Height => new Vector2(_width > 0 ? _width : _contentSize.X, _contentSize.Y),
            _ => new Vector2(_width, _height),
        };
        Align();
    }

    /// <summary>The link at a point in layout space, or null.</summary>
    public string? LinkAt(Vector2 point)
    {
        foreach (var link in Links)
        {
            if (link.Bounds.Contains(point.X, point.Y))
            {
                return link.Href;
            }
        }

        return null;
    }

    /// <summary>Raises <see cref="LinkClicked"/> when the point is on a link; true if it was.</summary>
    public bool Click(Vector2 point)
    {
        var href = LinkAt(point);
        if (href is null)
        {
            return false;
        }

        LinkClicked?.Invoke(href);
        return true;
    }

    private static bool IsWide(int c) =>
        c is (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x9FFF) or (>= 0xA960 and <= 0xA97F) or (>= 0xAC00 and <= 0xD7AF)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF)
            or RichTextParser.ImageCharacter;

    private static bool IsSpace(int c) => c is ' ' or '\t' or '\u3000';

    private static GlyphStyle GlyphStyleOf(TextStyle style) =>
        (style.Bold ? GlyphStyle.Bold : GlyphStyle.Regular) | (style.Italic ? GlyphStyle.Italic : GlyphStyle.Regular);

    /// <summary>Whether the text fits the box; a side of 0 or less does not limit.</summary>
    private bool Fits() => (_width <= 0 || _contentSize.X <= _width + 0.01f) && (_height <= 0 || _contentSize.Y <= _height + 0.01f);

    private TextLayout Updated()
    {
        Update();
        return this;
    }

    private void Set<T>(T value, ref T field, bool parse = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _dirty = true;
        if (parse)
        {
            _parsed = null;
        }
    }

    private void SetText(string value, ref string field, bool parse)
    {
        if (string.Equals(field, value, StringComparison.Ordinal))
        {
            return;
        }

        Set(value, ref field, parse);
    }

    private static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(before))
        {
            return !IsSpace(after);
        }

        if (!IsWide(before) && !IsWide(after))
        {
            return false;
        }

        return (after > 0xFFFF || NoBreakBefore.IndexOf((char)after, StringComparison.Ordinal) < 0)
            && (before > 0xFFFF || NoBreakAfter.IndexOf((char)before, StringComparison.Ordinal) < 0)
            && !IsSpace(after);
    }

    /// <summary>Measures every character at <paramref name="scale"/> and breaks the items into lines.</summary>
    private void Layout(float scale, float maxWidth)
    {
        var parsed = Parsed;
        var text = parsed.Text;
        var runs = parsed.RunArray;
        _items.Clear();
        _glyphs.Clear();
        _lines.Clear();
        _links.Clear();
        _images.Clear();
        _decorations.Clear();
        _characters.Clear();

        for (var r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            var size = Math.Max(1, (int)MathF.Round(run.Style.Size * scale));
            var style = GlyphStyleOf(run.Style);
            if (run.Image is not null)
            {
                var imageSize = _imageSize?.Invoke(run.Image) ?? new Vector2(run.Style.Size, run.Style.Size);
                _items.Add(new Item(RichTextParser.ImageCharacter, r, size, default, imageSize.X * scale, imageSize.Y * scale, run.Start, 1));
                continue;
            }

            var end = run.Start + run.Length;
            for (var i = run.Start; i < end; i++)
            {
                int codepoint = text[i];
                var index = i;
                if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                {
                    codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }

                if (codepoint == '\r')
                {
                    continue;
                }

                var glyph = codepoint == '\n' ? default : Atlas.GetGlyph(codepoint, size, style);
                _items.Add(new Item(codepoint, r, size, glyph, codepoint == '\n' ? 0 : glyph.Advance, 0, index, i - index + 1));
            }
        }

        var letter = _letterSpacing * scale;
        var lineTop = 0f;
        var contentWidth = 0f;
        var start = 0;
        while (_items.Count > 0 && start <= _items.Count)
        {
            // Greedy: take items while they fit, then go back to the last break opportunity.
            var end = start;
            var pen = 0f;
            var lastBreak = -1;
            var next = -1;
            while (end < _items.Count)
            {
                var item = _items[end];
                if (item.Codepoint == '\n')
                {
                    next = end + 1;
                    break;
                }

                if (end > start && CanBreakBetween(_items[end - 1].Codepoint, item.Codepoint))
                {
                    lastBreak = end;
                }

                var advance = item.Advance + (end > start ? letter : 0);
                if (end > start && pen + advance > maxWidth + 0.01f && !IsSpace(item.Codepoint))
                {
                    if (lastBreak > start)
                    {
                        end = lastBreak;
                    }

                    next = end;
                    break;
                }

                pen += advance;
                end++;
            }

            if (next < 0)
            {
                next = _items.Count + 1;
            }

            var lineEnd = end;
            while (lineEnd > start && IsSpace(_items[lineEnd - 1].Codepoint))
            {
                lineEnd--;
            }

            lineTop = PlaceLine(start, lineEnd, end, lineTop, scale, letter, ref contentWidth);
            if (next > _items.Count)
            {
                break;
            }

            // A wrapped line starts at its first visible character; a new paragraph keeps its spaces.
            start = next;
            if (next > 0 && _items[next - 1].Codepoint != '\n')
            {
                while (start < _items.Count && IsSpace(_items[start].Codepoint))
                {
                    start++;
                }
            }

            lineTop += _lineSpacing * scale;
        }

        _contentSize = new Vector2(contentWidth, lineTop);
    }

    private float PlaceLine(int start, int end, int spacesEnd, float top, float scale, float letter, ref float contentWidth)
    {
        var runs = Parsed.RunArray;
        var ascent = 0f;
        var descent = 0f;
        var ratio = Atlas.Font.AscentRatio;
        for (var i = start; i < end; i++)
        {
            var item = _items[i];
            if (item.ImageHeight > 0)
            {
                ascent = Math.Max(ascent, item.ImageHeight);
            }
            else
            {
                ascent = Math.Max(ascent, item.Size * ratio);
                descent = Math.Max(descent, item.Size * (1 - ratio));
            }
        }

        if (ascent == 0 && descent == 0)
        {
            var size = start < _items.Count ? _items[start].Size : Math.Max(1, _style.Size * scale);
            ascent = size * ratio;
            descent = size * (1 - ratio);
        }

        var baseline = top + ascent;
        var pen = 0f;
        var firstGlyph = _glyphs.Count;
        var linkStart = 0f;
        string? link = null;
        for (var i = start; i < end; i++)
        {
            var item = _items[i];
            var style = runs[item.Run].Style;
            if (i > start)
            {
                pen += letter;
            }

            if (!string.Equals(style.Link, link, StringComparison.Ordinal))
            {
                CloseLink(link, linkStart, pen, top, baseline + descent);
                link = style.Link;
                linkStart = pen;
            }

            if (item.ImageHeight > 0)
            {
                _images.Add(new InlineImage(runs[item.Run].Image!, new RectangleF(pen, baseline - item.ImageHeight, item.Advance, item.ImageHeight), style.Color));
            }
            else if (item.Glyph.Page >= 0 && item.Glyph.Width > 0)
            {
                var emTop = baseline - (item.Size * ratio);
                _glyphs.Add(new LaidOutGlyph(pen + item.Glyph.OffsetX, emTop + item.Glyph.OffsetY, item.Glyph, style.Color, item.Run, item.Index));
            }

            if (style.Underline)
            {
                var thickness = Math.Max(1, MathF.Round(item.Size / 16f));
                var width = item.Advance;
                var bounds = new RectangleF(pen, baseline + MathF.Round(item.Size * 0.08f), width, thickness);
                if (_decorations.Count > 0 && _decorations[^1] is var previous && previous.Color == style.Color
                    && previous.Bounds.Y == bounds.Y && previous.Bounds.Height == bounds.Height && pen - previous.Bounds.Right > -0.01f && pen - previous.Bounds.Right <= letter + 0.01f)
                {
                    // One underline per stretch of same-coloured text.
                    bounds = RectangleF.FromLTRB(previous.Bounds.X, bounds.Y, bounds.Right, bounds.Bottom);
                    _decorations[^1] = previous with { Bounds = bounds };
                }
                else
                {
                    _decorations.Add(new TextDecoration(bounds, style.Color));
                }
            }

            _characters.Add(new LaidOutCharacter(item.Index, item.Chars, pen, item.Advance, _lines.Count));
            pen += item.Advance;
        }

        CloseLink(link, linkStart, pen, top, baseline + descent);

        // Spaces the line ends with take no room in it, but a caret after them still moves on.
        var spacePen = pen;
        for (var i = end; i < spacesEnd; i++)
        {
            spacePen += letter;
            _characters.Add(new LaidOutCharacter(_items[i].Index, _items[i].Chars, spacePen, _items[i].Advance, _lines.Count));
            spacePen += _items[i].Advance;
        }

        var first = start < _items.Count ? _items[start].Index : Parsed.Text.Length;
        var last = end > start ? _items[end - 1].Index + _items[end - 1].Chars : first;
        _lines.Add(new LaidOutLine(new RectangleF(0, top, pen, ascent + descent), ascent, firstGlyph, _glyphs.Count - firstGlyph, first, last - first));
        contentWidth = Math.Max(contentWidth, pen);
        return top + ascent + descent;
    }

    private void CloseLink(string? link, float from, float to, float top, float bottom)
    {
        if (link is not null && to > from)
        {
            _links.Add(new LinkBox(link, new RectangleF(from, top, to - from, bottom - top)));
        }
    }

    /// <summary>Moves lines within the box by the alignment.</summary>
    private void Align()
    {
        var free = _size.Y - _contentSize.Y;
        var dy = _vertical switch
        {
            TextVerticalAlignment.Middle => free / 2,
            TextVerticalAlignment.Bottom => free,
            _ => 0,
        };

        var linkIndex = 0;
        var characterIndex = 0;
        var imageIndex = 0;
        var decorationIndex = 0;
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var dx = _horizontal switch
            {
                TextHorizontalAlignment.Center => (_size.X - line.Bounds.Width) / 2,
                TextHorizontalAlignment.Right => _size.X - line.Bounds.Width,
                _ => 0,
            };

            // Whole pixels keep glyphs sharp.
            dx = MathF.Round(dx);
            var ddy = MathF.Round(dy);
            var bottom = line.Bounds.Bottom;
            _lines[l] = line with { Bounds = Offset(line.Bounds, dx, ddy) };
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var glyph = _glyphs[g];
                _glyphs[g] = glyph with { X = glyph.X + dx, Y = glyph.Y + ddy };
            }

            for (; characterIndex < _characters.Count && _characters[characterIndex].Line == l; characterIndex++)
            {
                _characters[characterIndex] = _characters[characterIndex] with { X = _characters[characterIndex].X + dx };
            }

            for (; linkIndex < _links.Count && _links[linkIndex].Bounds.Top < bottom - 0.01f; linkIndex++)
            {
                _links[linkIndex] = _links[linkIndex] with { Bounds = Offset(_links[linkIndex].Bounds, dx, ddy) };
            }

            for (; imageIndex < _images.Count && _images[imageIndex].Bounds.Top < bottom - 0.01f; imageIndex++)
            {
                _images[imageIndex] = _images[imageIndex] with { Bounds = Offset(_images[imageIndex].Bounds, dx, ddy) };
            }

            for (; decorationIndex < _decorations.Count && _decorations[decorationIndex].Bounds.Top < bottom - 0.01f; decorationIndex++)
            {
                _decorations[decorationIndex] = _decorations[decorationIndex] with { Bounds = Offset(_decorations[decorationIndex].Bounds, dx, ddy) };
            }
        }
    }

    private static RectangleF Offset(RectangleF rect, float dx, float dy) => new(rect.X + dx, rect.Y + dy, rect.Width, rect.Height);

    private readonly record struct Item(int Codepoint, int Run, int Size, AtlasGlyph Glyph, float Advance, float ImageHeight, int Index, int Chars);
}
