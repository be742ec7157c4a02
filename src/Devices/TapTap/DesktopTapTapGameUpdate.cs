using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>The TapTap game update on the desktop, where there is no TapTap client: logged, and reported done.</summary>
internal sealed class DesktopTapTapGameUpdate : ITapTapGameUpdate
{
    public Task<bool> UpdateGameAsync(string appId, string webUrl)
    {
        Log.Info("TapTap game update for app " + appId + " (web page " + webUrl + "): there is no TapTap client on the desktop.");
        return Task.FromResult(true);
    }
}
