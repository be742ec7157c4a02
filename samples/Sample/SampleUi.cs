using Lantern.Engine;
using Lantern.Ui;

namespace Sample;

/// <summary>
/// The sample's UI package (packed by lantern-pack ui from samples/Sample/Ui), added once through the
/// shell's resource-loader adapter, and its screens on the UI root, which outlives scene loads.
/// </summary>
public static class SampleUi
{
    public const string PackageName = "SampleUi";

    /// <summary>The package, added on first use; null (after a warning) when the game ships without it.</summary>
    public static UiPackage? Package()
    {
        if (UiPackage.GetByName(PackageName) is { } added)
        {
            return added;
        }

        if (Loader.LoadAsset<TextAsset>(PackageName) is not { } description)
        {
            Log.Warning("The sample's UI package '" + PackageName + "' is missing.");
            return null;
        }

        return LoadResourceAdapter.AddPackage(description.Bytes, "", resource => Loader.LoadAsset<Texture2D>(resource.url));
    }

    /// <summary>
    /// Shows a full-screen component of the package in place of any screen shown before (a screen of an
    /// earlier launch included); it lets touches through to the scene below.
    /// </summary>
    public static UiComponent? ShowScreen(string component)
    {
        foreach (var name in (string[])["Title", "UpdateProgress"])
        {
            if (UiRoot.Instance.GetChild(name) is { } shown)
            {
                UiRoot.Instance.RemoveChild(shown);
                shown.Dispose();
            }
        }

        if (Package() is not { } package)
        {
            return null;
        }

        var screen = (UiComponent)package.CreateObject(component);
        screen.Name = component;
        screen.Touchable = false;
        UiRoot.Instance.AddChildAt(screen, 0);
        return screen;
    }
}
