namespace Lantern.Ui;

/// <summary>A rectangle of whole pixels, origin at the top left, y down.</summary>
public readonly record struct UiRegion(int X, int Y, int Width, int Height);
