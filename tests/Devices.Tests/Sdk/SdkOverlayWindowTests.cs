/*
 * Runs the ad overlays in a real window and judges them by the pixels of captured frames. The
 * constructor adds a camera with a known background colour, so seeing that colour means the game
 * shows through and seeing another means an overlay covers it. Capturer steps the host and grabs a
 * finished frame, while SdkReceiver records the events sent to the game. Captured pixels count
 * rows from the bottom, but the button rectangle counts from the top.
 */
using System.Collections;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Devices.Tests.Sdk;

/// <summary>The stand-in's overlays in a real window: drawn over the game, closed by the pointer.</summary>
public sealed class SdkOverlayWindowTests : IDisposable
{
    private static readonly Rgba32 Background = new(200, 40, 40);
    private readonly EngineTestHost _host = new(headless: false);
    private readonly SdkReceiver _receiver;
    private readonly Capturer _capturer;

    public SdkOverlayWindowTests()
    {
        _host.Adopt();
        new SceneObject("camera").AddComponent<Camera>().BackgroundColor = Background;
        _receiver = SdkReceiver.Create();
        _capturer = new SceneObject("capturer").AddComponent<Capturer>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Follows one video from shown to closed: the overlay hides the background, stays up while
    /// nobody acts, and after a click sends event 3/101 and lets the background show again.
    /// </summary>
    [WindowFact]
    public void VideoOverlay_CoversTheGameUntilItsCloseButtonIsClicked()
    {
        DesktopSdkManager.Install(new SdkAnswers { VideoSeconds = 60 });
        using var manager = new AndroidJavaClass(DesktopSdkManager.ClassName);
        using var ads = manager.GetStatic<AndroidJavaObject>("adSdkManager");
        ads.Call("showVideo", "adReward", "u", "e");
        // The overlay does not have to be up when showVideo returns, so frames are run until it
        // reports itself.
        _host.StepUntil(() => DesktopSdkManager.IsAdShowing);

        var covered = _capturer.After(_host, 2);
        var button = DesktopSdkManager.AdCloseButton;
        Assert.True(Dark(covered.GetPixel(40, covered.Height / 2)), "the overlay covers the game");
        // Samples 4 pixels inside the button's top left corner. The row is flipped because Y grows
        // downwards: with a height of 720 and a button Y of 20, the row read is 696.
        Assert.True(IsNear(covered.GetPixel((int)button.X + 4, covered.Height - (int)button.Y - 4), new Rgba32(55, 64, 92)), "the close button is drawn in the top right corner");

        // Unscripted in a window, the ad waits for the player.
        _host.Step(20);
        Assert.True(DesktopSdkManager.IsAdShowing);

        var centre = OverlayDrawing.CentreForInput(button);
        ScriptedInput.PointerDown(centre);
        ScriptedInput.PointerUp(centre);
        _host.Step(3);

        Assert.Equal("OnEventMsg 3/101", _receiver.Summary.Last());
        Assert.False(DesktopSdkManager.IsAdShowing);
        // The camera's own colour must come back exactly, so this check uses no tolerance.
        Assert.Equal(Background, _capturer.After(_host, 2).GetPixel(40, covered.Height / 2));
    }

    [WindowFact]
    public void Banner_IsAStripAlongTheBottom()
    {
        DesktopSdkManager.Install(new SdkAnswers());
        using var manager = new AndroidJavaClass(DesktopSdkManager.ClassName);
        using var ads = manager.GetStatic<AndroidJavaObject>("adSdkManager");
        ads.Call("showBanner", "adRewardBanner");
        _host.Step(3);

        var frame = _capturer.After(_host, 2);

        // Pixels count from the bottom: the strip is the bottom 90 rows, the game shows above it.
        Assert.True(IsNear(frame.GetPixel(10, 10), new Rgba32(48, 48, 72)), "the strip at the bottom");
        Assert.Equal(Background, frame.GetPixel(10, 200));
    }

    private static bool Dark(Rgba32 pixel) => pixel.R < 40 && pixel.G < 40 && pixel.B < 50;

    /// <summary>
    /// Allows each channel to be off by 12, so an expected red of 55 accepts 43 to 67. Alpha is not
    /// compared.
    /// </summary>
    private static bool IsNear(Rgba32 pixel, Rgba32 expected) =>
        Math.Abs(pixel.R - expected.R) <= 12 && Math.Abs(pixel.G - expected.G) <= 12 && Math.Abs(pixel.B - expected.B) <= 12;

    private sealed class Capturer : ScriptComponent
    {
        private Texture2D? _frame;

        /// <summary>
        /// Steps the given number of frames in total and returns the picture of the last one. The
        /// routine is started just before the final step, so After(host, 2) runs one plain frame
        /// and captures on the second.
        /// </summary>
        public Texture2D After(EngineTestHost host, int frames)
        {
            host.Step(frames - 1);
            StartRoutine(Capture());
            host.Step();
            return _frame ?? throw new InvalidOperationException("No frame was captured.");
        }

        /// <summary>
        /// Waiting for the end of the frame puts the capture after drawing, so overlays are in the
        /// picture.
        /// </summary>
        private IEnumerator Capture()
        {
            yield return new WaitForEndOfFrame();
            _frame = ScreenCapture.CaptureToTexture();
        }
    }
}
