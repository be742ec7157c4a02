using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>Installs the desktop TapTap stand-ins into the shell.</summary>
public static class DesktopTapTap
{
    /// <summary>
    /// Installs login, anti-addiction, analytics (into the persistent data directory) and game update,
    /// answering as <paramref name="answers"/> says. Call it once the engine has started.
    /// </summary>
    public static void Install(TapTapAnswers answers)
    {
        ArgumentNullException.ThrowIfNull(answers);
        TapTapServices.Install(
            new DesktopTapTapLogin(answers.Login),
            new DesktopTapTapAntiAddiction(answers.AntiAddictionCode),
            new DesktopTapTapAnalytics(AnalyticsPath),
            new DesktopTapTapGameUpdate());
        var login = answers.Login?.ToString() ?? (GameEngine.IsHeadless ? LoginAnswer.DesktopUser + " when asked" : "the player's answer to a prompt");
        Log.Info("Desktop TapTap stand-ins installed: login " + login + ", anti-addiction code " + answers.AntiAddictionCode + ", analytics in " + AnalyticsPath + ".");
    }

    /// <summary>The file the desktop analytics writes its events to.</summary>
    public static string AnalyticsPath => Path.Combine(Platform.PersistentDataPath, DesktopTapTapAnalytics.FileName);
}
