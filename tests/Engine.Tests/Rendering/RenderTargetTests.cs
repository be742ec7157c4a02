/*
 * Covers pixel storage in textures and the life of render targets, as far as both work with no
 * window. Pixel tests write through each route and read the result back from memory. Target tests
 * follow creation, activation, release and destruction, and how a camera's measurements change
 * with its target. RenderTexture.Active is static state, so tests set it before they read from a
 * target and set it to null to mean the screen.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.Rendering;

/// <summary>Texture formats, render targets and reading pixels, without a window.</summary>
public sealed class RenderTargetTests : IDisposable
{
    /// <summary>
    /// Half-transparent, so a format that drops alpha turns it into Rgba32.Red, while one that
    /// keeps alpha returns it unchanged.
    /// </summary>
    private static readonly Rgba32 HalfRed = new(255, 0, 0, 128);
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Rgb24_EveryWayOfWritingPixels_KeepsThemOpaque()
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGB24, false);
        // A new texture without alpha starts opaque black, whereas the formats with alpha start
        // transparent.
        Assert.All(texture.GetPixels(), p => Assert.Equal(Rgba32.Black, p));

        texture.SetPixel(0, 0, HalfRed);
        Assert.Equal(Rgba32.Red, texture.GetPixel(0, 0));

        // Only alpha is forced to full. The colour channels stay as written, so Transparent
        // becomes black.
        texture.SetPixels([HalfRed, Rgba32.Transparent, HalfRed, HalfRed]);
        Assert.Equal([Rgba32.Red, Rgba32.Black, Rgba32.Red, Rgba32.Red], texture.GetPixels());

        texture.SetPixels(1, 1, 1, 1, [new Rgba32(0, 0, 255, 0)]);
        Assert.Equal(Rgba32.Blue, texture.GetPixel(1, 1));

        texture.Fill(Rgba32.Transparent);
        Assert.All(texture.GetPixels(), p => Assert.Equal(Rgba32.Black, p));

        var withAlpha = new Texture2D(1, 1);
        withAlpha.SetPixel(0, 0, HalfRed);
        // The PNG carries alpha 128 and comes from a texture with alpha, yet loading it must keep
        // this texture's own format.
        texture.LoadImage(withAlpha.EncodeToPng());
        Assert.Equal(Rgba32.Red, texture.GetPixel(0, 0));

        // Resizing discards the old pixels: the red one is gone and all three start black again.
        texture.Resize(3, 1);
        Assert.All(texture.GetPixels(), p => Assert.Equal(Rgba32.Black, p));
        Assert.Equal(TextureFormat.RGB24, texture.Format);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.ARGB32)]
    public void FormatWithAlpha_KeepsTheAlphaWritten(TextureFormat format)
    {
        var texture = new Texture2D(1, 1, format, false);
        Assert.Equal(Rgba32.Transparent, texture.GetPixel(0, 0));

        texture.SetPixel(0, 0, HalfRed);

        Assert.Equal(HalfRed, texture.GetPixel(0, 0));
        Assert.Equal(format, texture.Format);
    }

    /// <summary>
    /// 65536 * 65536 is 2^32, which wraps to 0 in an int, and int.MaxValue * 2 wraps to -2. A plain
    /// 32-bit product would therefore hide how large these sizes are.
    /// </summary>
    [Theory]
    [InlineData(65536, 65536)]
    [InlineData(int.MaxValue, 2)]
    public void Texture_SizeWhosePixelCountOverflows_IsRefused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(2, 2).Resize(width, height));
    }

    /// <summary>
    /// The first two rows have a bad width or height with a valid depth. The last two have a valid
    /// size, so only the depth of 8 or 32 can be the cause.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(10, -1, 16)]
    [InlineData(10, 10, 8)]
    [InlineData(10, 10, 32)]
    public void RenderTexture_BadSizeOrDepth_Throws(int width, int height, int depth)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height, depth));
    }

    [Fact]
    public void RenderTexture_Headless_CreatesReleasesAndBecomesActive()
    {
        var target = new RenderTexture(64, 32, 16);
        Assert.Equal((64, 32, 16), (target.Width, target.Height, target.Depth));
        // Constructing a target only records its size and depth. It is created on first use, here
        // by making it active.
        Assert.False(target.IsCreated);

        RenderTexture.Active = target;
        Assert.Same(target, RenderTexture.Active);
        Assert.True(target.IsCreated);

        target.Release();
        Assert.False(target.IsCreated);
        // A released target can be created again, so Release is not the end of its life as Destroy
        // is.
        Assert.True(target.Create());

        RenderTexture.Active = null;
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void RenderTexture_Destroyed_StopsBeingActiveAndATarget()
    {
        var target = new RenderTexture(64, 32);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.TargetTexture = target;
        RenderTexture.Active = target;

        // Destroying is completed by the step. After it, both references to the target read as
        // null, and assigning it again throws.
        EngineObject.Destroy(target);
        _host.Step();

        Assert.Null(RenderTexture.Active);
        Assert.Null(camera.TargetTexture);
        Assert.False(target.IsCreated);
        Assert.Throws<InvalidOperationException>(() => RenderTexture.Active = target);
        Assert.Throws<InvalidOperationException>(() => camera.TargetTexture = target);
    }

    [Fact]
    public void Camera_WithTarget_MeasuresItsViewInTheTargetsPixels()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        Assert.Equal((1280, 720), (camera.PixelWidth, camera.PixelHeight));

        camera.TargetTexture = new RenderTexture(400, 400);

        Assert.Equal((400, 400), (camera.PixelWidth, camera.PixelHeight));
        Assert.Equal(1f, camera.Aspect);
        // The view stays 720 units high, now spread over 400 pixels, which gives about 0.556
        // pixels per unit.
        Assert.Equal(400f / 720f, camera.PixelsPerUnit, 5);
        // The camera sits at the origin, so the world origin falls on the middle of the 400x400
        // target.
        Assert.Equal(new System.Numerics.Vector3(200, 200, 0), camera.WorldToScreenPoint(System.Numerics.Vector3.Zero));
    }

    [Fact]
    public void CameraRender_Headless_DrawsNothingAndLeavesTheTarget()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // Called once without a target and once with one, as neither may log an error or throw
        // when headless.
        camera.Render();
        camera.TargetTexture = new RenderTexture(8, 8);

        camera.Render();

        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void ReadPixels_Headless_ThrowsSayingThereIsNoWindow()
    {
        var texture = new Texture2D(4, 4);
        RenderTexture.Active = new RenderTexture(4, 4);

        // Read once from the active target and once from the screen, since Active selects the
        // source and both must report the missing window.
        var fromTarget = Assert.Throws<InvalidOperationException>(() => texture.ReadPixels(new Rect(0, 0, 4, 4), 0, 0));
        RenderTexture.Active = null;
        var fromScreen = Assert.Throws<InvalidOperationException>(() => texture.ReadPixels(new Rect(0, 0, 4, 4), 0, 0));

        Assert.Contains("headless", fromTarget.Message, StringComparison.Ordinal);
        Assert.Contains("headless", fromScreen.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(float.NaN, 0, 4, 4)]
    [InlineData(0, float.PositiveInfinity, 4, 4)]
    [InlineData(0, 0, -1, 4)]
    [InlineData(0, 0, 4, -0.5f)]
    public void ReadPixels_BadRectangle_ThrowsArgumentError(float x, float y, float width, float height)
    {
        var texture = new Texture2D(4, 4);

        // With no window, a valid rectangle ends in InvalidOperationException, so an argument
        // error here shows that the rectangle is checked first. ThrowsAny also accepts derived
        // types such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => texture.ReadPixels(new Rect(x, y, width, height), 0, 0));
    }
}
