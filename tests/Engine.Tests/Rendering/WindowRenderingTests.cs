/*
 * Draws small scenes through a real window and checks single pixels or boxes of pixels in the
 * captured frame. The constructor makes the host, a camera and a capturer; a test then adds its
 * own sprites, texts or label. CaptureAfter steps the host and returns the picture that the
 * capturer's routine took at the end of the last step. Captured pixels count from the bottom left,
 * and the camera's starting view puts the world origin at (640, 360).
 */
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Rendering;

/// <summary>Draws real frames in a 1280x720 window and reads them back.</summary>
public sealed class WindowRenderingTests : IDisposable
{
    private static readonly Rgba32 Background = new(10, 20, 30);
    /// <summary>
    /// Field initializers run before the constructor body, so the host is started by the time the
    /// constructor creates scene objects.
    /// </summary>
    private readonly EngineTestHost _host = WindowFactAttribute.StartHost();
    private readonly Capturer _capturer;

    public WindowRenderingTests()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        _capturer = new SceneObject("capturer").AddComponent<Capturer>();
    }

    public void Dispose() => _host.Dispose();

    [WindowFact]
    public void Frame_CameraSpriteAndText_DrawsEachWhereItBelongs()
    {
        Sprite("red", new Vector3(-300, 100, 0), Rgba32.Red, 80);
        Text("hello", new Vector3(200, 0, 0), "你好世界");
        Text("other", new Vector3(200, -200, 0), "开始游戏");

        var frame = CaptureAfter(frames: 3);

        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        Assert.Equal(Background, frame.GetPixel(2, 2));
        Assert.Equal(Background, frame.GetPixel(1277, 717));

        // World (x, y) is at screen pixel (640 + x, 360 + y) counted from the bottom left.
        Assert.Equal(Rgba32.Red, frame.GetPixel(640 - 300, 360 + 100));
        // The sprite is 80 pixels wide, so it ends 40 pixels from its centre at x 340; x 385 lies
        // 45 away and must show the background.
        Assert.Equal(Background, frame.GetPixel(640 - 300 + 45, 360 + 100));

        // The box starts at (730, 330) and measures 220x60, which centres it on the text's screen
        // position (840, 360). The second box has the same size, so the two can be compared.
        var hello = Lit(frame, 640 + 200 - 110, 360 - 30, 220, 60);
        var other = Lit(frame, 640 + 200 - 110, 360 - 200 - 30, 220, 60);
        // The box holds 220 * 60 = 13200 pixels, so the limit of 400 asks for about 3 percent of
        // them to be lit.
        Assert.True(hello.Count(p => p) > 400, "the Chinese text should cover a good part of its box");

        // With a font that lacks the characters both texts would be the same row of placeholder glyphs.
        Assert.NotEqual(hello, other);
        Assert.False(FontLibrary.UsesFallback);
        Assert.Empty(_host.Errors);
    }

    [WindowFact]
    public void Frame_OverlappingSprites_HigherSortingOrderIsOnTop()
    {
        // Both sprites cover the same pixels at the same depth. Blue is created first, so drawing
        // in plain creation order would leave green on top and fail the test.
        Sprite("blue", Vector3.Zero, Rgba32.Blue, 100).SortingOrder = 5;
        Sprite("green", Vector3.Zero, Rgba32.Green, 100);

        var frame = CaptureAfter(frames: 2);

        Assert.Equal(Rgba32.Blue, frame.GetPixel(640, 360));
    }

    [WindowFact]
    public void Frame_CameraMovedAndZoomed_SpriteFollowsTheView()
    {
        var camera = Camera.Main!;
        // Camera and sprite share x 500, which puts the sprite at the screen centre. If the move
        // were ignored, the sprite would land outside the window.
        camera.Transform.Position = new Vector3(500, 0, 0);
        // The view reaches 180 units up and down from its centre, so 360 units fill 720 pixel
        // rows, two pixels to a unit.
        camera.OrthographicSize = 180;
        var sprite = Sprite("red", new Vector3(500, 0, 0), Rgba32.Red, 20);
        sprite.Transform.LocalScale = new Vector3(2, 1, 1);

        var frame = CaptureAfter(frames: 2);

        // Two screen pixels per unit: the sprite is 80x40 pixels around the centre.
        Assert.Equal(Rgba32.Red, frame.GetPixel(640 + 38, 360));
        // The half width is 20 * 2 * 2 / 2 = 40 pixels and the half height 20, so the probes at 38
        // and 42, and at 18 and 22, sit two pixels inside and outside an edge.
        Assert.Equal(Background, frame.GetPixel(640 + 42, 360));
        Assert.Equal(Rgba32.Red, frame.GetPixel(640, 360 + 18));
        Assert.Equal(Background, frame.GetPixel(640, 360 + 22));
    }

    [WindowFact]
    public void Apply_ChangedPixels_ReachTheNextFrame()
    {
        var sprite = Sprite("sprite", Vector3.Zero, Rgba32.Red, 32);
        // Draws the red version once, so that the green pixels must replace a texture already in
        // use.
        CaptureAfter(frames: 1);

        sprite.Texture!.Fill(Rgba32.Green);
        sprite.Texture.Apply();
        var frame = CaptureAfter(frames: 1);

        Assert.Equal(Rgba32.Green, frame.GetPixel(640, 360));
        // Still one after the change, so Apply did not leave a second GPU texture behind. The two
        // captured frames are Texture2D objects as well but do not add to the count.
        Assert.Equal(1, GpuTextures.Count);
        EngineObject.Destroy(sprite.Texture);
        // The GPU texture is expected to be gone after the step that follows Destroy, not right
        // after the call.
        _host.Step();
        Assert.Equal(0, GpuTextures.Count);
    }

    [WindowFact]
    public void GuiLabel_InOnGui_IsDrawnOverTheCameras()
    {
        // The sprite's centre is at pixel (100, 690), so it covers x 0 to 200 and reaches past the
        // top edge of the window.
        Sprite("under", new Vector3(-640 + 100, 360 - 30, 0), Rgba32.Blue, 200);
        new SceneObject("gui").AddComponent<LabelDrawer>();

        var frame = CaptureAfter(frames: 2);

        // The label's box, top-left (20, 10) in screen pixels with y down, lies over the blue sprite.
        var box = frame.GetPixels(20, 720 - 10 - 40, 200, 40);
        // Glyph edges can blend with the blue behind them, so a pixel with strong red and green
        // and weak blue counts as well as the exact label colour.
        Assert.Contains(box, p => p == Rgba32.Yellow || (p.R > 200 && p.G > 200 && p.B < 100));
        Assert.Contains(box, p => p == Rgba32.Blue);
        Assert.Empty(_host.Errors);
    }

    [WindowFact]
    public void Frames_InSteadyState_AllocateNothing()
    {
        Sprite("sprite", new Vector3(-100, 0, 0), Rgba32.Red, 32);
        Text("label", new Vector3(100, 0, 0), "你好 Lantern");
        new SceneObject("gui").AddComponent<LabelDrawer>();
        // Warm-up frames take the one-time allocations, such as those of first use, out of the
        // measurement.
        _host.Step(5);

        // The counter covers the current thread only, and it adds up over the 20 frames, so one
        // allocation in a single frame fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [WindowFact]
    public void CaptureToFile_OutsideEndOfFrame_WritesThePngWhenTheFrameIsDone()
    {
        Sprite("red", Vector3.Zero, Rgba32.Red, 50);
        _host.Step();

        // The call returns the path at once, but the file appears only when the next step finishes
        // its frame.
        var path = ScreenCapture.CaptureToFile("shot.png");
        Assert.False(File.Exists(path));
        _host.Step();

        var shot = Texture2D.Decode(File.ReadAllBytes(path));
        Assert.Equal(Path.Combine(_host.DataDirectory, "shot.png"), path);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.Equal(Rgba32.Red, shot.GetPixel(640, 360));
        Assert.Equal(Background, shot.GetPixel(0, 0));
    }

    [WindowFact]
    public void CaptureToTexture_OutsideEndOfFrame_ThrowsSayingWhenItWorks()
    {
        _host.Step();

        // The call comes between two steps, where no frame is at its end. The message must name
        // the instruction a routine has to yield first.
        var error = Assert.Throws<InvalidOperationException>(() => ScreenCapture.CaptureToTexture());

        Assert.Contains("WaitForEndOfFrame", error.Message, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Text_WithoutAChineseFont_FallsBackWithOneWarning()
    {
        // A locator that returns null makes the font search come up empty. It is replaced before
        // the texts are created and drawn.
        FontLibrary.Locator = () => null;
        Text("a", new Vector3(0, 100, 0), "Score 10");
        Text("b", new Vector3(0, -100, 0), "分数");

        var frame = CaptureAfter(frames: 3);

        var warnings = _host.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // Two texts drawn over three frames must still give a single warning, so it may not be
        // repeated per text or per frame.
        Assert.Single(warnings);
        Assert.Contains("fonts-noto-cjk", warnings[0], StringComparison.Ordinal);
        Assert.True(FontLibrary.UsesFallback);
        Assert.Contains(Lit(frame, 640 - 100, 360 + 100 - 20, 200, 40), p => p);
    }

    /// <summary>
    /// Gives one flag per pixel, true where it differs from the background, in the order of
    /// GetPixels; boxes of equal size can thus be compared position by position.
    /// </summary>
    private static bool[] Lit(Texture2D frame, int x, int y, int width, int height) =>
        [.. frame.GetPixels(x, y, width, height).Select(p => p != Background)];

    private static SpriteRenderer Sprite(string name, Vector3 position, Rgba32 color, int size)
    {
        var texture = new Texture2D(size, size);
        texture.Fill(color);
        var sprite = new SceneObject(name).AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.Transform.Position = position;
        return sprite;
    }

    private static TextRenderer Text(string name, Vector3 position, string text)
    {
        var label = new SceneObject(name).AddComponent<TextRenderer>();
        label.Text = text;
        label.FontSize = 48;
        label.Transform.Position = position;
        return label;
    }

    /// <summary>
    /// Runs the given number of steps and captures the last one. For 3 it steps twice, starts the
    /// routine, which waits for the end of the frame, and steps once more; for 1 only the capturing
    /// step draws. The count must be at least 1. The routine has to be over by then, or Frame could
    /// still hold an earlier picture.
    /// </summary>
    private Texture2D CaptureAfter(int frames)
    {
        _host.Step(frames - 1);
        var routine = _capturer.CaptureAtEndOfFrame();
        _host.Step();
        Assert.False(routine.IsRunning);
        return _capturer.Frame ?? throw new InvalidOperationException("No frame was captured.");
    }

    private sealed class Capturer : ScriptComponent
    {
        public Texture2D? Frame { get; private set; }

        public Routine CaptureAtEndOfFrame() => StartRoutine(Capture());

        private System.Collections.IEnumerator Capture()
        {
            // CaptureToTexture throws outside the end of a frame, so the routine has to wait for
            // it first.
            yield return new WaitForEndOfFrame();
            Frame = ScreenCapture.CaptureToTexture();
        }
    }

    private sealed class LabelDrawer : ScriptComponent
    {
        /// <summary>
        /// The position must match the box that GuiLabel_InOnGui_IsDrawnOverTheCameras reads.
        /// </summary>
        protected override void OnGui() => Gui.Label(20, 10, "设置 Settings", 32, Rgba32.Yellow);
    }
}
