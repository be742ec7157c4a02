using System.Numerics;
using Lantern.Engine;

namespace Sample;

/// <summary>The title screen: the background picture, the game's title and its version.</summary>
public static class TitleScreen
{
    public const string ObjectName = "TitleScreen";

    public static SceneObject Show()
    {
        var root = new SceneObject(ObjectName);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Rgba32(12, 14, 30);
        camera.Transform.SetParent(root.Transform);

        var background = new SceneObject("Background");
        background.Transform.SetParent(root.Transform);
        var sprite = background.AddComponent<SpriteRenderer>();
        sprite.Texture = Loader.LoadAsset<Texture2D>("background");
        sprite.Size = new Vector2(1280, 720);

        var title = new SceneObject("Title");
        title.Transform.SetParent(root.Transform);
        title.Transform.LocalPosition = new Vector3(0, 160, 0);
        var text = title.AddComponent<TextRenderer>();
        text.Text = Loader.LoadAsset<TextAsset>("title")?.Text.Trim() ?? "Lantern";
        text.FontSize = 72;
        text.Color = new Rgba32(255, 226, 160);

        var version = new SceneObject("Version");
        version.Transform.SetParent(root.Transform);
        version.Transform.LocalPosition = new Vector3(0, -300, 0);
        var versionText = version.AddComponent<TextRenderer>();
#if SAMPLE_V2
        versionText.Text = "版本 " + AppSettings.version + " · 已更新";
#else
        versionText.Text = "版本 " + AppSettings.version;
#endif
        versionText.FontSize = 28;
        Log.Info("Title screen: " + text.Text + " (" + versionText.Text + ").");
        return root;
    }
}
