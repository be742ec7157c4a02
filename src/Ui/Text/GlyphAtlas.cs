using Lantern.Engine;
using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;

namespace Lantern.Ui;

/// <summary>Synthetic styles drawn from a font's regular glyphs.</summary>
[Flags]
public enum GlyphStyle : byte
{
    Regular = 0,

    /// <summary>Thickened sideways by about a twentieth of the size.</summary>
    Bold = 1,

    /// <summary>Slanted by a fifth of the height above the baseline.</summary>
    Italic = 2,
}

/// <summary>Where a glyph sits in the atlas and how to place it: offsets from the em box's top left, in pixels.</summary>
public readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance);

/// <summary>
/// Glyphs of one font packed into square pages on first use, per pixel size and style, by a shelf
/// packer; when a page is full a new one starts, so no character set is baked in advance. Pages keep
/// their pixels (white, with coverage as alpha) and, in a window, a GPU texture refreshed before the
/// next draw after glyphs were added. Glyphs never move once placed, so laid-out quads stay valid.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private const float ItalicSlant = 0.2f;
    private static GlyphAtlas? _shared;

    private readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = [];
    private readonly List<Page> _pages = [];

    static GlyphAtlas() => ProcessState.RegisterReset(typeof(GlyphAtlas), Reset);

    /// <summary>An empty atlas for <paramref name="font"/> with pages of <paramref name="pageSize"/> pixels square.</summary>
    public GlyphAtlas(GlyphFont font, int pageSize = 1024)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 64);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pageSize, 4096);
        Font = font;
        PageSize = pageSize;
    }

    /// <summary>The atlas of the system font that UI text uses unless given another.</summary>
    public static GlyphAtlas Shared => _shared ??= new GlyphAtlas(GlyphFont.System);

    public GlyphFont Font { get; }

    public int PageSize { get; }

    public int PageCount => _pages.Count;

    /// <summary>Glyphs rasterised so far, over all sizes and styles.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph, rasterised and packed now if this is its first use at this size and style.</summary>
    public AtlasGlyph GetGlyph(int codepoint, int pixelSize, GlyphStyle style = GlyphStyle.Regular)
    {
        pixelSize = Math.Clamp(pixelSize, 1, PageSize - (2 * Padding));
        var key = new GlyphKey(codepoint, pixelSize, style);
        if (_glyphs.TryGetValue(key, out var glyph))
        {
            return glyph;
        }

        glyph = Add(Styled(Font.Rasterize(codepoint, pixelSize), pixelSize, style));
        _glyphs.Add(key, glyph);
        return glyph;
    }

    /// <summary>A glyph already in the atlas, looked up without adding it.</summary>
    public bool TryGetGlyph(int codepoint, int pixelSize, GlyphStyle style, out AtlasGlyph glyph) =>
        _glyphs.TryGetValue(new GlyphKey(codepoint, pixelSize, style), out glyph);

    /// <summary>Coverage (0 to 255) of one page pixel.</summary>
    public byte GetCoverage(int page, int x, int y) => _pages[page].Pixels[(((y * PageSize) + x) * 2) + 1];

    /// <summary>The GPU texture of a page, uploaded or refreshed now; false without a window.</summary>
    internal unsafe bool TryGetTexture(int page, out GpuTexture texture)
    {
        texture = default;
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        var p = _pages[page];
        if (p.Texture.Id == 0)
        {
            fixed (byte* data = p.Pixels)
            {
                var image = new Image { Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                p.Texture = Raylib.LoadTextureFromImage(image);
            }

            Raylib.SetTextureFilter(p.Texture, TextureFilter.Bilinear);
            p.Changed = false;
        }
        else if (p.Changed)
        {
            fixed (byte* data = p.Pixels)
            {
                Raylib.UpdateTexture(p.Texture, data);
            }

            p.Changed = false;
        }

        texture = p.Texture;
        return texture.Id != 0;
    }

    /// <summary>Frees the pages' GPU textures; the pixels stay and are uploaded again when drawn.</summary>
    public void ReleaseTextures()
    {
        foreach (var page in _pages)
        {
            if (page.Texture.Id != 0 && Raylib.IsWindowReady())
            {
                Raylib.UnloadTexture(page.Texture);
            }

            page.Texture = default;
        }
    }

    private GlyphBitmap Styled(GlyphBitmap glyph, int pixelSize, GlyphStyle style)
    {
        if (glyph.Pixels is null || style == GlyphStyle.Regular)
        {
            var extra = (style & GlyphStyle.Bold) != 0 ? BoldWidth(pixelSize) : 0;
            return glyph with { Advance = glyph.Advance + extra };
        }

        var pixels = glyph.Pixels;
        var width = glyph.Width;
        var height = glyph.Height;
        var offsetX = glyph.OffsetX;
        var advance = glyph.Advance;

        if ((style & GlyphStyle.Bold) != 0)
        {
            // Each pixel takes the strongest coverage of the pixels up to b to its left.
            var b = BoldWidth(pixelSize);
            var wider = new byte[(width + b) * height];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width + b; x++)
                {
                    byte max = 0;
                    for (var k = Math.Max(0, x - b); k <= Math.Min(width - 1, x); k++)
                    {
                        max = Math.Max(max, pixels[(y * width) + k]);
                    }

                    wider[(y * (width + b)) + x] = max;
                }
            }

            pixels = wider;
            width += b;
            advance += b;
        }

        if ((style & GlyphStyle.Italic) != 0)
        {
            // Rows shift right in proportion to their height above the baseline.
            var baseline = pixelSize * Font.AscentRatio;
            var top = baseline - glyph.OffsetY;
            var bottom = top - height;
            var left = (int)MathF.Floor(Math.Min(0, bottom) * ItalicSlant);
            var right = (int)MathF.Ceiling(Math.Max(0, top) * ItalicSlant);
            var slanted = width + right - left;
            var result = new byte[slanted * height];
            for (var y = 0; y < height; y++)
            {
                var shift = ((top - y - 0.5f) * ItalicSlant) - left;
                var whole = (int)MathF.Floor(shift);
                var fraction = shift - whole;
                for (var x = 0; x < width; x++)
                {
                    var value = pixels[(y * width) + x];
                    var target = x + whole;
                    result[(y * slanted) + target] = (byte)Math.Min(255, result[(y * slanted) + target] + (value * (1 - fraction)));
                    if (target + 1 < slanted)
                    {
                        result[(y * slanted) + target + 1] = (byte)Math.Min(255, result[(y * slanted) + target + 1] + (value * fraction));
                    }
                }
            }

            pixels = result;
            width = slanted;
            offsetX += left;
        }

        return new GlyphBitmap(pixels, width, height, offsetX, glyph.OffsetY, advance);
    }

    private static int BoldWidth(int pixelSize) => Math.Max(1, (pixelSize + 10) / 20);

    private AtlasGlyph Add(GlyphBitmap glyph)
    {
        // Blank glyphs (spaces) take no room; the rasteriser may still hand back an empty image for them.
        if (glyph.Pixels is null || glyph.Width == 0 || glyph.Height == 0 || !glyph.Pixels.AsSpan().ContainsAnyExcept((byte)0))
        {
            return new AtlasGlyph(-1, 0, 0, 0, 0, glyph.OffsetX, glyph.OffsetY, glyph.Advance);
        }

        var width = Math.Min(glyph.Width, PageSize - (2 * Padding));
        var height = Math.Min(glyph.Height, PageSize - (2 * Padding));
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page is null || !page.TryPlace(width + Padding, height + Padding, PageSize, out var x, out var y))
        {
            page = new Page(PageSize);
            _pages.Add(page);
            page.TryPlace(width + Padding, height + Padding, PageSize, out x, out y);
        }

        for (var row = 0; row < height; row++)
        {
            var target = (((y + row) * PageSize) + x) * 2;
            for (var column = 0; column < width; column++)
            {
                page.Pixels[target + (column * 2) + 1] = glyph.Pixels[(row * glyph.Width) + column];
            }
        }

        page.Changed = true;
        return new AtlasGlyph(_pages.Count - 1, x, y, width, height, glyph.OffsetX, glyph.OffsetY, glyph.Advance);
    }

    private static void Reset() => _shared = null;

    private readonly record struct GlyphKey(int Codepoint, int Size, GlyphStyle Style);

    private sealed class Page
    {
        private readonly List<(int Y, int Height, int X)> _shelves = [];
        private int _nextY = Padding;

        public Page(int size)
        {
            Pixels = new byte[size * size * 2];
            for (var i = 0; i < Pixels.Length; i += 2)
            {
                Pixels[i] = 255;
            }
        }

        /// <summary>White in the grey channel, coverage in alpha.</summary>
        public byte[] Pixels { get; }

        public GpuTexture Texture { get; set; }

        public bool Changed { get; set; }

        /// <summary>
        /// Puts a box on the first shelf tall enough and not much taller, else on a new shelf below;
        /// false when the page has no room left.
        /// </summary>
        public bool TryPlace(int width, int height, int size, out int x, out int y)
        {
            for (var i = 0; i < _shelves.Count; i++)
            {
                var shelf = _shelves[i];
                if (height <= shelf.Height && height * 4 >= shelf.Height * 3 && shelf.X + width <= size)
                {
                    x = shelf.X;
                    y = shelf.Y;
                    _shelves[i] = shelf with { X = shelf.X + width };
                    return true;
                }
            }

            if (_nextY + height <= size && Padding + width <= size)
            {
                _shelves.Add((_nextY, height, Padding + width));
                x = Padding;
                y = _nextY;
                _nextY += height;
                return true;
            }

            x = 0;
            y = 0;
            return false;
        }
    }
}
