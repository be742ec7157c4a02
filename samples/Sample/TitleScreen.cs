using System.Numerics;
using Lantern.Engine;

namespace Sample;

/// <summary>The title screen: the background picture, the game's title, its version and a small playground.</summary>
public static class TitleScreen
{
    public const string ObjectName = "TitleScreen";

    /// <summary>Shows the title screen; <paramref name="notice"/>, when given, is shown under it (an update that failed).</summary>
    public static SceneObject Show(string? notice = null)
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
        if (notice is not null)
        {
            var line = new SceneObject("Notice");
            line.Transform.SetParent(root.Transform);
            line.Transform.LocalPosition = new Vector3(0, -250, 0);
            var noticeText = line.AddComponent<TextRenderer>();
            noticeText.Text = notice.Split('\n')[0];
            noticeText.FontSize = 24;
            noticeText.Color = new Rgba32(255, 120, 110);
        }

        Playground.Show(root.Transform, camera);
        SettingsDialog.AddButton();
        Log.Info("Title screen: " + text.Text + " (" + versionText.Text + ").");
        return root;
    }
}
