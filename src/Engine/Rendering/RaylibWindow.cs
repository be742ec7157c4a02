/*
 * Opens the raylib window and runs each frame through it. Render begins a frame and draws the
 * cameras, and Present writes the queued screenshots, shows the frame and frees replaced font
 * atlases. The _drawing flag marks the time between the two calls. GPU resources are released
 * before the window closes, because their memory belongs to its context.
 */
using Raylib_cs;

namespace Lantern.Engine.Rendering;

/// <summary>The desktop window, drawn with raylib.</summary>
internal sealed class RaylibWindow : IDisplay
{
    private readonly List<string> _pendingCaptures = [];
    private bool _drawing;

    private RaylibWindow()
    {
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsBuildingFrame => _drawing;

    public int RefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    public static RaylibWindow Open(EngineOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.VerticalSync)
        {
            // raylib reads this flag when it creates the window, so it must be set before
            // InitWindow.
            Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        }

        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened: is a display available? Run with --headless otherwise.");
        }

        // Ctrl+C and the close button end the loop through the host, not through raylib's Escape key.
        Raylib.SetExitKey(KeyboardKey.Null);

        // GPU memory must be freed while the window's context still exists.
        ShutdownHooks.Add(ReleaseGpuResources);
        return new RaylibWindow();
    }

    public void Render()
    {
        Raylib.BeginDrawing();
        _drawing = true;
        SceneRenderer.DrawCameras();
    }

    public Texture2D CaptureFrame()
    {
        var pixels = GpuReadback.ReadScreen(out var width, out var height);
        return new Texture2D(width, height, pixels, "Screenshot");
    }

    public void CaptureAtPresent(string path) => _pendingCaptures.Add(path);

    public void Present()
    {
        // Without a Render before it there is nothing to show, and queued captures wait for the
        // next built frame.
        if (!_drawing)
        {
            return;
        }

        // The pixels must be read before EndDrawing swaps the buffers.
        WritePendingCaptures();
        Raylib.EndDrawing();
        _drawing = false;
        // Batched text may still use the replaced atlases until EndDrawing has flushed it.
        FontLibrary.ReleaseRetired();
    }

    public void Dispose()
    {
        ReleaseGpuResources();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Runs from Dispose and is also registered as a shutdown hook in Open.
    /// </summary>
    private static void ReleaseGpuResources()
    {
        GpuTextures.ReleaseAll();
        RenderTexture.ReleaseAll();
        FontLibrary.ReleaseAll();
    }

    private void WritePendingCaptures()
    {
        // Skips the slow GPU readback on frames without a request.
        if (_pendingCaptures.Count == 0)
        {
            return;
        }

        // The frame is read and encoded once, and the same bytes go to each path.
        var frame = CaptureFrame();
        var png = frame.EncodeToPng();
        foreach (var path in _pendingCaptures)
        {
            try
            {
                WholeFile.Write(path, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A failed path is only logged, so the remaining ones are still written; it is not
                // retried, since the list is cleared below.
                Log.Error("The screenshot could not be written to " + path + ": " + e.Message);
            }
        }

        _pendingCaptures.Clear();
    }
}
