using Lantern.Engine;
using Lantern.Ui;

namespace Sample;

/// <summary>
/// The settings dialog and the title screen's button that opens it, both from the sample's UI package
/// (packed by lantern-pack ui from samples/Sample/Ui), loaded through the shell's resource-loader adapter.
/// </summary>
public static class SettingsDialog
{
    private const string PackageName = "SampleUi";
    private const string ButtonName = "SettingsButton";
    private const string DialogName = "Settings";

    /// <summary>Adds the settings button to the top right of the UI, once: the UI outlives scene loads.</summary>
    public static void AddButton()
    {
        var root = UiRoot.Instance;
        if (root.GetChild(ButtonName) is not null || Package() is not { } package)
        {
            return;
        }

        var button = (UiComponent)package.CreateObject(ButtonName);
        button.Name = ButtonName;
        button.SetPosition(root.DesignWidth - button.Width - 20, 20);
        root.AddChild(button);
        button.GetChild("open")!.onClick.Add(Open);
    }

    private static void Open()
    {
        var root = UiRoot.Instance;
        if (root.GetChild(DialogName) is { } shown)
        {
            shown.Visible = true;
            return;
        }

        var dialog = (UiComponent)Package()!.CreateObject(DialogName);
        dialog.Name = DialogName;
        dialog.SetPosition((root.DesignWidth - dialog.Width) / 2, (root.DesignHeight - dialog.Height) / 2);
        root.AddChild(dialog);
        var volume = (UiSlider)dialog.GetChild("volume")!;
        volume.onChanged.Add(() => Log.Info("Settings: volume " + Math.Round(volume.Value) + "."));
        dialog.GetChild("close")!.onClick.Add(() =>
        {
            dialog.Visible = false;
            Log.Info("Settings: closed.");
        });
        Log.Info("Settings: opened.");
    }

    private static UiPackage? Package()
    {
        if (UiPackage.GetByName(PackageName) is { } added)
        {
            return added;
        }

        if (Loader.LoadAsset<TextAsset>(PackageName) is not { } description)
        {
            Log.Warning("The sample's UI package '" + PackageName + "' is missing; the title screen has no settings button.");
            return null;
        }

        return LoadResourceAdapter.AddPackage(description.Bytes, "", resource => Loader.LoadAsset<Texture2D>(resource.url));
    }
}
