namespace Lantern.Engine;

/// <summary>
/// Drawing passes that libraries on the engine add above the scene: they run every frame after the cameras
/// and before the <c>OnGui</c> pass, in the order added. Headless they run too, so layout and state are the
/// same in every run; <see cref="IsDrawing"/> tells them whether there is a frame to draw into. A pass that
/// throws is logged and the frame goes on.
/// </summary>
public static class RenderPasses
{
    private static readonly PassList Passes = new("Render pass");

    static RenderPasses() => ProcessState.RegisterReset(typeof(RenderPasses), Reset);

    /// <summary>True while the passes run in a window, between the cameras' drawing and the frame's present.</summary>
    public static bool IsDrawing { get; private set; }

    /// <summary>Width of what is drawn to in pixels: the window, or the configured size headless.</summary>
    public static int SurfaceWidth => Rendering.RenderSurface.Width;

    /// <summary>Height of what is drawn to in pixels: the window, or the configured size headless.</summary>
    public static int SurfaceHeight => Rendering.RenderSurface.Height;

    /// <summary>Adds a pass; adding one that is already there does nothing.</summary>
    public static void Add(Action pass) => Passes.Add(pass);

    /// <summary>Removes a pass; true when it was there.</summary>
    public static bool Remove(Action pass) => Passes.Remove(pass);

    internal static void Run(bool drawing)
    {
        IsDrawing = drawing;
        try
        {
            Passes.Run();
        }
        finally
        {
            IsDrawing = false;
        }
    }

    private static void Reset()
    {
        Passes.Clear();
        IsDrawing = false;
    }
}
