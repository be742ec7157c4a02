/*
 * Checks how a glyph atlas rasterises characters, packs them into pages and finds them again, with
 * the system font and with the box font. The tests build their own atlas, request glyphs by
 * character, size and style, then compare the returned metrics or read the page's coverage back.
 * That reading goes through Ink, which turns a glyph's rectangle into a count of covered pixels.
 * xUnit makes a new instance of the class per test, so the engine host lives for one test and ends
 * in Dispose.
 */
using Lantern.Testing;

namespace Lantern.Ui.Tests.Text;

public sealed class GlyphAtlasTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SystemFont_ChineseGlyph_IsRasterisedHeadlessWithInk()
    {
        var atlas = new GlyphAtlas(GlyphFont.System);
        Assert.False(atlas.Font.IsPlaceholder);

        var glyph = atlas.GetGlyph('永', 32);

        Assert.Equal(0, glyph.Page);
        Assert.InRange(glyph.Advance, 18, 34);
        Assert.InRange(glyph.Width, 12, 34);
        // More than an eighth of the box must be inked: a 28 by 28 glyph needs over 98 of its 784
        // pixels.
        Assert.True(Ink(atlas, glyph) > glyph.Width * glyph.Height / 8, "the glyph should leave coverage in its page");
        Assert.Equal(glyph, atlas.GetGlyph('永', 32));
        Assert.Equal(1, atlas.GlyphCount);
    }

    [Fact]
    public void ManyCharacters_FillThePage_SecondPageStartsAndOldGlyphsStay()
    {
        var atlas = new GlyphAtlas(GlyphFont.System, pageSize: 256);
        var first = atlas.GetGlyph(0x4E00, 24);
        var inkBefore = Ink(atlas, first);

        for (var c = 0x4E01; atlas.PageCount < 2; c++)
        {
            atlas.GetGlyph(c, 24);
            // Ends the loop if a second page never starts. A 256-pixel page holds about 113 full
            // 24-pixel squares, so 400 leaves a wide margin.
            Assert.True(c < 0x4E01 + 400, "a 256-pixel page should fill within a few hundred 24-pixel glyphs");
        }

        // Codes were requested in sequence from 0x4E00, so adding the count gives the first one
        // not yet in the atlas.
        var last = atlas.GetGlyph(0x4E00 + atlas.GlyphCount, 24);
        Assert.Equal(1, last.Page);
        Assert.Equal(first, atlas.GetGlyph(0x4E00, 24));
        Assert.Equal(inkBefore, Ink(atlas, first));
        Assert.True(atlas.TryGetGlyph(0x4E00, 24, GlyphStyle.Regular, out _));
        Assert.False(atlas.TryGetGlyph(0x4E00, 25, GlyphStyle.Regular, out _));
    }

    [Fact]
    public void GlyphsOnOnePage_NeverOverlap()
    {
        var atlas = new GlyphAtlas(GlyphFont.System, pageSize: 512);
        var placed = new List<AtlasGlyph>();
        foreach (var size in new[] { 12, 20, 33, 48 })
        {
            foreach (var c in "汉字Wg永,.AjQ")
            {
                placed.Add(atlas.GetGlyph(c, size, size == 33 ? GlyphStyle.Bold | GlyphStyle.Italic : GlyphStyle.Regular));
            }
        }

        // Positions are comparable within one page only, and a glyph without width covers nothing.
        var boxes = placed.Where(g => g.Page == 0 && g.Width > 0).ToList();
        for (var i = 0; i < boxes.Count; i++)
        {
            var a = boxes[i];
            Assert.InRange(a.X + a.Width, 1, 512);
            Assert.InRange(a.Y + a.Height, 1, 512);
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var b = boxes[j];
                // Strict comparisons let boxes touch: with X 0 and width 10, a neighbour at X 10
                // gives 10 < 10, which is false.
                var overlaps = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlaps, $"{a} overlaps {b}");
            }
        }
    }

    [Fact]
    public void BoldAndItalic_AreWiderThanRegular()
    {
        var atlas = new GlyphAtlas(GlyphFont.System);
        var regular = atlas.GetGlyph('H', 40);
        var bold = atlas.GetGlyph('H', 40, GlyphStyle.Bold);
        var italic = atlas.GetGlyph('H', 40, GlyphStyle.Italic);

        // Bold at 40 pixels adds 2 to box and advance alike; italic widens the box but leaves the
        // advance alone.
        Assert.Equal(regular.Width + 2, bold.Width);
        Assert.Equal(regular.Advance + 2, bold.Advance);
        Assert.True(italic.Width >= regular.Width + 4);
        Assert.Equal(regular.Advance, italic.Advance);
        Assert.True(Ink(atlas, bold) > Ink(atlas, regular));
    }

    [Fact]
    public void CharacterMissingFromTheFont_StillTakesRoom()
    {
        var atlas = new GlyphAtlas(GlyphFont.System);

        // A code from Unicode's private use area, while 0x200B below is the zero-width space.
        var missing = atlas.GetGlyph(0xE123, 24);

        Assert.Equal(24, missing.Advance);
        Assert.True(Ink(atlas, missing) > 0);
        Assert.Equal(0, atlas.GetGlyph(0x200B, 24).Advance);
    }

    [Fact]
    public void PlaceholderFont_DrawsBoxesWithFixedAdvances()
    {
        var atlas = new GlyphAtlas(GlyphFont.Placeholder());

        Assert.Equal(10, atlas.GetGlyph('a', 20).Advance);
        Assert.Equal(20, atlas.GetGlyph('中', 20).Advance);
        Assert.Equal(-1, atlas.GetGlyph(' ', 20).Page);
        var box = atlas.GetGlyph('a', 20);
        Assert.Equal(255, atlas.GetCoverage(box.Page, box.X, box.Y));
    }

    [Fact]
    public void Lookups_OfGlyphsInTheAtlasAndAKeptLayout_AllocateNothing()
    {
        var atlas = new GlyphAtlas(GlyphFont.System);
        var layout = new TextLayout(atlas) { Text = "[color=#ff0000]开始[/color]游戏 Start", Width = 100 };
        _ = layout.Glyphs;
        // The layout read and this request do the allocating work up front, so the loop measures
        // repeats only.
        atlas.GetGlyph('开', 20);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var sum = 0;
        for (var i = 0; i < 1000; i++)
        {
            sum += atlas.GetGlyph('开', 20).Advance;
            sum += atlas.TryGetGlyph('游', 20, GlyphStyle.Regular, out var glyph) ? glyph.Width : 0;
            sum += layout.Glyphs.Count + layout.Lines.Count;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
    }

    /// <summary>
    /// Counts pixels with coverage above 127 inside the glyph's rectangle. A glyph with no width or
    /// height gives 0 without reading a page.
    /// </summary>
    internal static int Ink(GlyphAtlas atlas, AtlasGlyph glyph)
    {
        var sum = 0;
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                sum += atlas.GetCoverage(glyph.Page, glyph.X + x, glyph.Y + y) > 127 ? 1 : 0;
            }
        }

        return sum;
    }
}
