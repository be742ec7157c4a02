using Lantern.Engine;

namespace Lantern.Player;

/// <summary>The Player's own scene: a few sprites, a title and the frame rate.</summary>
internal static class DemoScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("FrameRate").AddComponent<FrameRateCounter>();
    }
}
