using Raylib_cs;

namespace Lantern.Engine.Rendering;

/// <summary>The desktop window, drawn with raylib.</summary>
internal sealed class RaylibWindow : IDisplay
{
    private bool _drawing;

    private RaylibWindow()
    {
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public static RaylibWindow Open(EngineOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.VerticalSync)
        {
            Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        }

        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened: is a display available? Run with --headless otherwise.");
        }

        // Ctrl+C and the close button end the loop through the host, not through raylib's Escape key.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new RaylibWindow();
    }

    public void Render()
    {
        Raylib.BeginDrawing();
        _drawing = true;
        Raylib.ClearBackground(Color.Black);
        BehaviourRunner.RunGui();
    }

    public void Present()
    {
        if (_drawing)
        {
            Raylib.EndDrawing();
            _drawing = false;
        }
    }

    public void Dispose() => Raylib.CloseWindow();
}
