using System.Numerics;
using Lantern.Engine;
using Lantern.Ui;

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

        var title = Loader.LoadAsset<TextAsset>("title")?.Text.Trim() ?? "Lantern";
#if SAMPLE_V2
        var version = "版本 " + AppSettings.version + " · 已更新";
#else
        var version = "版本 " + AppSettings.version;
#endif
        if (SampleUi.ShowScreen("Title") is { } screen)
        {
            ((UiText)screen.GetChild("title")!).Text = title;
            ((UiText)screen.GetChild("version")!).Text = version;
            if (notice is not null)
            {
                var line = (UiText)screen.GetChild("notice")!;
                line.Text = notice.Split('\n')[0];
                line.Visible = true;
            }
        }

        Playground.Show(root.Transform, camera);
        SettingsDialog.AddButton();
        SdkButtons.AddButtons();
        Log.Info("Title screen: " + title + " (" + version + ").");
        return root;
    }
}
