/*
 * Checks line breaking, alignment, caret and hit-test positions, auto-sizing, links, inline images
 * and the caching of a text layout. Most tests use the box font, so expected positions can be
 * worked out by hand from the advances; the last one uses the system font and checks ranges
 * instead. A layout computes its result when a property such as Lines, Glyphs or Size is read, and
 * setting a property that affects it marks it dirty until the next read. The tests therefore set
 * everything first and read afterwards.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Ui.Tests.Text;

/// <summary>
/// Layout with the box font, whose advances are exact: at 20 pixels a Latin character is 10 wide, a
/// Chinese one 20, and a line is 20 high.
/// </summary>
public sealed class TextLayoutTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly GlyphAtlas _boxes = new(GlyphFont.Placeholder(), 256);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// "hello" is 50 wide and its space reaches 60, so the w no longer fits and the line breaks at
    /// the space, which neither line keeps. A word too long for the width is cut between
    /// characters: at 45, four of 10 fit. The full-width comma may not start a line, so 文 moves
    /// down with it although 中文 alone would fit in 40.
    /// </summary>
    [Theory]
    [InlineData("hello world", 60, "hello|world")]
    [InlineData("hello world", 110, "hello world")]
    [InlineData("abcdefghij", 45, "abcd|efgh|ij")]
    [InlineData("中文排版测试", 70, "中文排|版测试")]
    [InlineData("中文，排版", 40, "中|文，|排版")]
    [InlineData("Hi 你好", 35, "Hi|你|好")]
    [InlineData("a\n\nb", 100, "a||b")]
    [InlineData("one  two", 40, "one|two")]
    [InlineData("[size=40]大[/size]字很多", 60, "大字|很多")]
    [InlineData("x", 5, "x")]
    public void Wrap_AtWidth_BreaksLinesWhereTheScriptAllows(string markup, float width, string expected)
    {
        var layout = new TextLayout(_boxes) { Text = markup, Width = width };

        Assert.Equal(expected, string.Join("|", layout.Lines.Select(l => layout.PlainText.Substring(l.Start, l.Length))));
        // A line takes at least one character even if that is too wide: "x" is 10 wide in a width
        // of 5. The floor of 20 allows for one Chinese character.
        Assert.All(layout.Lines, l => Assert.True(l.Bounds.Width <= Math.Max(width, 20), $"line {l} is wider than {width}"));
    }

    [Theory]
    [InlineData("ab ", 100, TextHorizontalAlignment.Left, 3, 0, 30)]
    [InlineData("hello world", 60, TextHorizontalAlignment.Left, 5, 0, 50)]
    [InlineData("hello world", 60, TextHorizontalAlignment.Left, 6, 1, 0)]
    [InlineData("abcdefgh", 45, TextHorizontalAlignment.Left, 4, 1, 0)]
    [InlineData("ab\n", 100, TextHorizontalAlignment.Left, 3, 1, 0)]
    [InlineData("ab", 100, TextHorizontalAlignment.Center, 0, 0, 40)]
    [InlineData("", 100, TextHorizontalAlignment.Center, 0, -1, 50)]
    [InlineData("ab", 100, TextHorizontalAlignment.Left, 9, 0, 20)]
    public void CaretBounds_SitOnTheLineAtTheCharactersPen_TrailingSpacesIncluded(string text, float width, TextHorizontalAlignment alignment, int index, int line, float x)
    {
        var layout = new TextLayout(_boxes) { Text = text, Width = width, HorizontalAlignment = alignment };

        Assert.Equal(line, layout.LineOf(index));
        var caret = layout.CaretBounds(index);
        Assert.Equal((x, 20f), (caret.X, caret.Height));
        Assert.Equal(line <= 0 ? 0 : 20 * line, caret.Y);
    }

    /// <summary>
    /// The second character spans 10 to 20, so x 14 is nearer its left side (index 1) and 16 its
    /// right (index 2). At 58 the pointer is over the wrapped space, yet the answer is 5, because 6
    /// would put the caret on the next line. Points beyond the text fall to the nearest line end.
    /// </summary>
    [Theory]
    [InlineData(14, 5, 1)]
    [InlineData(16, 5, 2)]
    [InlineData(58, 5, 5)]
    [InlineData(200, 5, 5)]
    [InlineData(3, 25, 6)]
    [InlineData(200, 500, 11)]
    public void IndexAt_TakesTheNearerSideOfTheCharacter_AndKeepsTheEndOfAWrappedLineOnIt(float x, float y, int expected)
    {
        var layout = new TextLayout(_boxes) { Text = "hello world", Width = 60 };

        Assert.Equal(expected, layout.IndexAt(new Vector2(x, y)));
    }

    [Fact]
    public void WordWrapOff_KeepsParagraphsOnOneLine()
    {
        var layout = new TextLayout(_boxes) { Text = "hello world\n你好", Width = 30, WordWrap = false };

        Assert.Equal(2, layout.Lines.Count);
        // Eleven characters of 10 make 110, so the width of 30 has no say here.
        Assert.Equal(110, layout.ContentSize.X);
    }

    /// <summary>
    /// The text is 20 by 20 in a box of 200 by 100, so centring leaves (200 - 20) / 2 = 90 and (100
    /// - 20) / 2 = 40.
    /// </summary>
    [Theory]
    [InlineData(TextHorizontalAlignment.Left, TextVerticalAlignment.Top, 0, 0)]
    [InlineData(TextHorizontalAlignment.Center, TextVerticalAlignment.Middle, 90, 40)]
    [InlineData(TextHorizontalAlignment.Right, TextVerticalAlignment.Bottom, 180, 80)]
    public void Alignment_PlacesLinesInTheBox(TextHorizontalAlignment horizontal, TextVerticalAlignment vertical, float x, float y)
    {
        var layout = new TextLayout(_boxes) { Text = "ab", Width = 200, Height = 100, HorizontalAlignment = horizontal, VerticalAlignment = vertical };

        var line = Assert.Single(layout.Lines);
        Assert.Equal((x, y), (line.Bounds.X, line.Bounds.Y));
        // The box font draws its box one pixel right of the pen position.
        Assert.Equal(x + 1, layout.Glyphs[0].X);
    }

    [Fact]
    public void Alignment_EachLineIsCentredOnItsOwnWidth()
    {
        var layout = new TextLayout(_boxes) { Text = "abcd\nab", Width = 100, HorizontalAlignment = TextHorizontalAlignment.Center };

        Assert.Equal([30f, 40f], layout.Lines.Select(l => l.Bounds.X));
    }

    [Fact]
    public void AutoSize_GrowsWidthOrHeightOrShrinksToFit()
    {
        // The width of 10 is replaced by the longest line, three Chinese characters or 60, and
        // nothing wraps.
        var grow = new TextLayout(_boxes) { Text = "abc\n中文字", Width = 10, AutoSize = TextAutoSize.Width };
        Assert.Equal(new Vector2(60, 40), grow.Size);

        // Two lines and the spacing between them give 20 + 5 + 20 = 45, in place of the set height
        // of 5.
        var tall = new TextLayout(_boxes) { Text = "hello world", Width = 50, Height = 5, AutoSize = TextAutoSize.Height, LineSpacing = 5 };
        Assert.Equal(new Vector2(50, 45), tall.Size);

        // Ten characters need 100 at full size, so they fit a width of 50 on one line at about
        // half scale.
        var shrink = new TextLayout(_boxes) { Text = "abcdefghij", Width = 50, Height = 20, AutoSize = TextAutoSize.Shrink };
        Assert.Equal(new Vector2(50, 20), shrink.Size);
        Assert.InRange(shrink.Scale, 0.4f, 0.55f);
        Assert.True(shrink.ContentSize.X <= 50 && shrink.ContentSize.Y <= 20, $"shrunk text is {shrink.ContentSize}");

        // Shrinking works one way only: text with room to spare stays at scale 1.
        var fits = new TextLayout(_boxes) { Text = "ab", Width = 50, Height = 20, AutoSize = TextAutoSize.Shrink };
        Assert.Equal(1f, fits.Scale);

        // With no height given only the width limits: wrapping already fits it.
        var open = new TextLayout(_boxes) { Text = "hello world", Width = 60, AutoSize = TextAutoSize.Shrink };
        Assert.Equal(1f, open.Scale);
        Assert.Equal(2, open.Lines.Count);
    }

    [Fact]
    public void LetterAndLineSpacing_AddToTheExtent()
    {
        var layout = new TextLayout(_boxes) { Text = "abc\nd", LetterSpacing = 2, LineSpacing = 6 };

        // Letter spacing goes between characters and not after the last: 3 * 10 + 2 * 2 = 34. The
        // height is 20 + 6 + 20 = 46.
        Assert.Equal(new Vector2(34, 46), layout.ContentSize);
        Assert.Equal([1f, 13f, 25f], layout.Glyphs.Take(3).Select(g => g.X));
        Assert.Equal(26, layout.Lines[1].Bounds.Y);
    }

    [Fact]
    public void MixedSizes_ShareTheBaseline()
    {
        var layout = new TextLayout(_boxes) { Text = "[size=40]A[/size]b[color=#ff0000]c[/color]" };

        var line = Assert.Single(layout.Lines);
        // The largest run sets the line: its baseline lies at 32 of 40, and smaller boxes are
        // lowered until their bottoms meet it.
        Assert.Equal(32, line.Baseline);
        Assert.Equal(40, line.Bounds.Height);
        Assert.All(layout.Glyphs, g => Assert.Equal(32, g.Y + g.Glyph.Height));
        Assert.Equal(new Rgba32(255, 0, 0), layout.Glyphs[2].Color);
        Assert.Equal(new Rgba32(255, 255, 255), layout.Glyphs[1].Color);
    }

    [Fact]
    public void Layout_IsKeptUntilTextStyleWidthOrSettingChanges()
    {
        var layout = new TextLayout(_boxes) { Text = "hello world", Width = 60 };
        Assert.True(layout.IsDirty);
        _ = layout.Glyphs;
        _ = layout.Size;
        Assert.Equal(1, layout.LayoutCount);

        // Setting an equal value leaves the layout clean, and so do outline and shadow, which
        // change the drawing but not the positions.
        layout.Text = "hello world";
        layout.Width = 60;
        layout.OutlineWidth = 2;
        layout.ShadowColor = Rgba32.Black;
        Assert.False(layout.IsDirty);
        _ = layout.Lines;
        Assert.Equal(1, layout.LayoutCount);

        // Every entry sets a value that differs from the current one; an equal value would not
        // mark the layout dirty and would break the count below.
        var changes = new Action[]
        {
            () => layout.Width = 200,
            () => layout.Text = "hello",
            () => layout.Style = layout.Style with { Size = 30 },
            () => layout.HorizontalAlignment = TextHorizontalAlignment.Right,
            () => layout.LetterSpacing = 1,
            () => layout.RichText = false,
        };
        foreach (var change in changes)
        {
            change();
            Assert.True(layout.IsDirty);
            // Reading lays out again and clears the flag, so the next change is tested on its own.
            _ = layout.Glyphs;
            Assert.False(layout.IsDirty);
        }

        Assert.Equal(1 + changes.Length, layout.LayoutCount);
        Assert.Single(layout.Lines);
    }

    [Fact]
    public void Links_HitTestToTheirHrefAndRaiseClicks()
    {
        var layout = new TextLayout(_boxes) { Text = "go [url=shop:7][u]buy it[/u][/url] now", Width = 80 };
        var clicked = new List<string>();
        layout.LinkClicked += clicked.Add;

        // "go buy" fits in 80, "it now" wraps: the link has a box on each line.
        Assert.Equal(2, layout.Links.Count);
        // On the first line "go" spans 0 to 20 and "buy" 30 to 60; on the second "it" spans 0 to
        // 20 and "now" 30 to 60. The probes at x 5 and 45 therefore swap between link and plain
        // text with the line.
        Assert.All(layout.Links, l => Assert.Equal("shop:7", l.Href));
        Assert.Equal("shop:7", layout.LinkAt(new Vector2(45, 10)));
        Assert.Equal("shop:7", layout.LinkAt(new Vector2(5, 30)));
        Assert.Null(layout.LinkAt(new Vector2(5, 10)));
        Assert.Null(layout.LinkAt(new Vector2(45, 30)));

        Assert.False(layout.Click(new Vector2(5, 10)));
        Assert.True(layout.Click(new Vector2(35, 10)));
        Assert.Equal(["shop:7"], clicked);
        // The underline is split at the wrap as well, one piece per line.
        Assert.Equal(2, layout.Decorations.Count);
    }

    [Fact]
    public void InlineImage_TakesItsSizeInTheLine()
    {
        var layout = new TextLayout(_boxes) { Text = "a[img]coin[/img]b", ImageSize = name => name == "coin" ? new Vector2(30, 24) : Vector2.Zero };

        var image = Assert.Single(layout.Images);
        Assert.Equal("coin", image.Name);
        // The image starts after the "a" at 10 and is 30 wide, so the "b" has its pen at 40 and
        // its box at 41.
        Assert.Equal((10f, 0f, 30f, 24f), (image.Bounds.X, image.Bounds.Y, image.Bounds.Width, image.Bounds.Height));
        Assert.Equal(41, layout.Glyphs[1].X);
        Assert.Equal(50, layout.ContentSize.X);
    }

    [Fact]
    public void EmptyText_HasNoLines()
    {
        var layout = new TextLayout(_boxes) { Width = 100, AutoSize = TextAutoSize.Height };

        Assert.Empty(layout.Lines);
        Assert.Equal(new Vector2(100, 0), layout.Size);
    }

    [Fact]
    public void SystemFont_ChineseAndLatin_WrapAndMeasureFromRealGlyphs()
    {
        var layout = new TextLayout(new GlyphAtlas(GlyphFont.System)) { Text = "开始游戏 Start the game", Style = TextStyle.Default with { Size = 32 }, Width = 120 };

        Assert.True(layout.Lines.Count >= 3);
        Assert.All(layout.Lines, l => Assert.InRange(l.Bounds.Width, 1, 120));
        // Spaces take up width but produce no glyph.
        Assert.Equal(layout.PlainText.Count(c => c != ' '), layout.Glyphs.Count);
        Assert.Equal("开始游戏", layout.PlainText.Substring(layout.Lines[0].Start, layout.Lines[0].Length)[..4]);
    }
}
