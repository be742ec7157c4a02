using Lantern.Engine;
using Lantern.Ui;

namespace Sample;

/// <summary>
/// The settings dialog (volume, a list of levels, close) and the title screen's button that opens it, both from the sample's UI package
/// (see <see cref="SampleUi"/>).
/// </summary>
public static class SettingsDialog
{
    private const string ButtonName = "SettingsButton";
    private const string DialogName = "Settings";
    private const int LevelCount = 50;

    /// <summary>Adds the settings button to the top right of the UI, once: the UI outlives scene loads.</summary>
    public static void AddButton()
    {
        var root = UiRoot.Instance;
        if (root.GetChild(ButtonName) is not null || SampleUi.Package() is not { } package)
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

        var dialog = (UiComponent)SampleUi.Package()!.CreateObject(DialogName);
        dialog.Name = DialogName;
        dialog.SetPosition((root.DesignWidth - dialog.Width) / 2, (root.DesignHeight - dialog.Height) / 2);
        root.AddChild(dialog);
        var levels = (UiList)dialog.GetChild("levels")!;
        levels.ItemRenderer = (index, item) => ((UiText)((UiComponent)item).GetChild("label")!).Text = "第 " + (index + 1) + " 关";
        levels.NumItems = LevelCount;
        levels.onClickItem.Add(() => Log.Info("Settings: level " + (levels.SelectedIndex + 1) + " chosen."));
        var volume = (UiSlider)dialog.GetChild("volume")!;
        volume.onChanged.Add(() => Log.Info("Settings: volume " + Math.Round(volume.Value) + "."));
        dialog.GetChild("close")!.onClick.Add(() =>
        {
            dialog.Visible = false;
            Log.Info("Settings: closed.");
        });
        Log.Info("Settings: opened.");
    }
}
