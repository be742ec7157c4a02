namespace Lantern.Player.Tests;

/// <summary>Window tests need a display; the README's test command runs them in Xvfb.</summary>
internal static class WindowTests
{
    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "No display: run the window tests under Xvfb (./scripts/test does)."
            : null;
}
