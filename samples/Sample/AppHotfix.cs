using Lantern.Engine;
using Sample;

/// <summary>The game's entry point, called by the shell once the code package is loaded.</summary>
public static class AppHotfix
{
    public static void Main()
    {
        AppSettings.InitOrReset();
        Log.Info("Sample game started (version " + AppSettings.version + ", channel " + AppSettings.channelID + ").");
        var server = UpdateScreen.ServerAddress();
        if (string.IsNullOrEmpty(server))
        {
            TitleScreen.Show();
            return;
        }

        UpdateScreen.Show(server);
    }
}
