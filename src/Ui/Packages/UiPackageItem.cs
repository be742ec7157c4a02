using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// One named item of a package: a component, an image (a region of an atlas), an atlas, a font, a
/// sound or another file. Resources are loaded through the package's loader on first use.
/// </summary>
public sealed class UiPackageItem
{
    internal UiPackageItem(string name, UiPackageItemType type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }

    public UiPackageItemType Type { get; }

    /// <summary>The package the item belongs to; set when the package is added.</summary>
    public UiPackage Package { get; internal set; } = null!;

    /// <summary>The component's tree; null for other items.</summary>
    public UiComponentDescription? Component { get; internal init; }

    /// <summary>For an image, the name of the atlas item it is cut from; null for other items.</summary>
    public string? Atlas { get; internal init; }

    /// <summary>For an image, its rectangle in its atlas; for an atlas, its whole size.</summary>
    public UiRegion Region { get; internal init; }

    /// <summary>For an image, the nine-slice grid: the middle rectangle, relative to the image's own top left; null when it has none.</summary>
    public UiRegion? NineSlice { get; internal init; }

    /// <summary>For atlases, fonts, sounds and other files, the file name the loader is asked for (with its extension); null otherwise.</summary>
    public string? File { get; internal init; }

    public int Width => Type == UiPackageItemType.Component ? (int)Component!.Width : Region.Width;

    public int Height => Type == UiPackageItemType.Component ? (int)Component!.Height : Region.Height;

    /// <summary>
    /// The item's resource, loaded on first use: for an image or an atlas the atlas texture (a
    /// placeholder texture when the loader finds none), for a font, sound or other file what the loader
    /// gives (null when it finds none); null for a component. With an asynchronous loader, null until
    /// the resource has arrived (<see cref="UiPackage.ResourceLoaded"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">The package has been removed.</exception>
    public EngineObject? Load() => Package.LoadResource(this);

    /// <summary>The atlas texture of an image or an atlas, loaded on first use; null for other items.</summary>
    public Texture2D? Texture => Type is UiPackageItemType.Image or UiPackageItemType.Atlas ? Load() as Texture2D : null;

    /// <summary>The engine type the loader is asked for.</summary>
    /// <summary>An image's own texture cut from its atlas page, made on first use and destroyed with the package.</summary>
    internal Texture2D? Cut { get; set; }

    internal Type ResourceType => Type switch
    {
        UiPackageItemType.Atlas or UiPackageItemType.Image => typeof(Texture2D),
        _ => typeof(TextAsset),
    };

    public override string ToString() => Type + " " + Name;
}
