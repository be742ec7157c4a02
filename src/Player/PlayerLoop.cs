using System.Runtime.InteropServices;
using Lantern.Engine;

namespace Lantern.Player;

/// <summary>Runs frames until the window closes, Ctrl+C or a termination signal arrives, or the frame limit is reached.</summary>
internal static class PlayerLoop
{
    public static int Run(int? frameLimit)
    {
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var frames = 0;
        while (!GameEngine.QuitRequested && (frameLimit is null || frames < frameLimit))
        {
            GameEngine.RunFrame();
            frames++;
        }

        return frames;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // Finish the frame and shut down cleanly instead of being torn down mid-frame.
        context.Cancel = true;
        Log.Info("Stop requested by " + context.Signal + ".");
        GameEngine.Quit();
    }
}
