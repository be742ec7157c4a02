using Lantern.Engine;
using LanternGame;

/// <summary>
/// The game's entry point. The shell decrypts the code package, loads this assembly and calls
/// <see cref="Main"/> once; from here the game drives everything. The class must stay in the global
/// namespace and be named exactly AppHotfix.
/// </summary>
public static class AppHotfix
{
    public static void Main()
    {
        // Server addresses of the chosen environment, from Resources/appsettings.json.
        AppSettings.InitOrReset();
        Log.Info("LanternGame started (version " + AppSettings.version + ", channel " + AppSettings.channelID + ").");

        // Resources/updateserver.txt names the asset server of hot updates; empty: no update check.
        var server = Loader.LoadAsset<TextAsset>(UpdateCheck.ServerResource)?.Text.Trim();
        if (string.IsNullOrEmpty(server))
        {
            TitleScreen.Show();
            return;
        }

        UpdateCheck.Start(server);
    }
}
