using System.Numerics;
using Lantern.Engine;

namespace LanternGame;

/// <summary>The first screen of the game: its title and version. Replace it with your own.</summary>
public static class TitleScreen
{
    /// <summary>Shows the title; <paramref name="notice"/>, when given, is a line under it (an update that failed).</summary>
    public static SceneObject Show(string? notice = null)
    {
        var root = new SceneObject("TitleScreen");
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Rgba32(16, 18, 36);
        camera.Transform.SetParent(root.Transform);

        var title = AddText(root, "Title", Loader.LoadAsset<TextAsset>("title")?.Text.Trim() ?? "LanternGame", 72, 160);
        title.Color = new Rgba32(255, 226, 160);
        AddText(root, "Version", "版本 " + AppSettings.version, 28, -300);
        if (notice is not null)
        {
            AddText(root, "Notice", notice.Split('\n')[0], 24, -250).Color = new Rgba32(255, 120, 110);
        }

        Log.Info("Title screen: " + title.Text + ".");
        return root;
    }

    internal static TextRenderer AddText(SceneObject parent, string name, string text, int size, float y)
    {
        var line = new SceneObject(name);
        line.Transform.SetParent(parent.Transform);
        line.Transform.LocalPosition = new Vector3(0, y, 0);
        var renderer = line.AddComponent<TextRenderer>();
        renderer.Text = text;
        renderer.FontSize = size;
        return renderer;
    }
}
