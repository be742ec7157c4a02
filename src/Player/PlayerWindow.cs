using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Player;

/// <summary>
/// The size of the desktop window. The game runs in portrait only, laid out for one design resolution; the
/// window is that shape, as large as fits the screen (never larger than the design), and the design is
/// scaled into it. <c>--window</c> names another size.
/// </summary>
internal static class PlayerWindow
{
    public const int DesignWidth = 720;

    public const int DesignHeight = 1280;

    // Leaves room for the desktop's panels and the window's title bar.
    private const double ScreenShare = 0.9;

    // The 9:16 step: sizes that are whole multiples of it keep the exact shape.
    private const int StepWidth = 9;
    private const int StepHeight = 16;

    /// <summary>
    /// The window's part of the engine's options; headless runs keep the engine's own. Until the screen is
    /// known the window opens at half the design size, which fits any screen the Player runs on, and
    /// <see cref="FitToScreen(PlayerOptions)"/> then sizes it to the screen.
    /// </summary>
    public static EngineOptions Configure(PlayerOptions options, EngineOptions engine)
    {
        if (options.Headless)
        {
            return engine;
        }

        var (width, height) = options.WindowSize ?? (DesignWidth / 2, DesignHeight / 2);
        return engine with { WindowWidth = width, WindowHeight = height, DesignHeight = DesignHeight };
    }

    /// <summary>The largest 9:16 size within the share of the screen the window may take, at most the design size.</summary>
    public static (int Width, int Height) FitToScreen(int screenWidth, int screenHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(screenWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(screenHeight);
        var byWidth = (int)(screenWidth * ScreenShare) / StepWidth;
        var byHeight = (int)(screenHeight * ScreenShare) / StepHeight;
        var steps = Math.Max(1, Math.Min(DesignWidth / StepWidth, Math.Min(byWidth, byHeight)));
        return (steps * StepWidth, steps * StepHeight);
    }

    /// <summary>Sizes the open window to its screen and centres it there, unless the command line named a size.</summary>
    public static void FitToScreen(PlayerOptions options)
    {
        if (options.Headless || options.WindowSize is not null)
        {
            return;
        }

        var monitor = Raylib.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            Log.Warning("The screen's size is unknown; the window keeps " + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight() + ".");
            return;
        }

        var (width, height) = FitToScreen(screenWidth, screenHeight);
        Raylib.SetWindowSize(width, height);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + ((screenWidth - width) / 2), (int)origin.Y + ((screenHeight - height) / 2));
        Log.Info("Window " + width + "x" + height + " on a " + screenWidth + "x" + screenHeight + " screen, design " + DesignWidth + "x" + DesignHeight + " scaled into it.");
    }
}
