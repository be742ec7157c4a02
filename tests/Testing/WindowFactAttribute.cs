using Xunit;

namespace Lantern.Testing;

/// <summary>
/// A test that draws in a real window; skipped only when LANTERN_SKIP_WINDOW_TESTS=1. Without a display it
/// fails, since the window cannot open.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("LANTERN_SKIP_WINDOW_TESTS") == "1")
        {
            Skip = "Window tests are switched off by LANTERN_SKIP_WINDOW_TESTS=1.";
        }
    }

    /// <summary>An engine with a window, or a failure that says how to give the tests a display.</summary>
    public static EngineTestHost StartHost()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail(
                "Window tests need an X display but DISPLAY is not set. Run them under Xvfb, as the README's test command does "
                + "(xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test ...), or set LANTERN_SKIP_WINDOW_TESTS=1 to skip them.");
        }

        return new EngineTestHost(headless: false);
    }
}
