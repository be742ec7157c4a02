namespace Lantern.Engine;

/// <summary>Where lines of text sit horizontally relative to their anchor or box.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
