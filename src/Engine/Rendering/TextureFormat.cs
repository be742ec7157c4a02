namespace Lantern.Engine;

/// <summary>
/// How a texture's pixels are meant to be stored. Pixels are always kept as 8-bit RGBA in memory; a format
/// without alpha keeps every pixel opaque.
/// </summary>
public enum TextureFormat
{
    /// <summary>8 bits each of red, green, blue and alpha.</summary>
    RGBA32 = 4,

    /// <summary>8 bits each of alpha, red, green and blue.</summary>
    ARGB32 = 5,

    /// <summary>8 bits each of red, green and blue; alpha reads as opaque.</summary>
    RGB24 = 3,
}
