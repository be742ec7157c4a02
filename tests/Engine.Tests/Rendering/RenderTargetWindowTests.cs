/*
 * Renders a fixed scene of two coloured squares in a real window and checks the pixels read back
 * from the screen and from render targets. The constructor sets up the host, camera, routine
 * runner and sprites that the tests share. Targets can be read between frames once they are
 * active, but the screen can only be read at the end of a frame, so those reads go through
 * ReadAtEndOfFrame, which runs them in a routine during one step. Expected positions all follow
 * from the sprite positions and the window size.
 */
using System.Collections;
using System.Numerics;
using Lantern.Testing;
using Lantern.Testing.Routines;

namespace Lantern.Engine.Tests.Rendering;

/// <summary>Render targets, one-off camera renders and ReadPixels in a real 1280x720 window.</summary>
public sealed class RenderTargetWindowTests : IDisposable
{
    private static readonly Rgba32 Background = new(10, 20, 30);
    private readonly EngineTestHost _host = WindowFactAttribute.StartHost();
    private readonly Camera _camera;
    private readonly RoutineRunner _runner;

    // World (x, y) is screen pixel (640 + x, 360 + y) from the bottom left: red up left, blue down right.
    public RenderTargetWindowTests()
    {
        _camera = new SceneObject("camera").AddComponent<Camera>();
        _camera.BackgroundColor = Background;
        _runner = RoutineRunner.Create("end of frame");
        // Each square is 80 pixels wide and centred on its position. Red is centred on screen
        // pixel (240, 560), so it covers columns 200 to 279 and rows 520 to 599. Moving or
        // resizing a sprite breaks the pixel numbers in the tests.
        Sprite("red", new Vector3(-400, 200, 0), Rgba32.Red, 80);
        Sprite("blue", new Vector3(400, -200, 0), Rgba32.Blue, 80);
    }

    public void Dispose() => _host.Dispose();

    [WindowFact]
    public void CameraRender_IntoATarget_ReadsBackUprightWithTheWholeViewScaled()
    {
        var target = new RenderTexture(320, 180, 16);
        _camera.TargetTexture = target;
        _host.Step();

        var outsideFrame = new Texture2D(320, 180);
        // The step has finished, so this render happens between frames. That is allowed because
        // the camera has a target.
        _camera.Render();
        RenderTexture.Active = target;
        outsideFrame.ReadPixels(new Rect(0, 0, 320, 180), 0, 0);
        RenderTexture.Active = null;

        // A quarter of the window's size: world (x, y) lands on target pixel (160 + x / 4, 90 + y / 4).
        Assert.Equal(Rgba32.Red, outsideFrame.GetPixel(60, 140));
        Assert.Equal(Rgba32.Blue, outsideFrame.GetPixel(260, 40));
        Assert.Equal(Background, outsideFrame.GetPixel(60, 40));
        Assert.Equal(Background, outsideFrame.GetPixel(260, 140));
        // Red is 80 / 4 = 20 pixels high here, centred on row 140, so row 152 is just above it. A
        // view that was cropped instead of scaled would fail here.
        Assert.Equal(Background, outsideFrame.GetPixel(60, 140 + 12));
        Assert.Empty(_host.Errors);
    }

    [WindowFact]
    public void CameraWithTarget_InTheFrame_DrawsIntoItInsteadOfTheScreen()
    {
        var other = new SceneObject("screen camera").AddComponent<Camera>();
        other.BackgroundColor = Rgba32.Green;
        // With an empty mask this camera draws only its green background, so any other colour on
        // the screen must have leaked from the first camera.
        other.CullingMask = 0;
        var target = new RenderTexture(640, 360);
        _camera.TargetTexture = target;

        var screen = ReadAtEndOfFrame(new Rect(0, 0, 1280, 720), 1280, 720);
        // The step inside ReadAtEndOfFrame has also drawn the target, so it can now be read
        // without another frame.
        RenderTexture.Active = target;
        var offScreen = new Texture2D(640, 360);
        offScreen.ReadPixels(new Rect(0, 0, 640, 360), 0, 0);
        RenderTexture.Active = null;

        Assert.All(screen.GetPixels(0, 0, 1280, 720), p => Assert.Equal(Rgba32.Green, p));
        // The target is half the window's size, so world (-400, 200) lands 200 left of and 100
        // above its centre (320, 180).
        Assert.Equal(Rgba32.Red, offScreen.GetPixel(320 - 200, 180 + 100));
        Assert.Equal(Rgba32.Blue, offScreen.GetPixel(320 + 200, 180 - 100));
    }

