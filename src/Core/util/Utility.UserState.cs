/*
 * Works out an age from the birth date inside an identity number and answers with one of two fixed
 * texts, or an empty one for a null or empty number. The public overload passes in the system's
 * local date.
 */
using System.Globalization;

/// <summary>The age check of a mainland identity number.</summary>
public static partial class Utility
{
    public const string Adult = "已成年，未纳入防沉迷系统";
    public const string Minor = "未成年，纳入防沉迷系统";

    /// <summary>Whether the holder of the identity number is 18 or older today.</summary>
    public static string GetUserState(string? num) => GetUserState(num, DateTime.Today);

    internal static string GetUserState(string? num, DateTime today)
    {
        if (string.IsNullOrEmpty(num))
        {
            return string.Empty;
        }

        var birth = num.Length switch
        {
            15 => BirthDate(num, 6, "yyMMdd"),
            18 => BirthDate(num, 8, "yyyyMMdd"),
            _ => DateTime.MinValue,
        };
        var age = today.Year - birth.Year;
        // The year difference counts a birthday still to come: born 2006-09-15, 2024-09-14 gives
        // 18 - 1 = 17, and the next day 18.
        if ((today.Month, today.Day).CompareTo((birth.Month, birth.Day)) < 0)
        {
            age--;
        }

        return age >= 18 ? Adult : Minor;
    }

    private static DateTime BirthDate(string num, int length, string format)
    {
        var text = num.Substring(6, length);
        if (!DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            throw new FormatException("The identity number holds no valid birth date: '" + text + "' is not " + format + ".");
        }

        return date;
    }
}
