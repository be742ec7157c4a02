using Raylib_cs;

namespace Lantern.Engine.Rendering;

/// <summary>
/// The text font: a system font that covers simplified Chinese, rasterised by raylib at a few pixel
/// sizes for the characters in use. When new characters appear the atlases are rebuilt with them; old
/// atlases are freed after the frame that may still draw with them. Without a Chinese font, raylib's
/// built-in font is used and one warning says so. Window only.
/// </summary>
internal static class FontLibrary
{
    /// <summary>Atlas sizes; text is drawn from the smallest atlas at least as large as it appears, so few atlases are made.</summary>
    private static readonly int[] Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160];

    private static readonly HashSet<int> Codepoints = [];
    private static readonly Dictionary<int, LoadedFont> Atlases = [];
    private static readonly List<LoadedFont> Retired = [];
    private static byte[]? _fontData;
    private static string _fontType = ".ttf";
    private static bool _sourceResolved;
    private static bool _codepointsChanged;
    private static LoadedFont? _default;

    /// <summary>Finds the font file; tests replace it to simulate a machine without Chinese fonts.</summary>
    internal static Func<FontSource?> Locator { get; set; } = FontLocator.FindChineseFont;

    /// <summary>True when text is drawn with raylib's built-in font because no Chinese font was found.</summary>
    public static bool UsesFallback => _sourceResolved && _fontData is null;

    /// <summary>Adds the characters of a text to the glyph set; the atlases grow before their next use.</summary>
    public static void Require(ReadOnlySpan<int> codepoints)
    {
        foreach (var codepoint in codepoints)
        {
            if (codepoint >= 32 && Codepoints.Add(codepoint))
            {
                _codepointsChanged = true;
            }
        }
    }

    /// <summary>The atlas to draw text that appears <paramref name="pixelSize"/> pixels high.</summary>
    public static LoadedFont Get(float pixelSize)
    {
        ResolveSource();
        if (_fontData is null)
        {
            return _default ??= new LoadedFont(Raylib.GetFontDefault(), isDefault: true);
        }

        if (_codepointsChanged)
        {
            Retired.AddRange(Atlases.Values);
            Atlases.Clear();
            _codepointsChanged = false;
        }

        var size = BucketFor(pixelSize);
        if (!Atlases.TryGetValue(size, out var atlas))
        {
            var loaded = Load(size);
            if (loaded is null)
            {
                Log.Warning("The system font could not be rasterised at " + size + " px: text is drawn with raylib's built-in font, which has no Chinese characters.");
                ReleaseAll();
                _fontData = null;
                return Get(pixelSize);
            }

            atlas = loaded;
            Atlases[size] = atlas;
        }

        return atlas;
    }

    /// <summary>Frees atlases replaced during the frame; call after the frame was presented.</summary>
    public static void ReleaseRetired()
    {
        foreach (var font in Retired)
        {
            Unload(font);
        }

        Retired.Clear();
    }

    /// <summary>Frees every atlas; the window is about to close.</summary>
    public static void ReleaseAll()
    {
        ReleaseRetired();
        foreach (var font in Atlases.Values)
        {
            Unload(font);
        }

        Atlases.Clear();
        _default = null;
    }

    static FontLibrary() => ProcessState.RegisterReset(typeof(FontLibrary), Reset);

    /// <summary>Forgets the glyph set and the fallback warning, for a fresh engine.</summary>
    public static void Reset()
    {
        Retired.Clear();
        Atlases.Clear();
        Codepoints.Clear();
        _default = null;
        _fontData = null;
        _sourceResolved = false;
        _codepointsChanged = false;
        Locator = FontLocator.FindChineseFont;
    }

    private static int BucketFor(float pixelSize)
    {
        foreach (var size in Sizes)
        {
            if (size >= pixelSize)
            {
                return size;
            }
        }

        return Sizes[^1];
    }

    private static LoadedFont? Load(int size)
    {
        var codepoints = new int[Codepoints.Count + 95];
        var count = 0;
        for (var c = 32; c < 127; c++)
        {
            codepoints[count++] = c;
        }

        foreach (var c in Codepoints)
        {
            if (c >= 127)
            {
                codepoints[count++] = c;
            }
        }

        var font = Raylib.LoadFontFromMemory(_fontType, _fontData!, size, codepoints, count);
        if (!Raylib.IsFontValid(font) || font.GlyphCount < count)
        {
            if (Raylib.IsFontValid(font))
            {
                Raylib.UnloadFont(font);
            }

            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new LoadedFont(font, isDefault: false);
    }

    private static void Unload(LoadedFont font)
    {
        if (!font.IsDefault)
        {
            Raylib.UnloadFont(font.Font);
        }
    }

    private static void ResolveSource()
    {
        if (_sourceResolved)
        {
            return;
        }

        _sourceResolved = true;
        var source = Locator();
        if (source is null)
        {
            Log.Warning("No font for simplified Chinese was found through fontconfig (fc-match ':lang=zh-cn'): text is drawn with raylib's built-in font, which has no Chinese characters. Install a CJK font, for example the Debian package fonts-noto-cjk.");
            return;
        }

        try
        {
            _fontData = source.ReadFace();
            _fontType = source.IsOpenType ? ".otf" : ".ttf";
            Log.Info("Text font: " + source.File + " (face " + source.FaceIndex + ").");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _fontData = null;
            Log.Warning("The font " + source.File + " could not be read (" + e.Message + "): text is drawn with raylib's built-in font, which has no Chinese characters.");
        }
    }
}
