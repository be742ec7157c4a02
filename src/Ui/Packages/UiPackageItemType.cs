namespace Lantern.Ui;

/// <summary>What an item of a package is. The numbers are those of the package file.</summary>
public enum UiPackageItemType
{
    /// <summary>A component: a tree of objects the toolkit creates objects from.</summary>
    Component = 0,

    /// <summary>An image: a region of an atlas, with an optional nine-slice grid.</summary>
    Image = 1,

    /// <summary>An atlas texture, loaded by the package's loader.</summary>
    Atlas = 2,

    /// <summary>A font file, loaded by the package's loader.</summary>
    Font = 3,

    /// <summary>A sound file, loaded by the package's loader.</summary>
    Sound = 4,

    /// <summary>Any other file, loaded by the package's loader.</summary>
    Misc = 5,
}
