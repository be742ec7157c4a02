using Lantern.Engine;

namespace Lantern.Player;

/// <summary>
/// The scene the Player opens with, and that the game loads again to restart itself: the start
/// component, configured from the command line the way a saved scene sets its fields, the screen that
/// shows a failed launch, and a frame-rate display unless it is hidden.
/// </summary>
internal static class StartScene
{
    public const string Name = "Start";

    public static void Register(PlayerOptions options) =>
        SceneManager.Register(Name, _ => Build(options));

    private static void Build(PlayerOptions options)
    {
        // Before the start component, so that it hears errors from the very start of the launch.
        new SceneObject("LaunchErrors").AddComponent<LaunchErrorScreen>();

        var host = new SceneObject("App");

        // Fields are set before the object wakes, as when a scene is read from disk.
        host.SetActive(false);
        var app = options.Development ? host.AddComponent<DevelopmentApp>() : host.AddComponent<App>();
        app.channelID = options.Channel;
        app.envType = options.Environment;
        host.SetActive(true);

        if (!options.HideFrameRate)
        {
            new SceneObject("FrameRate").AddComponent<FrameRateCounter>();
        }
    }
}
