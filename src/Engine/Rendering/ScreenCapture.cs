namespace Lantern.Engine;

/// <summary>
/// Screenshots of the window. The frame can be read back only while it is being built: from a routine
/// waiting on <see cref="WaitForEndOfFrame"/>, which runs after the cameras and the immediate-mode pass.
/// Headless there is nothing to read and every call throws.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The frame being built as a new texture of the window's size.</summary>
    /// <exception cref="InvalidOperationException">Headless, or not at the end of a frame.</exception>
    public static Texture2D CaptureToTexture()
    {
        var display = RequireDisplay(nameof(CaptureToTexture));
        if (!display.IsBuildingFrame)
        {
            throw new InvalidOperationException("ScreenCapture.CaptureToTexture reads the frame being built: call it from a routine that waits on WaitForEndOfFrame.");
        }

        return display.CaptureFrame();
    }

    /// <summary>
    /// Writes the frame as PNG (replacing a file there): now when called at the end of a frame, else when
    /// the current frame is complete. A relative path is taken from the persistent data directory.
    /// </summary>
    /// <returns>The full path of the file.</returns>
    /// <exception cref="InvalidOperationException">Headless.</exception>
    /// <exception cref="IOException">Written now, and the file could not be written; a later write that fails is logged as an error.</exception>
    public static string CaptureToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var display = RequireDisplay(nameof(CaptureToFile));
        var fullPath = Path.GetFullPath(path, Platform.PersistentDataPath);
        if (display.IsBuildingFrame)
        {
            var png = display.CaptureFrame().EncodeToPng();
            try
            {
                WholeFile.Write(fullPath, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException("The screenshot could not be written to " + fullPath + ": " + e.Message, e);
            }
        }
        else
        {
            display.CaptureAtPresent(fullPath);
        }

        return fullPath;
    }

    private static Rendering.IDisplay RequireDisplay(string operation)
    {
        GameEngine.EnsureMainThread("ScreenCapture." + operation);
        return GameEngine.Display
            ?? throw new InvalidOperationException("ScreenCapture." + operation + " needs a window, but the engine runs headless: nothing is drawn, so there is no frame to capture.");
    }
}
