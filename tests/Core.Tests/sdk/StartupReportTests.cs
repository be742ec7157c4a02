/*
 * Checks the analytics event that a launch sends after the game's Main has returned, and that a
 * launch whose Main throws sends none. The constructor adopts the host, installs the fake SDKs and
 * registers a scene that adds App; each test then writes a package, loads that scene and steps the
 * host until something was tracked or logged. The log handler and the fake's tracking hook stamp
 * both moments with one clock, so the tests can compare them.
 */
using System.Globalization;
using System.Text.Json;
using Core.Tests.app;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.sdk;

public sealed class StartupReportTests : IDisposable
{
    private const string StartScene = "Start";
    private readonly EngineTestHost _host = new();
    private readonly GamePackage _package;
    private readonly FakeTapTap _sdks = new();
    /// <summary>
    /// Gets one entry for each launch whose Main returned, so its count also tells how many
    /// launches got that far.
    /// </summary>
    private readonly List<double> _mainReturned = [];
    private readonly List<double> _tracked = [];

    public StartupReportTests()
    {
        _host.Adopt();
        _package = new GamePackage(_host);
        _sdks.Install();
        _sdks.OnTrack = (_, _) => _tracked.Add(Time.RealtimeSinceStartup);
        Log.MessageLogged += OnLog;
        SceneManager.Register(StartScene, _ => new SceneObject("App").AddComponent<App>());
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        _package.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void FirstLaunch_ReportsStartTimeAfterMainReturned_SecondLaunchReportsNothing()
    {
        _package.Write();
        SceneManager.LoadScene(StartScene);
        // The error condition ends the wait as soon as a launch breaks, and the assertions below
        // then fail.
        _host.StepUntilReal(() => _tracked.Count > 0 || _host.Errors.Any(), what: "no event was tracked");

        var (name, json) = Assert.Single(_sdks.Tracked);
        Assert.Equal("#PAGE_QD", name);
        using var properties = JsonDocument.Parse(json);
        var time = Assert.Single(properties.RootElement.EnumerateObject());
        Assert.Equal("#tc", time.Name);
        // NumberStyles.None accepts digits alone, so a sign, space or separator in the sent text
        // fails here.
        var seconds = long.Parse(time.Value.GetString()!, NumberStyles.None, CultureInfo.InvariantCulture);
        // The event carries a clock reading, not a duration: it may lie at most 60 below the
        // present local time.
        Assert.InRange(seconds, TimeExtenstion.GetLocalTime(false) - 60, TimeExtenstion.GetLocalTime(false));
        Assert.True(App.isReportedStartup);
        Assert.True(_tracked[0] - _mainReturned[0] >= 0.1, "Reported " + (_tracked[0] - _mainReturned[0]) + " s after AppHotfix.Main returned.");

        SceneManager.LoadSceneAsync(StartScene);
        _host.StepUntilReal(() => _mainReturned.Count == 2 || _host.Errors.Any(), what: "the game did not start twice");
        // Gives a late second report 60 frames to show up before the count is checked.
        _host.Step(60);

        Assert.Single(_sdks.Tracked);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void FailingMain_SendsNoReport()
    {
        _package.Write("public static class AppHotfix { public static void Main() { throw new System.InvalidOperationException(\"broken game\"); } }");
        SceneManager.LoadScene(StartScene);
        _host.StepUntilReal(() => _host.Errors.Any(), what: "no error was logged");
        _host.Step(60);

        Assert.Empty(_sdks.Tracked);
        Assert.False(App.isReportedStartup);
    }

    private void OnLog(LogLevel level, string text)
    {
        // Compares the whole text, so rewording that log message leaves _mainReturned empty and
        // breaks the first test.
        if (text == "Launch: AppHotfix.Main returned.")
        {
            _mainReturned.Add(Time.RealtimeSinceStartup);
        }
    }
}
