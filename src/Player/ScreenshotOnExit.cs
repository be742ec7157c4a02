using System.Collections;
using Lantern.Engine;

namespace Lantern.Player;

/// <summary>Saves the last frame as a PNG when the Player stops, for checking what the window showed.</summary>
internal sealed class ScreenshotOnExit : ScriptComponent
{
    public string Path { get; set; } = string.Empty;

    public bool Saved { get; private set; }

    /// <summary>Runs one more frame and saves it at its end, after it has been drawn.</summary>
    public void CaptureFinalFrame()
    {
        StartRoutine(Capture());
        GameEngine.RunFrame();
    }

    private IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        Log.Info("Screenshot saved to " + ScreenCapture.CaptureToFile(Path) + ".");
        Saved = true;
    }
}
