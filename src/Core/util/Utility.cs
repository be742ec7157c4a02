using System.Globalization;
using System.Text.RegularExpressions;
using Lantern.Engine;

/// <summary>Random numbers, a reproducible seeded sequence, minimum and maximum, paging, checks and small text helpers.</summary>
public static partial class Utility
{
    public static Random random = new(Environment.TickCount);

    private static long _seed;

    /// <summary>The state of the seeded sequence.</summary>
    public static long seed
    {
        get => _seed;
        set => _seed = value;
    }

    /// <summary>A uniformly random integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Range(int min, int max) => (int)random.NextInt64(min, (long)max + 1);

    public static bool ToWin(int min, int max, int value) => value >= Range(min, max);

    public static float CalcPageF(int num, int everyPageNum) => MathF.Ceiling((float)num / everyPageNum);

    public static int CalcPage(int num, int everyPageNum)
    {
        if (everyPageNum == 0)
        {
            throw new DivideByZeroException("Cannot page " + num + " items with 0 items a page.");
        }

        return (int)CalcPageF(num, everyPageNum);
    }

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    public static void SetSeed(long mSeed) => _seed = mSeed;

    /// <summary>The next value of the seeded sequence scaled to [min, max), truncated toward zero.</summary>
    public static int SeededRandom(int min = 0, int max = 1)
    {
        _seed = unchecked((_seed * 9301) + 49297) % 233280;
        return (int)((_seed / 233280f * (max - min)) + min);
    }

    /// <summary>True for every UTF-16 code unit of 128 or above.</summary>
    public static bool CheckCharChinese(char c) => c >= 128;

    public static string? CheckPhoneCn(string? phone) =>
        string.IsNullOrEmpty(phone) || phone.Length != 11 ? "手机号必须是11位" : null;

    /// <summary>A size in bytes as text: "1023B", "1.5KB", "1MB", ...; the plain digits from 2^40 bytes on.</summary>
    public static string GetFormatSize(long size, string space = "")
    {
        static string Scaled(long size, int shift) =>
            Math.Round((double)size / (1L << shift), 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

        return size switch
        {
            <= 1023 => size.ToString(CultureInfo.InvariantCulture) + space + "B",
            <= 1048575 => Scaled(size, 10) + space + "KB",
            <= 1073741823 => Scaled(size, 20) + space + "MB",
            <= 1099511627775 => Scaled(size, 30) + space + "GB",
            _ => size.ToString(CultureInfo.InvariantCulture),
        };
    }

    public static void CopyToClipboard(string? text) => Platform.ClipboardText = text ?? string.Empty;

    /// <summary>
    /// Finds the first match of <paramref name="matchText"/> in <paramref name="text"/> and replaces every
    /// occurrence of each captured group's text by <paramref name="target"/>; the text as it is without a match.
    /// </summary>
    public static string RegexMatch(string matchText, string text, string target)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(target);
        var match = Regex.Match(text, matchText);
        if (!match.Success)
        {
            return text;
        }

        var result = text;
        for (var i = 1; i < match.Groups.Count; i++)
        {
            // A group that captured nothing has no text to replace.
            var captured = match.Groups[i].Value;
            if (captured.Length > 0)
            {
                result = result.Replace(captured, target, StringComparison.Ordinal);
            }
        }

        return result;
    }

    public static float Distance(float x, float y, float x1, float y1) => MathF.Sqrt(((x - x1) * (x - x1)) + ((y - y1) * (y - y1)));

    static Utility() => ProcessState.RegisterReset(typeof(Utility), Reset);

    internal static void Reset()
    {
        random = new Random(Environment.TickCount);
        _seed = 0;
    }
}
