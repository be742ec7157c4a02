using System.Globalization;
using Lantern.Engine;

/// <summary>
/// The game's clock (local time corrected to a reference clock) and duration, chat-time and weekday texts.
/// </summary>
public static class TimeExtenstion
{
    /// <summary>1970-01-01 00:00 as a local wall-clock time, so local times measured from it include the zone's offset.</summary>
    public static readonly DateTime startTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>Local clock minus reference clock, in milliseconds.</summary>
    public static long timeOffset;

    /// <summary>Local wall-clock time since <see cref="startTime"/>, in milliseconds or whole seconds.</summary>
    public static long GetLocalTime(bool isReturnMS = false)
    {
        var elapsed = DateTime.Now - startTime;
        return isReturnMS ? elapsed.Ticks / TimeSpan.TicksPerMillisecond : elapsed.Ticks / TimeSpan.TicksPerSecond;
    }

    /// <summary>Aligns the game's clock with a reference clock whose current time is <paramref name="offsetMS"/>.</summary>
    public static void SetTimeOffset(long offsetMS) => timeOffset = GetLocalTime(true) - offsetMS;

    public static float GetTimeOffset() => timeOffset;

    /// <summary>The local time corrected by the reference clock's offset.</summary>
    public static long GetNowTime(bool isReturnMS = false) =>
        isReturnMS ? GetLocalTime(true) - timeOffset : GetLocalTime(false) - (timeOffset / 1000);

    /// <summary>Today's weekday, 0 = Sunday to 6 = Saturday.</summary>
    public static int GetDayOfWeek() => (int)DateTime.Now.DayOfWeek;

    public static DateTime ToLocalDateTime(long target) => DateTimeOffset.FromUnixTimeMilliseconds(target).LocalDateTime;

    /// <summary>A duration in its two largest units, such as "1小时2分钟".</summary>
    public static string GetTimeDescMs(long time, bool isMs = true)
    {
        var (days, hours, minutes, seconds) = Split(time, isMs);
        if (days >= 1)
        {
            return hours >= 1 ? Text("{0}天{1}小时", days, hours)
                : minutes >= 1 ? Text("{0}天{1}分钟", days, minutes)
                : seconds >= 1 ? Text("{0}天{1}秒", days, seconds)
                : Text("{0}天", days);
        }

        if (hours >= 1)
        {
            return minutes >= 1 ? Text("{0}小时{1}分钟", hours, minutes)
                : seconds >= 1 ? Text("{0}小时{1}秒", hours, seconds)
                : Text("{0}小时", hours);
        }

        if (minutes >= 1)
        {
            return seconds >= 1 ? Text("{0}分钟{1}秒", minutes, seconds) : Text("{0}分钟", minutes);
        }

        return Text("{0}秒", seconds);
    }

    /// <summary>A duration in its largest unit: English for language 3, traditional Chinese for 2, simplified Chinese otherwise.</summary>
    public static string GetTimeDescSampleMs(long time, int languageType, bool isMs = true)
    {
        var (days, hours, minutes, seconds) = Split(time, isMs);
        var units = languageType switch
        {
            3 => new[] { "{0} day", "{0} hour", "{0} min", "{0} sec" },
            2 => ["{0}天", "{0}小時", "{0}分鐘", "{0}秒"],
            _ => ["{0}天", "{0}小时", "{0}分钟", "{0}秒"],
        };
        return days >= 1 ? Text(units[0], days)
            : hours >= 1 ? Text(units[1], hours)
            : minutes >= 1 ? Text(units[2], minutes)
            : Text(units[3], seconds);
    }

    /// <summary>A clock-style duration: "mm:ss", "hh:mm:ss", or total hours and "mm:ss" from one day on.</summary>
    public static string GetTimeFormat(long time, bool isMs = true)
    {
        var (days, hours, minutes, seconds) = Split(time, isMs);
        if (days >= 1)
        {
            return Text("{0}:{1:00}:{2:00}", (days * 24) + hours, minutes, seconds);
        }

        return hours == 0 ? Text("{0:00}:{1:00}", minutes, seconds) : Text("{0:00}:{1:00}:{2:00}", hours, minutes, seconds);
    }

    /// <summary>A chat time stamp for a message sent at <paramref name="time"/> (milliseconds since 1970 UTC).</summary>
    public static string GetChatTimeDesc(long time)
    {
        var now = ToLocalDateTime(GetNowTime(true));
        var message = ToLocalDateTime(time);
        var format = ((int)now.DayOfWeek - (int)message.DayOfWeek) switch
        {
            0 => "hh':'mm':'ss",
            1 or -6 => "'昨天 'hh':'mm':'ss",
            2 or -5 => "ddd hh':'mm':'ss",
            _ => "M'月'dd'日 'hh':'mm':'ss",
        };
        return message.ToString(format, Platform.Culture);
    }

    public static string WeekDayFormat(string weekStr) => weekStr switch
    {
        "Monday" => "星期一",
        "Tuesday" => "星期二",
        "Wednesday" => "星期三",
        "Thursday" => "星期四",
        "Friday" => "星期五",
        "Saturday" => "星期六",
        "Sunday" => "星期日",
        _ => string.Empty,
    };

    static TimeExtenstion() => ProcessState.RegisterReset(typeof(TimeExtenstion), Reset);

    internal static void Reset() => timeOffset = 0;

    // Rounded to tenths of a second, then split into whole units; the tenths are dropped.
    private static (long Days, long Hours, long Minutes, long Seconds) Split(long time, bool isMs)
    {
        var ms = isMs ? time : time * 1000;
        var totalSeconds = (ms + 50) / 100 / 10;
        return (totalSeconds / 86400, totalSeconds / 3600 % 24, totalSeconds / 60 % 60, totalSeconds % 60);
    }

    private static string Text(string format, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, format, values);
}
