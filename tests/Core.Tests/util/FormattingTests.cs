/*
 * Pins the exact output of the text, time and number helpers: markup, colour parsing, durations,
 * clock text, shortened numbers and the arithmetic evaluator. The tests call static methods
 * directly and compare whole results, so a changed space, unit or letter case fails them. Two
 * tests also move the static clock through TimeExtenstion.SetTimeOffset, and a clock check is
 * valid only for the offset in force when it runs.
 */
using System.Globalization;
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Util;

public sealed class FormattingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every data row starts and
    /// disposes its own host.
    /// </summary>
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("", "")]
    [InlineData(null, null)]
    [InlineData("x", "[color=#9a3030]x[/color]")]
    public void Red_WrapsOnlyText(string? value, string? expected)
    {
        // Red is an extension method, so a null receiver still reaches it and comes back as null;
        // the "!" only quiets the compiler.
        Assert.Equal(expected, value!.Red());
    }

    [Fact]
    public void MarkupOperations_UseTheirDigits()
    {
        Assert.Equal("x", "x".Color(""));
        Assert.Equal("[color=#abc123]x[/color]", "x".Color("abc123"));
        Assert.Equal("x", "x".Size(0));
        Assert.Equal("[size=14]x[/size]", "x".Size(14));
        // The digits are compared with case, so "00ac12" has to stay in lower case here.
        var palette = new (Func<string, string> Op, string Digits)[]
        {
            (StringExtension.Title, "D9C921"), (StringExtension.Gold, "FEFE00"), (StringExtension.Green, "00ac12"),
            (StringExtension.Yellow, "FFFF00"), (StringExtension.White, "FFFFFF"), (StringExtension.Black, "000000"),
            (StringExtension.Blue, "0000FF"), (StringExtension.BlueSea, "00FFFF"), (StringExtension.BlueDia, "2C7AD6"),
            (StringExtension.Gray, "666666"),
        };
        Assert.All(palette, p => Assert.Equal("[color=#" + p.Digits + "]v[/color]", p.Op("v")));
    }

    /// <summary>
    /// Channels are clamped, then scaled by 255: 0.5 gives 127.5, which becomes 128 or 80 in hex,
    /// 0.2 gives 51 or 33, and 2 and -1 end as FF and 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000FF")]
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(2f, -1f, 0.2f, 1f, "FF0033FF")]
    public void ToHex_RoundsHalvesToEven(float r, float g, float b, float a, string hex)
    {
        Assert.Equal(hex, new Vector4(r, g, b, a).ToHex());
    }

    [Fact]
    public void ToColor_ReadsSixOrEightDigits()
    {
        Assert.Equal(new Vector4(1f, 128 / 255f, 0f, 1f), "FF8000".ToColor());
        // The last two digits are alpha, which is 1 when they are absent; hex letters may be in
        // either case.
        Assert.Equal(new Vector4(1f, 128 / 255f, 0f, 0x40 / 255f), "ff800040".ToColor());
    }

    /// <summary>
    /// The rows fail for a short length, a leading "#", letters that are not hex, and seven digits.
    /// </summary>
    [Theory]
    [InlineData("FF80")]
    [InlineData("#FF8000")]
    [InlineData("GG0000")]
    [InlineData("FF80001")]
    public void ToColor_InvalidText_Throws(string hex)
    {
        Assert.Throws<FormatException>(() => hex.ToColor());
    }

    /// <summary>
    /// A unit of zero is skipped, not shown: 3605000 ms is 1 h 0 min 5 s and reads 1小时5秒, while
    /// 3725000 ms drops its 5 seconds. Near a minute, 59960 ms already counts as 60 s, but 59949 ms
    /// stays at 59秒, so seconds are not rounded at the half.
    /// </summary>
    [Theory]
    [InlineData(3725000, "1小时2分钟")]
    [InlineData(3605000, "1小时5秒")]
    [InlineData(3600000, "1小时")]
    [InlineData(90000000, "1天1小时")]
    [InlineData(86520000, "1天2分钟")]
    [InlineData(86405000, "1天5秒")]
    [InlineData(86400000, "1天")]
    [InlineData(125000, "2分钟5秒")]
    [InlineData(120000, "2分钟")]
    [InlineData(0, "0秒")]
    [InlineData(59960, "1分钟")]
    [InlineData(59949, "59秒")]
    public void GetTimeDescMs_ShowsTheTwoLargestUnits(long ms, string text)
    {
        Assert.Equal(text, TimeExtenstion.GetTimeDescMs(ms));
    }

    /// <summary>
    /// The remainder is dropped, so 90000 ms is one minute. Languages 1 and 2 differ in the
    /// character 钟 or 鐘; language 3 puts a space before the unit and adds no plural.
    /// </summary>
    [Theory]
    [InlineData(7200000, 3, "2 hour")]
    [InlineData(90000, 2, "1分鐘")]
    [InlineData(90000, 1, "1分钟")]
    [InlineData(172800000, 3, "2 day")]
    [InlineData(5000, 2, "5秒")]
    [InlineData(0, 3, "0 sec")]
    public void GetTimeDescSampleMs_ShowsTheLargestUnitInTheLanguage(long ms, int language, string text)
    {
        Assert.Equal(text, TimeExtenstion.GetTimeDescSampleMs(ms, language));
    }

    /// <summary>
    /// Hours do not roll over into days: 90061 s is 25:01:01.
    /// </summary>
    [Theory]
    [InlineData(3723000, true, "01:02:03")]
    [InlineData(90061000, true, "25:01:01")]
    [InlineData(61, false, "01:01")]
    [InlineData(59, false, "00:59")]
    public void GetTimeFormat_IsClockStyle(long time, bool isMs, string text)
    {
        Assert.Equal(text, TimeExtenstion.GetTimeFormat(time, isMs));
        // With isMs false the value is in seconds, so it must match the same time multiplied by
        // 1000.
        Assert.Equal(TimeExtenstion.GetTimeDescMs(isMs ? time : time * 1000), TimeExtenstion.GetTimeDescMs(time, isMs));
    }

    [Fact]
    public void Clock_WithoutOffsetIsLocal_AndSetTimeOffsetFollowsTheReference()
    {
        // This must run before SetTimeOffset. GetNowTime is read first, so a second that ticks
        // over between the reads gives -1.
        Assert.InRange(TimeExtenstion.GetNowTime(false) - TimeExtenstion.GetLocalTime(false), -1, 0);
        const long Reference = 1_700_000_000_000;
        TimeExtenstion.SetTimeOffset(Reference);
        Assert.InRange(TimeExtenstion.GetNowTime(true) - Reference, 0, 1000);
        Assert.InRange(TimeExtenstion.GetNowTime(false) - (Reference / 1000), -1, 1);
        Assert.InRange(TimeExtenstion.GetTimeOffset() - TimeExtenstion.timeOffset, -1000f, 1000f);
        // The weekday is checked against the machine's clock, although the offset has just moved
        // GetNowTime to the reference.
        Assert.Equal((int)DateTime.Now.DayOfWeek, TimeExtenstion.GetDayOfWeek());
    }

    [Fact]
    public void GetChatTimeDesc_ComparesWeekdays()
    {
        Platform.Culture = CultureInfo.GetCultureInfo("en-US");
        // A Wednesday, built with the local zone's own offset so that the expected hour is the
        // same on a machine in any zone. 15:04:05 shows as 03:04:05 because the text uses a
        // twelve-hour clock without a marker.
        var now = new DateTimeOffset(2026, 6, 10, 15, 4, 5, TimeZoneInfo.Local.GetUtcOffset(new DateTime(2026, 6, 10))).ToUnixTimeMilliseconds();
        TimeExtenstion.SetTimeOffset(now);
        const long Day = 86_400_000;
        Assert.Equal("03:04:05", TimeExtenstion.GetChatTimeDesc(now));
        Assert.Equal("昨天 03:04:05", TimeExtenstion.GetChatTimeDesc(now - Day));
        Assert.Equal("Mon 03:04:05", TimeExtenstion.GetChatTimeDesc(now - (2 * Day)));
        // Three days back is Sunday 7 June, which is shown as a date. Seven and eight days back
        // are a Wednesday and a Tuesday again, so they read like today and yesterday: the weekday
        // decides, not the elapsed time.
        Assert.Equal("6月07日 03:04:05", TimeExtenstion.GetChatTimeDesc(now - (3 * Day)));
        Assert.Equal("03:04:05", TimeExtenstion.GetChatTimeDesc(now - (7 * Day)));
        Assert.Equal("昨天 03:04:05", TimeExtenstion.GetChatTimeDesc(now - (8 * Day)));
    }

    [Theory]
    [InlineData("Monday", "星期一")]
    [InlineData("Sunday", "星期日")]
    [InlineData("monday", "")]
    [InlineData("", "")]
    public void WeekDayFormat_IsExact(string week, string text)
    {
        Assert.Equal(text, TimeExtenstion.WeekDayFormat(week));
    }

    /// <summary>
    /// Digits are cut, not rounded, so 1999 is 1.9K. One decimal appears only while a single digit
    /// stands before the point, and a negative number stays in full.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(-5000L, "-5000")]
    [InlineData(1000L, "1.0K")]
    [InlineData(1999L, "1.9K")]
    [InlineData(12345L, "12K")]
    [InlineData(123456L, "123K")]
    [InlineData(1234567L, "1.2M")]
    [InlineData(9876543210L, "9.8B")]
    [InlineData(long.MaxValue, "9.2ab")]
    public void Numdispose_CutsToLeadingDigitsAndUnit(long num, string text)
    {
        Assert.Equal(text, FormulaExtension.Numdispose(num));
        // The int overload must agree wherever the value fits; a larger long would wrap in the
        // cast and compare a different number.
        if (num is >= int.MinValue and <= int.MaxValue)
        {
            Assert.Equal(text, FormulaExtension.Numdispose((int)num));
        }
    }

    [Fact]
    public void NumberTexts_ColourByTheirRules()
    {
        // Expected texts are built with the colour methods, so this checks which colour is chosen;
        // the digits are pinned by the markup tests. Equal amounts count as enough: 5 of 5 has no
        // colour and 4 against 4 is white.
        Assert.Equal("3".Red() + "/5", FormulaExtension.NumdescCompare(3, 5));
        Assert.Equal("5/5", FormulaExtension.NumdescCompare(5, 5));
        Assert.Equal("0".Red(), FormulaExtension.Numdesc(0));
        Assert.Equal("2".Green(), FormulaExtension.Numdesc(2));
        Assert.Equal("2".White(), FormulaExtension.NumdescNormal(2));
        Assert.Equal("2".Red(), FormulaExtension.NumdescNormal(2, 3));
        Assert.Equal("4".Red(), FormulaExtension.NumdescEnough(4, 3));
        Assert.Equal("4".White(), FormulaExtension.NumdescEnough(4, 4));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(10, "")]
    [InlineData(-1, "")]
    [InlineData(1, "一")]
    [InlineData(3, "三")]
    [InlineData(9, "九")]
    public void NumdescCn_CoversOneToNine(int num, string text)
    {
        Assert.Equal(text, FormulaExtension.NumdescCn(num));
    }

    /// <summary>
    /// The comparison has no tolerance, so a plain double sum of 0.1 and 0.2, 0.30000000000000004,
    /// would fail. 10-4-3 shows that subtraction groups from the left; grouping from the right
    /// would give 9.
    /// </summary>
    [Theory]
    [InlineData("1+2*3", 7)]
    [InlineData("(1+2)*3", 9)]
    [InlineData("7/2", 3.5)]
    [InlineData("7 % 4", 3)]
    [InlineData("-3 + -(2 - 5)", 0)]
    [InlineData("0.1+0.2", 0.3)]
    [InlineData(" 2.5 * .4 ", 1)]
    [InlineData("10-4-3", 3)]
    [InlineData("2*-3", -6)]
    public void Formula_EvaluatesArithmetic(string expression, double value)
    {
        Assert.Equal(value, FormulaExtension.Formula(expression));
    }

    /// <summary>
    /// Input has to be used up completely: a stray bracket or a second number without an operator
    /// is an error, and so is a function name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1+")]
    [InlineData("(1+2")]
    [InlineData("1+2)")]
    [InlineData("2 3")]
    [InlineData("abs(1)")]
    [InlineData("1..2")]
    public void Formula_InvalidExpression_Throws(string expression)
    {
        Assert.Throws<FormatException>(() => FormulaExtension.Formula(expression));
    }

    [Fact]
    public void Formula_DivisionByZero_Throws()
    {
        Assert.Throws<DivideByZeroException>(() => FormulaExtension.Formula("1/(2-2)"));
        // The brackets balance, yet 500 levels are refused with the same exception as bad syntax,
        // so nesting depth has a limit.
        Assert.Throws<FormatException>(() => FormulaExtension.Formula(new string('(', 500) + "1" + new string(')', 500)));
    }
}