    [WindowFact]
    public void Frames_WithACameraDrawingIntoATarget_AllocateNothingInSteadyState()
    {
        _camera.TargetTexture = new RenderTexture(320, 180, 24);
        new SceneObject("screen camera").AddComponent<Camera>();
        // Warm-up frames, so that one-time allocations are over before measuring starts.
        _host.Step(5);

        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(20);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [WindowFact]
    public void ReadPixels_ScreenRectangle_CopiesItUprightToTheDestinationCorner()
    {
        // Screen columns 160..259 and rows 500..579: background, with the red square from (200, 520) on.
        var texture = ReadAtEndOfFrame(new Rect(160.7f, 500.2f, 100.9f, 80), 112, 90, destX: 10, destY: 5);

        Assert.Equal(Rgba32.Transparent, texture.GetPixel(5, 2));
        Assert.Equal(Background, texture.GetPixel(10, 5));
        Assert.Equal(Background, texture.GetPixel(10 + 39, 5 + 20));
        Assert.Equal(Background, texture.GetPixel(10 + 40, 5 + 19));
        Assert.Equal(Rgba32.Red, texture.GetPixel(10 + 40, 5 + 20));
        Assert.Equal(Rgba32.Red, texture.GetPixel(10 + 99, 5 + 79));
        // One past the copied 100 columns. Pixels outside the block keep the transparent value the
        // texture started with.
        Assert.Equal(Rgba32.Transparent, texture.GetPixel(10 + 100, 5));
        Assert.Equal(Rgba32.Transparent, texture.GetPixel(10, 5 + 80));
    }

    [WindowFact]
    public void ReadPixels_RectanglePartlyOrWhollyOffScreen_CopiesOnlyWhatIsOnIt()
    {
        // Rectangle, then the first texture pixel that the screen reaches (null for none); the corners are background.
        (Rect Source, (int X, int Y)? First, int Copied)[] cases =
        [
            (new Rect(-50, -60, 100, 100), (50, 60), 50 * 40),
            (new Rect(1230, 670, 100, 100), (0, 0), 50 * 50),
            (new Rect(5000, 5000, 100, 100), null, 0),
            (new Rect(-500, -500, 100, 100), null, 0),
            (new Rect(-3e9f, 0, 6e9f, 1), null, 0),
            (new Rect(0, 0, 6e9f, 0.5f), null, 0),
            (new Rect(0.9f, 0, 1.9f, 1.9f), (0, 0), 1),
        ];

        // In the first case 50 columns and 60 rows lie off screen, so copying starts at (50, 60)
        // and fills 50 * 40 pixels. In the fifth, the rectangle spans the screen, but its first
        // visible column is three billion in, far past the 100-pixel texture. A height of 0.5 is
        // cut to no rows, and in the last case 1.9 is cut to a single pixel.
        foreach (var (source, first, count) in cases)
        {
            var texture = ReadAtEndOfFrame(source, 100, 100);

            Assert.Equal(count, texture.GetPixels().Count(p => p == Background));
            // Together the two counts make up all 100 * 100 pixels, so nothing but background may
            // have been copied and the rest is untouched.
            Assert.Equal(10000 - count, texture.GetPixels().Count(p => p == Rgba32.Transparent));
            if (first is var (x, y))
            {
                Assert.Equal(Background, texture.GetPixel(x, y));
            }
        }
    }

    [WindowFact]
    public void ReadPixels_NewTargetIntoRgb24_ReadsOpaqueBlackAndAReleasedTargetComesBackCleared()
    {
        var target = new RenderTexture(16, 16);
        _camera.TargetTexture = target;
        _host.Step();
        RenderTexture.Active = target;
        var drawn = new Texture2D(16, 16);
        drawn.ReadPixels(new Rect(0, 0, 16, 16), 0, 0);
        // A square target shows world x from -360 to 360, and the squares begin exactly at those
        // edges, so only background is visible.
        Assert.All(drawn.GetPixels(), p => Assert.Equal(Background, p));

        target.Release();
        // Detaching the camera keeps it from drawing into the target again. The target is still
        // the active one, so the reads below create it anew with cleared contents.
        _camera.TargetTexture = null;
        var transparent = new Texture2D(16, 16);
        var opaque = new Texture2D(16, 16, TextureFormat.RGB24, false);
        transparent.ReadPixels(new Rect(0, 0, 16, 16), 0, 0);
        opaque.ReadPixels(new Rect(0, 0, 16, 16), 0, 0);

        Assert.True(target.IsCreated);
        Assert.All(transparent.GetPixels(), p => Assert.Equal(Rgba32.Transparent, p));
        Assert.All(opaque.GetPixels(), p => Assert.Equal(Rgba32.Black, p));
    }

    [WindowFact]
    public void ReadPixelsAndRenderOfTheScreen_OutsideTheFrame_ThrowSayingWhenTheyWork()
    {
        // After a full step the host is between frames, when the screen can be neither read nor
        // drawn to.
        _host.Step();

        var read = Assert.Throws<InvalidOperationException>(() => new Texture2D(4, 4).ReadPixels(new Rect(0, 0, 4, 4), 0, 0));
        // This camera has no target, so Render would have to draw to the screen.
        var render = Assert.Throws<InvalidOperationException>(_camera.Render);

        Assert.Contains("WaitForEndOfFrame", read.Message, StringComparison.Ordinal);
        Assert.Contains("TargetTexture", render.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Adds a square of one colour. The camera shows one unit per pixel in the window, so the
    /// texture size is also its size on screen.
    /// </summary>
    private static void Sprite(string name, Vector3 position, Rgba32 color, int size)
    {
        var texture = new Texture2D(size, size);
        texture.Fill(color);
        var sprite = new SceneObject(name).AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.Transform.Position = position;
    }

    /// <summary>
    /// Starts a routine that waits for the end of the frame, then steps once so that the read
    /// happens inside that frame. The check on IsRunning proves that the routine got past its wait,
    /// since otherwise an unfilled texture would be returned.
    /// </summary>
    private Texture2D ReadAtEndOfFrame(Rect source, int width, int height, int destX = 0, int destY = 0)
    {
        var texture = new Texture2D(width, height);
        var routine = _runner.StartRoutine(AtEndOfFrame(() => texture.ReadPixels(source, destX, destY)));
        _host.Step();
        Assert.False(routine.IsRunning);
        Assert.Empty(_host.Errors);
        return texture;
    }

    private static IEnumerator AtEndOfFrame(Action action)
    {
        yield return new WaitForEndOfFrame();
        action();
    }
}
