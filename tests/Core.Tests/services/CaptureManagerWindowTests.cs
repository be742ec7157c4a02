/*
 * Takes real captures in a window and compares single pixels with positions worked out from the
 * scene. The constructor places one red and one blue square and hides the blue one from the main
 * camera by its layer, so a pixel's colour tells which camera drew it. Captures are requested
 * first and completed by stepping the host; their textures then arrive in a shared list, and files
 * are decoded again for comparison. Pixel coordinates count from the bottom left in textures as on
 * the screen.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Services;

/// <summary>
/// Captures of a 1280x720 window of known colours, read back from the returned textures and the saved PNG
/// files. World (x, y) is screen pixel (640 + x, 360 + y) from the bottom left.
/// </summary>
public sealed class CaptureManagerWindowTests : IDisposable
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly Rgba32 Background = new(10, 20, 30);
    private readonly EngineTestHost _host = WindowFactAttribute.StartHost();
    private readonly Camera _camera;
    private readonly CaptureManager _capture;
    /// <summary>
    /// Filled by the capture callbacks in the order they complete. It stays empty when a capture
    /// fails, because then no callback is made.
    /// </summary>
    private readonly List<Texture2D> _delivered = [];

    // Red 80x80 up left around screen (240, 560); blue 80x80 down right around (1040, 160), on layer 8.
    public CaptureManagerWindowTests()
    {
        _camera = new SceneObject("camera").AddComponent<Camera>();
        _camera.BackgroundColor = Background;
        // The mask lets through every layer but 8, so the blue square is missing from anything
        // this camera draws.
        _camera.CullingMask = ~(1 << 8);
        Sprite("red", new Vector3(-400, 200, 0), Rgba32.Red, 0);
        Sprite("blue", new Vector3(400, -200, 0), Rgba32.Blue, 8);
        _capture = CaptureManager.Instance;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [WindowFact]
    public void CaptureScreen_EmptyName_WritesScreenshotPngUnderThePersistentRootOnceTheFrameIsDone()
    {
        _capture.CaptureScreen("");
        var path = Path.Combine(_host.DataDirectory, "Screenshot.png");
        Assert.False(File.Exists(path));
        _host.Step();

        var shot = Texture2D.Decode(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.Equal(Rgba32.Red, shot.GetPixel(240, 560));
        // The blue square's centre, which reads as background because the main camera skips its
        // layer.
        Assert.Equal(Background, shot.GetPixel(1040, 160));
        Assert.Equal(Background, shot.GetPixel(0, 0));
    }

    [WindowFact]
    public void CaptureScreenTex_JpgName_CallsBackAtTheEndOfTheFrameAndStillWritesPng()
    {
        var path = CaptureManager.CombinePath("screen", CaptureManager.ImageFormat.jpg);

        _capture.CaptureScreenTex(path, _delivered.Add);
        Assert.Empty(_delivered);
        _host.Step();

        var texture = Assert.Single(_delivered);
        var bytes = File.ReadAllBytes(path);
        // The path ends in .jpg, so only the leading bytes can show that the content is PNG.
        Assert.Equal(PngSignature, bytes[..8]);
        Assert.Equal(texture.GetPixels(), Texture2D.Decode(bytes).GetPixels());
        Assert.Equal((1280, 720), (texture.Width, texture.Height));
        Assert.Equal(Rgba32.Red, texture.GetPixel(240, 560));
        // The square reaches 40 pixels from its centre, to row 600; row 605 is just above it.
        Assert.Equal(Background, texture.GetPixel(240, 560 + 45));
        Assert.Empty(_host.Errors);
    }

    [WindowFact]
    public void CaptureRectTex_FractionalWidth_TruncatesAndReadsTheRectangleUpright()
    {
        var path = CaptureManager.CombinePath("rect");

        // Columns 160..260, rows 500..580: background, with the red square's corner from (200, 520) on.
        var gameTarget = new RenderTexture(32, 32);
        // The game has its own active render texture. The capture must read the screen all the
        // same and put this one back afterwards.
        RenderTexture.Active = gameTarget;
        _capture.CaptureRectTex(new Rect(160, 500, 100.9f, 80), path, _delivered.Add, TextureFormat.RGB24);
        // Columns 1230 to 1330 and rows -30 to 30 overlap the screen in 50 columns and 30 rows.
        // That part lands in columns 0 to 49 and rows 30 to 59 of the texture, because the rows
        // below the screen come first.
        _capture.CaptureRectTex(new Rect(1230, -30, 100, 60), null, _delivered.Add);
        _host.Step();

        Assert.Same(gameTarget, RenderTexture.Active);

        Assert.Equal(2, _delivered.Count);
        var rect = _delivered[0];
        Assert.Equal((100, 80, TextureFormat.RGB24), (rect.Width, rect.Height, rect.Format));
        // The red square starts at screen (200, 520), which is (200 - 160, 520 - 500) = (40, 20)
        // here. The pixels just left of and below that corner must still be background, so a shift
        // by one or a flipped image would fail.
        Assert.Equal(Background, rect.GetPixel(39, 20));
        Assert.Equal(Background, rect.GetPixel(40, 19));
        Assert.Equal(Rgba32.Red, rect.GetPixel(40, 20));
        Assert.Equal(Rgba32.Red, rect.GetPixel(99, 79));
        Assert.Equal(rect.GetPixels(), Texture2D.Decode(File.ReadAllBytes(path)).GetPixels());

        // Off the screen's corner only the part on it is read; the rest stays transparent.
        var corner = _delivered[1];
        Assert.Equal(Rgba32.Transparent, corner.GetPixel(49, 29));
        Assert.Equal(Rgba32.Transparent, corner.GetPixel(50, 30));
        Assert.Equal(Background, corner.GetPixel(49, 30));
        Assert.Equal(50 * 30, corner.GetPixels().Count(p => p == Background));
    }

    /// <summary>
    /// Order matters: the first camera clears and draws red, then the overlay adds blue without
    /// clearing. The overlay is disabled, so only the capture makes it render. Both cameras end
    /// with no target, even the one that had its own, but that texture stays alive.
    /// </summary>
    [WindowFact]
    public void CaptureCameraTex_TwoCameras_RendersThemOffScreenInOrderAndLeavesThemWithoutTargets()
    {
        var overlay = new SceneObject("overlay").AddComponent<Camera>();
        overlay.ClearsBackground = false;
        overlay.CullingMask = 1 << 8;
        overlay.Enabled = false;
        var ownTarget = new RenderTexture(64, 64);
        _camera.TargetTexture = ownTarget;
        var path = CaptureManager.CombinePath("cameras");

        _capture.CaptureCameraTex([_camera, overlay], new Rect(0, 0, 640, 360), path, _delivered.Add);
        _host.Step();

        // Half the window's size: world (x, y) lands on pixel (320 + x / 2, 180 + y / 2).
        var texture = Assert.Single(_delivered);
        Assert.Equal((640, 360), (texture.Width, texture.Height));
        // Red at world (-400, 200) gives (320 - 200, 180 + 100) = (120, 280); blue at (400, -200)
        // gives (520, 80).
        Assert.Equal(Rgba32.Red, texture.GetPixel(120, 280));
        Assert.Equal(Rgba32.Blue, texture.GetPixel(520, 80));
        Assert.Equal(Background, texture.GetPixel(120, 80));
        Assert.Equal(texture.GetPixels(), Texture2D.Decode(File.ReadAllBytes(path)).GetPixels());
        Assert.Null(_camera.TargetTexture);
        Assert.Null(overlay.TargetTexture);
        Assert.True(ownTarget.IsAlive);
        Assert.Null(RenderTexture.Active);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// The rectangle's size sets the size of the off-screen target, and its corner sets where
    /// reading starts. Reading 640 columns from column 320 finds only 320, so the other 320 x 360
    /// pixels stay transparent. The red square, at column 120 of the target, falls outside the part
    /// read.
    /// </summary>
    [WindowFact]
    public void CaptureCameraTex_RectangleNotAtTheOrigin_ReadsTheTargetFromThatCornerAndLeavesThePastItTransparent()
    {
        _capture.CaptureCameraTex(_camera, new Rect(320, 0, 640, 360), null, _delivered.Add);
        _host.Step();

        // The target is 640x360; from column 320 on, its right half lands on the texture's left half.
        var texture = Assert.Single(_delivered);
        Assert.Equal(Background, texture.GetPixel(0, 0));
        Assert.Equal(Background, texture.GetPixel(319, 359));
        Assert.Equal(Rgba32.Transparent, texture.GetPixel(320, 0));
        Assert.Equal(320 * 360, texture.GetPixels().Count(p => p == Rgba32.Transparent));
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// One path has a missing parent folder, the other has a file where the folder should be.
    /// CaptureScreen also reports its failure through the error list here instead of throwing at
    /// the call.
    /// </summary>
    [WindowFact]
    public void TextureCapture_FolderThatCannotBeWritten_IsAClearErrorWithoutCallbackAndTheGameGoesOn()
    {
        var missing = Path.Combine(_host.DataDirectory, "no such folder", "shot.png");
        var underAFile = Path.Combine(_host.DataDirectory, "file.png", "x.png");
        File.WriteAllText(Path.Combine(_host.DataDirectory, "file.png"), "a file, not a folder");

        _capture.CaptureScreenTex(missing, _delivered.Add);
        _capture.CaptureRectTex(new Rect(0, 0, 10, 10), underAFile, _delivered.Add);
        _capture.CaptureScreen(missing);
        _host.Step();

        Assert.Empty(_delivered);
        var errors = _host.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("could not be saved to " + missing, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("could not be saved to " + underAFile, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("screenshot could not be written to " + missing, StringComparison.Ordinal));
        Assert.False(File.Exists(missing));

        // A capture to a valid path must still work after the failures, and the error count must
        // stay at three.
        _capture.CaptureScreenTex(CaptureManager.CombinePath("after"), _delivered.Add);
        _host.Step();
        Assert.Single(_delivered);
        Assert.Equal(3, _host.Errors.Count());
    }

    /// <summary>
    /// The position is the square's centre, so it covers 40 pixels to each side. The layer is set
    /// on the scene object and decides which camera's culling mask lets it through.
    /// </summary>
    private static void Sprite(string name, Vector3 position, Rgba32 color, int layer)
    {
        var texture = new Texture2D(80, 80);
        texture.Fill(color);
        var sprite = new SceneObject(name).AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.Transform.Position = position;
        sprite.SceneObject.Layer = layer;
    }
}
