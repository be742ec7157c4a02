/*
 * Tests trimming, whitening and scaling of textures through Texture2DExtension. Sources are built
 * pixel by pixel with TextureOf or encoded to PNG first, so the overloads that take image bytes
 * are covered as well. The engine host is created before each test and disposed after it; its log
 * also supplies the warnings that the failure test counts. Expected sizes and colours follow from
 * the coordinates placed in each source.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Util;

public sealed class Texture2DExtensionTests : IDisposable
{
    private static readonly Rgba32 Clear = Rgba32.Transparent;
    /// <summary>
    /// Has colour but zero alpha, so it shows whether a pixel is judged by alpha alone or by its
    /// whole value.
    /// </summary>
    private static readonly Rgba32 Tinted = new(10, 20, 30, 0);

    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Pixels not listed keep the new texture's transparent colour, which the trimming and
    /// whitening tests rely on.
    /// </summary>
    private static Texture2D TextureOf(int width, int height, params (int X, int Y, Rgba32 Color)[] pixels)
    {
        var texture = new Texture2D(width, height);
        foreach (var (x, y, color) in pixels)
        {
            texture.SetPixel(x, y, color);
        }

        return texture;
    }

    [Fact]
    public void ClipBlank_OneVisiblePixel_GivesThatPixelAlone()
    {
        var pixel = new Rgba32(200, 100, 50, 255);
        var source = TextureOf(4, 4, (2, 1, pixel));

        var clipped = source.ClipBlank()!;

        Assert.Equal((1, 1), (clipped.Width, clipped.Height));
        Assert.Equal(pixel, clipped.GetPixel(0, 0));
        Assert.Equal(TextureFormat.ARGB32, clipped.Format);
    }

    [Fact]
    public void ClipBlank_ScatteredPixels_KeepsTheirBoundingRectangleInPlace()
    {
        var low = new Rgba32(1, 2, 3, 1);
        var high = new Rgba32(4, 5, 6, 255);
        // The visible pixels span x 1 to 3 and y 1 to 3, which gives a 3 by 3 result. Source (x,
        // y) moves to (x - 1, y - 1): low goes to (0, 2), high to (2, 0). Tinted has zero alpha
        // and does not widen the rectangle, yet it lies inside and is copied with its colour to
        // (1, 1).
        var source = TextureOf(6, 5, (1, 3, low), (3, 1, high), (2, 2, Tinted));

        var clipped = source.ClipBlank()!;

        Assert.Equal((3, 3), (clipped.Width, clipped.Height));
        Assert.Equal(low, clipped.GetPixel(0, 2));
        Assert.Equal(high, clipped.GetPixel(2, 0));
        Assert.Equal(Tinted, clipped.GetPixel(1, 1));
        // Three of the nine pixels were set, so six must be Clear: 6 + 3 = 9.
        Assert.Equal(9, clipped.GetPixels().Count(p => p == Clear) + 3);
    }

    [Fact]
    public void ClipBlank_FullyTransparent_CopiesTheWholeTexture()
    {
        // With no visible pixel there is no bounding rectangle; the result is then a full copy in
        // a new texture, colours under zero alpha included.
        var source = TextureOf(3, 2, (1, 1, Tinted));

        var clipped = source.ClipBlank()!;

        Assert.NotSame(source, clipped);
        Assert.Equal((3, 2), (clipped.Width, clipped.Height));
        Assert.Equal(source.GetPixels(), clipped.GetPixels());
    }

    [Fact]
    public void ClipBlank_FromImageBytes_DecodesAtTheImageSizeAndTrims()
    {
        var pixel = new Rgba32(0, 128, 255, 255);
        var png = TextureOf(5, 3, (4, 0, pixel), (3, 2, pixel)).EncodeToPng();

        // The 2 by 2 arguments do not limit the result, as the image brings its own size of 5 by
        // 3. Visible pixels at x 3 and 4, y 0 and 2 leave 2 by 3, so (4, 0) moves to (1, 0) and
        // (3, 2) to (0, 2).
        var clipped = Texture2DExtension.ClipBlank(png, 2, 2)!;

        Assert.Equal((2, 3), (clipped.Width, clipped.Height));
        Assert.Equal(pixel, clipped.GetPixel(1, 0));
        Assert.Equal(pixel, clipped.GetPixel(0, 2));
    }

    [Fact]
    public void TrimAndWhiten_WithoutAnImage_GiveNullAndSayWhy()
    {
        var destroyed = new Texture2D(2, 2);
        EngineObject.Destroy(destroyed);
        _host.Step();
        byte[] garbage = [1, 2, 3, 4, 5];

        Assert.Null(Texture2DExtension.ClipBlank((Texture2D?)null));
        Assert.Null(destroyed.ClipBlank());
        Assert.Null(Texture2DExtension.ClipBlank(garbage, 4, 4));
        Assert.Null(Texture2DExtension.ClipBlank(null!, 4, 4));
        Assert.Null(Texture2DExtension.ToWhite((Texture2D?)null));
        Assert.Null(destroyed.ToWhite());
        Assert.Null(Texture2DExtension.ToWhite(garbage, 4, 4));

        var warnings = _host.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // One warning for each of the seven calls above; none of them throws, not even for null
        // bytes.
        Assert.Equal(7, warnings.Count);
        Assert.Contains(warnings, w => w.StartsWith("ClipBlank: the bytes are not a PNG or JPEG image", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("has been destroyed", StringComparison.Ordinal));
    }

    [Fact]
    public void ToWhite_VisiblePixelsBecomeOpaqueWhite_InTheSourceAndTheCopy()
    {
        // Alpha 0.01 is about 2.55 of 255, so it stays above zero as a byte and the pixel counts
        // as visible.
        var faint = Rgba32.FromVector4(new Vector4(0.2f, 0.4f, 0.6f, 0.01f));
        var source = TextureOf(3, 1, (0, 0, Tinted), (1, 0, faint), (2, 0, new Rgba32(9, 9, 9, 255)));

        var white = source.ToWhite()!;

        Rgba32[] expected = [Tinted, Rgba32.White, Rgba32.White];
        Assert.NotSame(source, white);
        Assert.Equal(expected, white.GetPixels());
        // The source itself is overwritten too, so a caller that needs its colours must keep a
        // copy beforehand.
        Assert.Equal(expected, source.GetPixels());
        Assert.Equal(TextureFormat.ARGB32, white.Format);
    }

    [Fact]
    public void ToWhite_FromImageBytes_WhitensTheDecodedImage()
    {
        var png = TextureOf(2, 2, (1, 1, new Rgba32(40, 0, 0, 90))).EncodeToPng();

        var white = Texture2DExtension.ToWhite(png, 8, 8)!;

        Assert.Equal((2, 2), (white.Width, white.Height));
        // Pixels run row by row, so (1, 1) in a width of 2 is index 1 * 2 + 1 = 3, the last. The
        // size is the image's 2 by 2, not the 8 by 8 passed in.
        Assert.Equal([Clear, Clear, Clear, Rgba32.White], white.GetPixels());
    }

    [Fact]
    public void ScaleTexture_SamplesBilinearlyAtTheTargetPositions()
    {
        var source = TextureOf(2, 1, (0, 0, new Rgba32(0, 0, 0, 255)), (1, 0, new Rgba32(255, 255, 255, 255)));

        var scaled = source.ScaleTexture(4, 1);

        // Target pixel x samples source x * 2 / 4 - 0.5 between pixel centres; past the first centre the edge pixel holds.
        byte[] reds = [0, 0, 128, 255];
        // The four positions are -0.5, 0, 0.5 and 1, which give 0, 0, 127.5 rounded to 128, and
        // 255.
        Assert.Equal(reds, scaled.GetPixels().Select(p => p.R));
        Assert.All(scaled.GetPixels(), p => Assert.Equal(255, p.A));
    }

    [Fact]
    public void ScaleTexture_BlendsAcrossRowsToo_AndKeepsTheFormat()
    {
        var source = new Texture2D(2, 2, TextureFormat.RGB24, false);
        source.SetPixel(0, 1, new Rgba32(0, 200, 0, 255));

        // Even at an unchanged size the half pixel offset applies, so the result is a blend and
        // not a plain copy.
        var scaled = source.ScaleTexture(2, 2);

        Assert.Equal(TextureFormat.RGB24, scaled.Format);
        Assert.Equal((2, 2), (scaled.Width, scaled.Height));
        // (0, 1) samples (-0.5, 0.5): halfway between the rows of the first column.
        Assert.Equal(100, scaled.GetPixel(0, 1).G);
        Assert.Equal(0, scaled.GetPixel(0, 0).G);
        // (1, 1) samples (0.5, 0.5), the mean of all four pixels: 200 / 4 = 50. (0, 0) samples
        // (-0.5, -0.5), which holds at the corner pixel with green 0.
        Assert.Equal(50, scaled.GetPixel(1, 1).G);
    }

    /// <summary>
    /// Each row makes one dimension invalid, zero or negative. The null source is checked with a
    /// valid size, so only the source can cause that exception.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    public void ScaleTexture_BadTargetOrSource_Throws(int width, int height)
    {
        var source = new Texture2D(2, 2);

        Assert.Throws<ArgumentOutOfRangeException>(() => source.ScaleTexture(width, height));
        Assert.Throws<ArgumentNullException>(() => Texture2DExtension.ScaleTexture(null!, 2, 2));
    }
}
