using System.Globalization;
using System.Numerics;

/// <summary>Colours (red, green, blue, alpha as 0..1 in X, Y, Z, W) to and from hex text.</summary>
public static class ColorExtension
{
    /// <summary>"RRGGBBAA" in upper-case hex; each channel times 255, halves rounded to even.</summary>
    public static string ToHex(this Vector4 color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", Channel(color.X), Channel(color.Y), Channel(color.Z), Channel(color.W));

    /// <summary>A colour from "RRGGBB" or "RRGGBBAA" (no "#"); alpha is 1 without its two digits.</summary>
    public static Vector4 ToColor(this string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length < 6)
        {
            throw new FormatException("'" + hex + "' is not a colour: write six or eight hex digits, RRGGBB or RRGGBBAA.");
        }

        var alpha = hex.Length > 6 ? Byte(hex, 6) : 255;
        return new Vector4(Byte(hex, 0) / 255f, Byte(hex, 2) / 255f, Byte(hex, 4) / 255f, alpha / 255f);
    }

    // Clamped so that a channel outside 0..1 still gives two digits.
    private static int Channel(float value) => (int)Math.Clamp(Math.Round(value * 255d, MidpointRounding.ToEven), 0, 255);

    private static int Byte(string hex, int start)
    {
        if (start + 2 > hex.Length
            || !byte.TryParse(hex.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException("'" + hex + "' is not a colour: characters " + start + " and " + (start + 1) + " must be hex digits.");
        }

        return value;
    }
}
