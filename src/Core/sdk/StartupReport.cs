using System.Globalization;
using Lantern.Engine;

/// <summary>The analytics report that ends the first launch of a process: the game started, at this local time.</summary>
internal static class StartupReport
{
    private const float DelaySeconds = 0.1f;

    /// <summary>Sends the report once per process, a moment after the script entry has returned.</summary>
    public static async Task SendOnceAsync()
    {
        if (App.isReportedStartup)
        {
            return;
        }

        App.isReportedStartup = true;
        await GameTask.DelayRealtime(DelaySeconds);
        var time = TimeExtenstion.GetLocalTime(false).ToString(CultureInfo.InvariantCulture);
        BaseSDK.Current.LogStart(DBType.游戏启动)
            .LogPutString(DBType.游戏启动, "tc", time)
            .LogEnd(DBType.游戏启动);
    }
}
