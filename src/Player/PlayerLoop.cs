using System.Diagnostics;
using System.Runtime.InteropServices;
using Lantern.Engine;

namespace Lantern.Player;

/// <summary>Runs frames until the window closes, Ctrl+C or a termination signal arrives, or the frame or time limit is reached.</summary>
internal static class PlayerLoop
{
    /// <summary>From now on Ctrl+C and SIGTERM ask the loop to stop instead of ending the process.</summary>
    public static IDisposable HandleSignals() => new Signals();

    public static int Run(int? frameLimit, double? secondsLimit = null)
    {
        var frames = 0;
        var start = Stopwatch.GetTimestamp();
        while (!GameEngine.QuitRequested && (frameLimit is null || frames < frameLimit)
               && (secondsLimit is null || Stopwatch.GetElapsedTime(start).TotalSeconds < secondsLimit))
        {
            GameEngine.RunFrame();
            frames++;
        }

        return frames;
    }

    private sealed class Signals : IDisposable
    {
        private readonly PosixSignalRegistration _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        private readonly PosixSignalRegistration _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        public void Dispose()
        {
            _interrupt.Dispose();
            _terminate.Dispose();
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // Finish the frame and shut down cleanly instead of being torn down mid-frame.
        context.Cancel = true;
        Log.Info("Stop requested by " + context.Signal + ".");
        GameEngine.Quit();
    }
}
