namespace Lantern.Ui;

/// <summary>What the toolkit does with a resource its package's loader gave it when the package is removed.</summary>
public enum UiDestroyMethod
{
    /// <summary>Leave it: the loader owns it.</summary>
    None = 0,

    /// <summary>Unload it (destroy the engine object) with the package.</summary>
    Unload = 1,
}
