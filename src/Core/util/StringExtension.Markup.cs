using System.Globalization;

/// <summary>Colour and size markup of the UI toolkit's rich text.</summary>
public static partial class StringExtension
{
    /// <summary>"[color=#hex]value[/color]"; the value as it is when it or the colour is empty.</summary>
    public static string Color(this string value, string hex) =>
        string.IsNullOrEmpty(value) || string.IsNullOrEmpty(hex) ? value : "[color=#" + hex + "]" + value + "[/color]";

    public static string Title(this string value) => Color(value, "D9C921");

    public static string Red(this string value) => Color(value, "9a3030");

    public static string Gold(this string value) => Color(value, "FEFE00");

    public static string Green(this string value) => Color(value, "00ac12");

    public static string Yellow(this string value) => Color(value, "FFFF00");

    public static string White(this string value) => Color(value, "FFFFFF");

    public static string Black(this string value) => Color(value, "000000");

    public static string Blue(this string value) => Color(value, "0000FF");

    public static string BlueSea(this string value) => Color(value, "00FFFF");

    public static string BlueDia(this string value) => Color(value, "2C7AD6");

    public static string Gray(this string value) => Color(value, "666666");

    /// <summary>"[size=n]value[/size]"; the value as it is when it is empty or the size is not positive.</summary>
    public static string Size(this string value, int size) =>
        size <= 0 || string.IsNullOrEmpty(value)
            ? value
            : string.Format(CultureInfo.InvariantCulture, "[size={0}]{1}[/size]", size, value);
}
