/*
 * Exercises the capture service on a host without a window, where no picture can be taken.
 * Failures arrive in two ways: bad arguments and CaptureScreen throw at the call, while texture
 * captures are queued and report to the host's error list once the frame is stepped. Path building
 * uses the host's data directory, so the tests can check the real folder on disk.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Services;

/// <summary>The capture service's paths, its checks of what it is given, and what happens without a window.</summary>
public sealed class CaptureManagerTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The result uses forward slashes, so the expected directory goes through FormatPath before
    /// the ending is added. The repeated call shows that an existing folder is accepted and gives
    /// the same path.
    /// </summary>
    [Theory]
    [InlineData(CaptureManager.ImageFormat.jpg, "/Photoes/a.jpg")]
    [InlineData(CaptureManager.ImageFormat.png, "/Photoes/a.png")]
    public void CombinePath_MissingFolder_MakesItAndNamesTheFileWithTheFormat(CaptureManager.ImageFormat format, string ending)
    {
        var folder = Path.Combine(_host.DataDirectory, "Photoes");
        Assert.False(Directory.Exists(folder));

        var path = CaptureManager.CombinePath("a", format);

        Assert.EndsWith(ending, path, StringComparison.Ordinal);
        Assert.Equal(FileHelper.FormatPath(_host.DataDirectory) + ending, path);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(path, CaptureManager.CombinePath("a", format));
    }

    /// <summary>
    /// A file already holds the folder's name, so the directory cannot be created. The caller must
    /// get an IOException that says which folder is meant.
    /// </summary>
    [Fact]
    public void CombinePath_FileInTheFoldersPlace_ThrowsNamingTheFolder()
    {
        File.WriteAllText(Path.Combine(_host.DataDirectory, "Photoes"), "not a folder");

        var error = Assert.Throws<IOException>(() => CaptureManager.CombinePath("a"));

        Assert.Contains("/Photoes/", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Instance_LivesOnRootManagerBesideTheOtherServices()
    {
        var capture = CaptureManager.Instance;

        Assert.Same(SceneObject.Find("RootManager"), capture.SceneObject);
        Assert.Same(capture, CaptureManager.Instance);
        // Nothing is asserted about the result; the call only has to return without throwing.
        capture.TryOpenDir(CaptureManager.CombinePath("a"));
    }

    /// <summary>
    /// Sizes are cut to whole pixels, so a width of 0.9 is 0 columns and is refused like 0 or -5.
    /// The empty error list after a step shows that no refused capture was queued.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.9f, 10)]
    [InlineData(0, 0, 10, 0)]
    [InlineData(0, 0, -5, 10)]
    [InlineData(float.NaN, 0, 10, 10)]
    [InlineData(0, 0, float.PositiveInfinity, 10)]
    public void Captures_RectangleUnderOnePixelOrNotFinite_AreRefusedAtTheCall(float x, float y, float width, float height)
    {
        var capture = CaptureManager.Instance;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var rect = new Rect(x, y, width, height);

        Assert.Throws<ArgumentOutOfRangeException>(() => capture.CaptureRectTex(rect));
        Assert.Throws<ArgumentOutOfRangeException>(() => capture.IECaptureRectTex(rect));
        Assert.Throws<ArgumentOutOfRangeException>(() => capture.CaptureCameraTex(camera, rect));
        _host.Step();
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// The casts choose between the single-camera and the array overload. A null inside an
    /// otherwise valid array is refused as well.
    /// </summary>
    [Fact]
    public void CaptureCameraTex_NoCameraOrANullOne_IsRefusedAtTheCall()
    {
        var capture = CaptureManager.Instance;
        var rect = new Rect(0, 0, 10, 10);

        Assert.Throws<ArgumentNullException>(() => capture.CaptureCameraTex((Camera)null!, rect));
        Assert.Throws<ArgumentNullException>(() => capture.CaptureCameraTex((Camera[])null!, rect));
        Assert.Throws<ArgumentNullException>(() => capture.CaptureCameraTex([new SceneObject("c").AddComponent<Camera>(), null!], rect));
    }

    [Fact]
    public void CaptureScreen_Headless_ThrowsSayingThereIsNoWindow()
    {
        var error = Assert.Throws<InvalidOperationException>(() => CaptureManager.Instance.CaptureScreen(""));

        Assert.Contains("headless", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The camera keeps its own target until the frame runs. After the failed capture its target is
    /// null, so the clean-up happens on failure too, yet the texture it had is not destroyed. Three
    /// further frames add no errors, which shows that failed captures are not retried.
    /// </summary>
    [Fact]
    public void TextureCaptures_Headless_FailAtTheEndOfTheFrameWithoutCallingBackAndTheGameGoesOn()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var ownTarget = new RenderTexture(8, 8);
        camera.TargetTexture = ownTarget;
        var calls = 0;
        var capture = CaptureManager.Instance;

        capture.CaptureScreenTex("a.png", _ => calls++);
        capture.CaptureRectTex(new Rect(0, 0, 10, 10), "b.png", _ => calls++);
        capture.CaptureCameraTex(camera, new Rect(0, 0, 10, 10), "c.png", _ => calls++);
        Assert.Same(ownTarget, camera.TargetTexture);
        Assert.Empty(_host.Errors);
        _host.Step();

        Assert.Equal(0, calls);
        Assert.Equal(3, _host.Errors.Count(e => e.Contains("headless", StringComparison.Ordinal)));
        Assert.Null(camera.TargetTexture);
        Assert.True(ownTarget.IsAlive);
        Assert.Null(RenderTexture.Active);
        Assert.Empty(Directory.GetFiles(_host.DataDirectory, "*.png"));
        _host.Step(3);
        Assert.Equal(3, _host.Errors.Count());
    }
}
