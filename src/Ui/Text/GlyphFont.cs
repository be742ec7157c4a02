using System.Buffers.Binary;
using System.Globalization;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Ui;

/// <summary>
/// A font's glyphs rasterised one at a time on the CPU (raylib's TrueType rasteriser, which needs no
/// window), so layout and the atlas work headless. Without font data every glyph is a hollow box with
/// a fixed advance (half the size for Latin, the full size for wide characters): text still lays out
/// and shows where characters are, and one warning names the missing font. A character the font
/// lacks is drawn as the same box.
/// </summary>
public sealed unsafe class GlyphFont
{
    private static GlyphFont? _system;
    private readonly byte[]? _data;
    private readonly FontType _type;

    static GlyphFont() => ProcessState.RegisterReset(typeof(GlyphFont), Reset);

    /// <summary>A font from TrueType/OpenType file bytes (one face).</summary>
    public GlyphFont(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        // Pinned once, since every rasterised glyph hands the font's address to native code.
        _data = GC.AllocateArray<byte>(data.Length, pinned: true);
        data.CopyTo(_data, 0);
        _type = FontType.Default;
        AscentRatio = ReadAscentRatio(data);
    }

    private GlyphFont()
    {
        Name = "placeholder boxes";
        AscentRatio = 0.8f;
    }

    /// <summary>The system font that covers simplified Chinese, or the box font when the system has none.</summary>
    public static GlyphFont System
    {
        get
        {
            if (_system is null)
            {
                var found = SystemFont.LoadChinese();
                if (found is null)
                {
                    Log.Warning("No font for simplified Chinese was found: UI text is drawn as boxes. Install a CJK font, for example the Debian package fonts-noto-cjk.");
                    _system = Placeholder();
                }
                else
                {
                    _system = new GlyphFont(found.Data, found.File);
                }
            }

            return _system;
        }
    }

    /// <summary>Where the font came from, for messages.</summary>
    public string Name { get; }

    /// <summary>True for the box font used when no font file exists.</summary>
    public bool IsPlaceholder => _data is null;

    /// <summary>The share of the pixel size above the baseline.</summary>
    public float AscentRatio { get; }

    /// <summary>The box font, for machines without fonts and for tests.</summary>
    public static GlyphFont Placeholder() => new();

    /// <summary>
    /// Rasterises <paramref name="codepoint"/> at <paramref name="pixelSize"/>: coverage rows into
    /// the pixels (null when the glyph is blank), offsets from the top left of the em box.
    /// </summary>
    internal GlyphBitmap Rasterize(int codepoint, int pixelSize)
    {
        if (_data is null)
        {
            return Box(codepoint, pixelSize);
        }

        GlyphInfo* glyphs;
        fixed (byte* data = _data)
        {
            glyphs = Raylib.LoadFontData(data, _data.Length, pixelSize, &codepoint, 1, _type);
        }

        if (glyphs is null)
        {
            return Box(codepoint, pixelSize);
        }

        try
        {
            var glyph = glyphs[0];
            var image = glyph.Image;
            byte[]? pixels = null;
            if (image.Data is not null && image.Width > 0 && image.Height > 0)
            {
                pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
            }

            if (glyph.AdvanceX == 0 && !IsZeroWidth(codepoint))
            {
                // The font lacks the character: a box shows that something is there.
                return Box(codepoint, pixelSize);
            }

            return new GlyphBitmap(pixels, pixels is null ? 0 : image.Width, pixels is null ? 0 : image.Height, glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    private static bool IsZeroWidth(int codepoint) =>
        CharUnicodeInfo.GetUnicodeCategory(codepoint) is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.Control;

    private GlyphBitmap Box(int codepoint, int pixelSize)
    {
        var advance = codepoint >= 0x1100 ? pixelSize : (pixelSize + 1) / 2;
        if (codepoint == ' ' || codepoint == '\u3000')
        {
            return new GlyphBitmap(null, 0, 0, 0, 0, advance);
        }

        var width = Math.Max(2, advance - 2);
        var height = Math.Max(2, (pixelSize * 7) / 10);
        var pixels = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (x == 0 || y == 0 || x == width - 1 || y == height - 1)
                {
                    pixels[(y * width) + x] = 255;
                }
            }
        }

        return new GlyphBitmap(pixels, width, height, 1, (int)(pixelSize * AscentRatio) - height, advance);
    }

    /// <summary>Ascender over ascender minus descender from the hhea table, the split raylib scales by.</summary>
    private static float ReadAscentRatio(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return 0.8f;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (var i = 0; i < tables && 12 + (16 * i) + 16 <= data.Length; i++)
        {
            var record = data.Slice(12 + (16 * i), 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(record) != 0x68686561)
            {
                continue;
            }

            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            if (offset < 0 || offset + 8 > data.Length)
            {
                break;
            }

            float ascent = BinaryPrimitives.ReadInt16BigEndian(data[(offset + 4)..]);
            float descent = BinaryPrimitives.ReadInt16BigEndian(data[(offset + 6)..]);
            return ascent - descent > 0 ? ascent / (ascent - descent) : 0.8f;
        }

        return 0.8f;
    }

    private static void Reset()
    {
        _system = null;
    }
}

/// <summary>One rasterised glyph: coverage rows, where they sit against the em box's top left, and the advance.</summary>
internal readonly record struct GlyphBitmap(byte[]? Pixels, int Width, int Height, int OffsetX, int OffsetY, int Advance);
