using Lantern.Engine;

namespace Lantern.Player;

/// <summary>The scene the Player opens with.</summary>
internal static class StartScene
{
    public const string Name = "Start";

    public static void Load()
    {
        SceneManager.Register(Name, DemoScene.Build);
        SceneManager.LoadScene(Name);
    }
}
