using Raylib_cs;

namespace Lantern.Engine.Rendering;

/// <summary>The size of what is drawn to: the window when there is one, the configured size headless.</summary>
internal static class RenderSurface
{
    public static int Width => GameEngine.Display is not null ? Raylib.GetScreenWidth() : GameEngine.Options?.WindowWidth ?? 1280;

    public static int Height => GameEngine.Display is not null ? Raylib.GetScreenHeight() : GameEngine.Options?.WindowHeight ?? 720;
}
