/*
 * Checks that the frame-rate label shows green text at the top left and allocates nothing once it
 * is running. The frames are measured first and the screen is captured afterwards, because the
 * capture allocates memory itself.
 */
using System.Collections;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Util;

/// <summary>The frame-rate label in a real 1280x720 window, read back from the screen.</summary>
public sealed class FPSDisplayWindowTests : IDisposable
{
    private readonly EngineTestHost _host = WindowFactAttribute.StartHost();

    public void Dispose() => _host.Dispose();

    [WindowFact]
    public void FPSDisplay_DrawsGreenTextAtTheTopLeft_WithoutAllocatingPerFrame()
    {
        new SceneObject("camera").AddComponent<Camera>().BackgroundColor = Rgba32.Black;
        new SceneObject("fps").AddComponent<FPSDisplay>();
        var capturer = new SceneObject("capturer").AddComponent<FrameGrabber>();
        // Lets one-off start-up allocations happen before the measurement begins.
        _host.Step(60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Grab only starts the routine; the frame stepped next brings it to its end, where the
        // picture is taken.
        capturer.Grab();
        _host.Step();
        var frame = capturer.Frame!;

        // The label's line, y 10 to 40 from the top, holds green text; the rows below it stay black.
        bool IsGreen(Rgba32 p) => p.G > 150 && p.R < 80 && p.B < 80;
        // Rows are counted from the bottom, so 680 to 710 here is 10 to 40 from the top.
        var line = frame.GetPixels(0, 720 - 40, 300, 30);
        Assert.Contains(line, IsGreen);
        Assert.DoesNotContain(frame.GetPixels(0, 720 - 120, 300, 60), IsGreen);
        Assert.Empty(_host.Errors);
    }

    private sealed class FrameGrabber : ScriptComponent
    {
        public Texture2D? Frame { get; private set; }

        public void Grab() => StartRoutine(Capture());

        private IEnumerator Capture()
        {
            yield return new WaitForEndOfFrame();
            Frame = ScreenCapture.CaptureToTexture();
        }
    }
}
