/*
 * Tests the static helpers of Utility, from random numbers and paging to identity numbers, size
 * texts and regex replacement, along with EditorExtension, the stopwatch extension, WaitForUpdate
 * and SerializeDictionary. Most tests compare a direct call with values worked out by hand. Those
 * on the stopwatch, the routine and the dictionary also use the engine host, for its log or to
 * step frames. The seeded random tests share the static Utility.seed and expect it to be 0 when
 * they start.
 */
using System.Diagnostics;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Util;

public sealed class UtilityTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Range_IncludesBothEnds()
    {
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(3, Utility.Range(3, 3)));
        // With 600 draws over six values, the chance that one never appears is negligible, so the
        // set comparison is stable.
        var seen = Enumerable.Range(0, 600).Select(_ => Utility.Range(1, 6)).ToHashSet();
        Assert.Equal([1, 2, 3, 4, 5, 6], seen.Order());
        // An inclusive upper end cannot be had by simply adding 1 here, since int.MaxValue + 1
        // overflows.
        Assert.Equal(int.MaxValue, Utility.Range(int.MaxValue, int.MaxValue));
        // A draw from 1 to 6 is at most 6 in every case and never at most 0, so neither result
        // depends on chance.
        Assert.True(Utility.ToWin(1, 6, 6));
        Assert.False(Utility.ToWin(1, 6, 0));
    }

    [Fact]
    public void SeededRandom_IsReproducibleFromSetSeed()
    {
        Assert.Equal(0, Utility.seed);
        Utility.SetSeed(1);
        // The seed moves first: (1 * 9301 + 49297) % 233280 = 58598. The result comes from the new
        // seed: 58598 / 233280 is about 0.251, which gives 25 in the range 0 to 100.
        Assert.Equal(25, Utility.SeededRandom(0, 100));
        Assert.Equal(58598, Utility.seed);
        var next = Utility.SeededRandom(0, 100);
        // The seed is the whole state of the generator, so setting the value reached after the
        // first draw replays the second.
        Utility.SetSeed(58598);
        Assert.Equal(next, Utility.SeededRandom(0, 100));
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(0, Utility.SeededRandom()));
    }

    [Fact]
    public void SeededRandom_NegativeSeed_KeepsTheDividendsSign()
    {
        Utility.SetSeed(-100);
        Utility.SeededRandom(0, 100);
        // The C# remainder takes the sign of the dividend: -930100 + 49297 = -880803, which leaves
        // -180963, so the seed stays negative.
        Assert.Equal(((-100 * 9301) + 49297) % 233280, Utility.seed);
    }

    [Theory]
    [InlineData(new[] { 3f, 1f, 2f }, 3f, 1f)]
    [InlineData(new[] { -1f }, -1f, -1f)]
    public void MaxAndMin_OfArrays(float[] values, float max, float min)
    {
        // Kept to show that finding the extremes neither sorts nor changes the caller's array.
        var copy = (float[])values.Clone();
        Assert.Equal(max, Utility.GetMaxValue(values));
        Assert.Equal(min, Utility.GetMinValue(values));
        Assert.Equal(copy, values);
    }

    [Fact]
    public void MaxAndMin_Overloads_AndEmptyArrayFails()
    {
        Assert.Equal(5f, Utility.GetMaxValue(1, 5));
        Assert.Equal(1f, Utility.GetMinValue(4, 1, 3));
        Assert.Equal(9f, Utility.GetMaxValue(1, 9, 3, 4));
        Assert.Equal(-2f, Utility.GetMinValue(1, 9, 3, 4, -2));
        Assert.Throws<ArgumentException>(() => Utility.GetMaxValue([]));
    }

    /// <summary>
    /// 10 items at 3 per page fill three pages and start a fourth; 9 fit exactly, and no items need
    /// no page.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 4)]
    [InlineData(9, 3, 3)]
    [InlineData(0, 3, 0)]
    public void CalcPage_RoundsUp(int num, int every, int pages)
    {
        Assert.Equal(pages, Utility.CalcPage(num, every));
        Assert.Equal(pages, Utility.CalcPageF(num, every));
    }

    [Fact]
    public void CalcPage_ZeroPerPage_Fails()
    {
        Assert.Throws<DivideByZeroException>(() => Utility.CalcPage(3, 0));
    }

    [Fact]
    public void Swap_ExchangesValues()
    {
        var (a, b) = ("a", "b");
        Utility.Swap(ref a, ref b);
        Assert.Equal(("b", "a"), (a, b));
    }

    /// <summary>
    /// Characters 7 to 14 hold the birth date, here 20080301. The eighteenth birthday is
    /// 2026-03-01, so the day before still counts as a minor and the day itself as an adult.
    /// </summary>
    [Theory]
    [InlineData("2026-02-28", "未成年，纳入防沉迷系统")]
    [InlineData("2026-03-01", "已成年，未纳入防沉迷系统")]
    public void GetUserState_EighteenCharacters_ComparesBirthday(string today, string state)
    {
        Assert.Equal(state, Utility.GetUserState("11010120080301123X", DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Null and empty give an empty text. Sixteen characters match neither known length and count
    /// as adult. Fifteen characters hold a six-digit birth date, here 900301, read as 1990, so the
    /// result holds on any current date.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("1234567890123456", "已成年，未纳入防沉迷系统")]
    [InlineData("110101900301123", "已成年，未纳入防沉迷系统")]
    public void GetUserState_OtherShapes(string? num, string state)
    {
        Assert.Equal(state, Utility.GetUserState(num));
    }

    /// <summary>
    /// The first has month 13, the second has letters where the six-digit date belongs. The parse
    /// error reaches the caller instead of becoming a state text.
    /// </summary>
    [Theory]
    [InlineData("11010120081301123X")]
    [InlineData("110101ABCDEF123")]
    public void GetUserState_InvalidBirthDate_Fails(string num)
    {
        Assert.Throws<FormatException>(() => Utility.GetUserState(num));
    }

    /// <summary>
    /// A null result means the number is accepted; null input is treated like a wrong length and
    /// does not throw.
    /// </summary>
    [Theory]
    [InlineData(null, "手机号必须是11位")]
    [InlineData("", "手机号必须是11位")]
    [InlineData("1380013800", "手机号必须是11位")]
    [InlineData("13800138000", null)]
    public void CheckPhoneCn_NeedsElevenCharacters(string? phone, string? message)
    {
        Assert.Equal(message, Utility.CheckPhoneCn(phone));
    }

    /// <summary>
    /// Sizes below 1024, negative ones included, stay in bytes. 1536 / 1024 gives 1.5, and 1530000
    /// / 1048576 is about 1.459, shown as 1.46. From 1024 to the fourth power the bare number comes
    /// back, with neither unit nor space.
    /// </summary>
    [Theory]
    [InlineData(1023L, "", "1023B")]
    [InlineData(-5L, "", "-5B")]
    [InlineData(1024L, " ", "1 KB")]
    [InlineData(1536L, "", "1.5KB")]
    [InlineData(1048576L, "", "1MB")]
    [InlineData(1530000L, "", "1.46MB")]
    [InlineData(1073741824L, "", "1GB")]
    [InlineData(1099511627776L, " ", "1099511627776")]
    public void GetFormatSize_ScalesToUnits(long size, string space, string text)
    {
        Assert.Equal(text, Utility.GetFormatSize(size, space));
    }

    [Fact]
    public void CheckCharChinese_IsEveryCodeUnitFrom128()
    {
        // The limit is the end of ASCII: U+007F fails, while U+0080 passes although it is no
        // Chinese character.
        Assert.False(Utility.CheckCharChinese('\u007f'));
        Assert.True(Utility.CheckCharChinese('\u0080'));
        Assert.True(Utility.CheckCharChinese('中'));
    }

    /// <summary>
    /// Only the text of the groups is replaced: in a1-2b both digits become x and the hyphen
    /// between them stays. The optional group in the third row takes no part in the match, so
    /// nothing changes. The last row replaces the group in each of two matches.
    /// </summary>
    [Theory]
    [InlineData("(\\d)-(\\d)", "a1-2b", "x", "ax-xb")]
    [InlineData("(\\d+)", "no digits", "x", "no digits")]
    [InlineData("a(b)?c", "ac ac", "x", "ac ac")]
    [InlineData("(o)", "foo", "0", "f00")]
    public void RegexMatch_ReplacesEachGroupsText(string pattern, string text, string target, string result)
    {
        Assert.Equal(result, Utility.RegexMatch(pattern, text, target));
    }

    [Fact]
    public void CopyToClipboard_SetsTheClipboard()
    {
        Utility.CopyToClipboard("复制");
        Assert.Equal("复制", Platform.ClipboardText);
    }

    [Fact]
    public void Distance_IsEuclidean()
    {
        Assert.Equal(5f, Utility.Distance(0, 0, 3, 4));
    }

    [Fact]
    public void EditorFlags_AreThoseOfTheAndroidLayout()
    {
        Assert.Equal((false, false, true, false), (EditorExtension.isEditor, EditorExtension.isPC, EditorExtension.isAndroid, EditorExtension.isIOS));
    }

    [Fact]
    public void GetMethodUseTime_LogsRunningTotals()
    {
        var stopwatch = new Stopwatch();
        var calls = new List<string>();
        stopwatch.GetMethodUseTime(() => calls.Add("none"));
        stopwatch.GetMethodUseTime(calls.Add, "one");
        stopwatch.GetMethodUseTime((a, b) => calls.Add(a + b), "t", "wo");
        Assert.Equal(["none", "one", "two"], calls);
        Assert.False(stopwatch.IsRunning);
        var lines = _host.Logs.Where(l => l.Text.StartsWith("total: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        // Durations differ from run to run, so only the form of the line is checked, not its
        // number.
        Assert.All(lines, l => Assert.Matches("^total: \\d+ ms$", l.Text));
    }

    [Fact]
    public void WaitForUpdate_ResumesTheRoutineOneFrameLater()
    {
        var frames = new List<int>();
        System.Collections.IEnumerator Routine()
        {
            frames.Add(Time.FrameCount);
            yield return new WaitForUpdate();
            frames.Add(Time.FrameCount);
        }

        var holder = new SceneObject("holder").AddComponent<RoutineHolder>();
        _host.Step();
        holder.StartRoutine(Routine());
        // Three steps leave room for a late resumption, so a wait of two frames would show as a
        // wrong difference and not as a missing entry.
        _host.Step(3);
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void SerializeDictionary_BuildsOnceSkippingMissingAndDestroyed()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var gone = new SceneObject("gone");
        var table = new SceneObject("table").AddComponent<SerializeDictionary>();
        // Covers the cases of filling the table: a repeated key, where the later entry wins; an
        // empty key, which falls back to the object's own name, here b; a null value; and an
        // object destroyed before the lookups.
        table.Values =
        [
            new StructObject { Key = "first", Value = a },
            new StructObject { Key = "", Value = b },
            new StructObject { Key = "missing", Value = null },
            new StructObject { Key = "dead", Value = gone },
            new StructObject { Key = "first", Value = b },
        ];
        EngineObject.Destroy(gone);
        _host.Step();

        Assert.Same(b, table.GetValue("first"));
        Assert.Same(b, table.Get<SceneObject>("b"));
        Assert.Null(table.GetValue("missing"));
        Assert.Null(table.GetValue("dead"));
        // The entry is a SceneObject, and asking for another type gives null instead of fetching
        // its Transform.
        Assert.Null(table.Get<Transform>("first"));

        table.Values = [];
        // The lookup table is already built, so replacing Values afterwards has no effect on it.
        Assert.Same(b, table.GetValue("first"));
    }

    private sealed class RoutineHolder : ScriptComponent
    {
    }
}
