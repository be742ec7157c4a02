using Lantern.Engine;

namespace Lantern.Player;

/// <summary>
/// The scene the Player opens with, and that the game loads again to restart itself: the start
/// component, configured from the command line the way a saved scene sets its fields, and a frame-rate
/// display.
/// </summary>
internal static class StartScene
{
    public const string Name = "Start";

    public static void Register(PlayerOptions options) =>
        SceneManager.Register(Name, _ => Build(options));

    private static void Build(PlayerOptions options)
    {
        var host = new SceneObject("App");

        // Fields are set before the object wakes, as when a scene is read from disk.
        host.SetActive(false);
        var app = options.Development ? host.AddComponent<DevelopmentApp>() : host.AddComponent<App>();
        app.channelID = options.Channel;
        app.envType = options.Environment;
        host.SetActive(true);

        new SceneObject("FrameRate").AddComponent<FrameRateCounter>();
    }
}
