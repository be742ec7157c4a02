using System.Numerics;
using System.Text.Json;
using Lantern.Engine;

/// <summary>
/// Tells whether a tap looks like it comes from an automatic clicking script: one screen position, to a
/// hundredth of a unit, that already occurs too often in the recent history of taps. The history is kept
/// in the preferences and survives restarts; the thresholds last for the run.
/// </summary>
public static class ADAntiManager
{
    /// <summary>Preference key of the history.</summary>
    public const string DataKey = "广告防脚本_ADAntiManager";

    private const int DefaultMaxDataNum = 200;
    private const int DefaultCheckNum = 20;

    /// <summary>Most taps kept in the history.</summary>
    public static int MaxDataNum = DefaultMaxDataNum;

    /// <summary>How many earlier taps at one position make a tap suspicious.</summary>
    public static int 相近点检查数量 = DefaultCheckNum;

    /// <summary>Whether the history has been read from the preferences.</summary>
    public static bool isInit;

    /// <summary>The history, oldest first.</summary>
    public static readonly List<ADTouchInfo> list = [];

    static ADAntiManager() => ProcessState.RegisterReset(typeof(ADAntiManager), Reset);

    internal static void Reset()
    {
        MaxDataNum = DefaultMaxDataNum;
        相近点检查数量 = DefaultCheckNum;
        isInit = false;
        list.Clear();
    }

    public static void SetMaxDataNum(int num) => MaxDataNum = num;

    public static void SetCheckNum(int num) => 相近点检查数量 = num;

    /// <summary>The tap at a screen position; false when it looks scripted.</summary>
    public static bool Check(Vector2 position) => Check(position.X, position.Y);

    /// <summary>
    /// True when the tap passes; false when some position already occurs <see cref="相近点检查数量"/> times in
    /// the history, which then starts over. The tap joins the history either way, the oldest taps past
    /// <see cref="MaxDataNum"/> leave it, and the history is saved.
    /// </summary>
    public static bool Check(double x, double y)
    {
        var touch = new ADTouchInfo { time = TimeExtenstion.GetNowTime(true), x = Cut(x), y = Cut(y) };
        Init();

        var passes = !RepeatsTooOften();
        list.Add(touch);

        // Down to the limit at once, so that a lowered limit holds from the next tap on.
        var excess = list.Count - Math.Max(MaxDataNum, 0);
        if (excess > 0)
        {
            list.RemoveRange(0, excess);
        }

        if (!passes)
        {
            list.Clear();
        }

        Save();
        return passes;
    }

    // Truncation toward zero, so -0.004 and 0.004 are both 0. Values past the int range saturate and
    // NaN becomes 0, which keeps every stored position a finite JSON number.
    private static double Cut(double value) => unchecked((int)(value * 100)) / 100.0;

    private static bool RepeatsTooOften()
    {
        var counts = new Dictionary<(double X, double Y), int>();
        foreach (var touch in list)
        {
            var position = (touch.x, touch.y);
            counts[position] = counts.GetValueOrDefault(position) + 1;
        }

        foreach (var count in counts.Values)
        {
            if (count >= 相近点检查数量)
            {
                return true;
            }
        }

        return false;
    }

    private static void Init()
    {
        if (isInit)
        {
            return;
        }

        var stored = Read(Preferences.GetString(DataKey, "[]"));
        list.Clear();
        list.AddRange(stored);
        isInit = true;
    }

    private static List<ADTouchInfo> Read(string json)
    {
        List<ADTouchInfo>? stored;
        try
        {
            stored = JsonMapper.ToObject<List<ADTouchInfo>>(json);
        }
        catch (JsonException e)
        {
            throw Damaged(e.Message, e);
        }

        if (stored is null || stored.Contains(null!))
        {
            throw Damaged("null where the array or one of its taps belongs.", null);
        }

        return stored;
    }

    private static InvalidDataException Damaged(string reason, Exception? inner) => new(
        "The ad-click history under the preference key \"" + DataKey + "\" is not a JSON array of taps {time, x, y}: "
        + reason + " Delete the key (or set it to \"[]\") to start a new history.", inner);

    private static void Save()
    {
        Preferences.SetString(DataKey, JsonMapper.ToJson(list));
        Preferences.Save();
    }
}
