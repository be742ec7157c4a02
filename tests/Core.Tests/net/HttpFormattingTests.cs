/*
 * Pins the pure helpers of Http and the constructors of HttpResult with fixed inputs and exact
 * outputs. Nothing here needs a server, an engine host or shared state, so each case stands alone.
 */
namespace Core.Tests.net;

public sealed class HttpFormattingTests
{
    /// <summary>
    /// The unit is chosen before rounding: 1048575 is one byte short of 1 MB, so it stays in KB and
    /// rounds up to "1024KB". At most two decimals are kept, so 1152 / 1024 = 1.125 gives "1.12".
    /// From 1024^4 upwards the bare number comes back, without the space or a unit.
    /// </summary>
    [Theory]
    [InlineData(1023L, "", "1023B")]
    [InlineData(0L, "", "0B")]
    [InlineData(-5L, " ", "-5 B")]
    [InlineData(1024L, " ", "1 KB")]
    [InlineData(1536L, "", "1.5KB")]
    [InlineData(1152L, "", "1.12KB")]
    [InlineData(1500L, "", "1.46KB")]
    [InlineData(1048575L, "", "1024KB")]
    [InlineData(1048576L, "", "1MB")]
    [InlineData(2621440L, " ", "2.5 MB")]
    [InlineData(1073741824L, "", "1GB")]
    [InlineData(1099511627775L, "", "1024GB")]
    [InlineData(1099511627776L, " ", "1099511627776")]
    public void GetFormatSize_Table_WritesValueSpaceUnit(long size, string space, string expected) =>
        Assert.Equal(expected, Http.GetFormatSize(size, space));

    /// <summary>
    /// The result is size * 1000 / ms, with ms below 1 counted as 1. So 1 byte in 3 ms gives 333,
    /// and -10 bytes in 7 ms gives -1428, cut toward zero from -1428.57.
    /// </summary>
    [Theory]
    [InlineData(0L, 500L, 500000L)]
    [InlineData(1L, 500L, 500000L)]
    [InlineData(-7L, 2L, 2000L)]
    [InlineData(2L, 500L, 250000L)]
    [InlineData(3L, 1L, 333L)]
    [InlineData(1000L, 12345L, 12345L)]
    [InlineData(7L, -10L, -1428L)]
    public void NormalizedNetSpeed_Table_TruncatesBytesPerSecond(long ms, long size, long expected) =>
        Assert.Equal(expected, Http.NormalizedNetSpeed(ms, size));

    [Fact]
    public void GetUrl_Pairs_AppendedUnescapedInOrderWithNullAsEmpty()
    {
        var parameters = new Dictionary<string, object?> { ["a"] = 1, ["b"] = null, ["c"] = "x y&z", ["d"] = 1.5 };

        Assert.Equal("http://h/p?q=1?a=1&b=&c=x y&z&d=1.5", Http.GetUrl("http://h/p?q=1", parameters));
    }

    /// <summary>
    /// An empty dictionary and null must both leave the URL without a trailing "?".
    /// </summary>
    [Fact]
    public void GetUrl_NoPairs_UrlUnchanged()
    {
        Assert.Equal("http://h/p", Http.GetUrl("http://h/p", []));
        Assert.Equal("http://h/p", Http.GetUrl("http://h/p", null));
    }

    [Fact]
    public void BuildQuery_Pairs_JoinedWithoutLeadingSeparatorOrEscaping()
    {
        Assert.Equal("a=x y&b=2", Http.BuildQuery(new Dictionary<string, object?> { ["a"] = "x y", ["b"] = 2 }));
        Assert.Equal("k=", Http.BuildQuery(new Dictionary<string, object?> { ["k"] = null }));
        Assert.Equal("", Http.BuildQuery([]));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-3, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void GetTrytimes_BelowTwo_IsOne(int times, int expected) => Assert.Equal(expected, Http.GetTrytimes(times));

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 2f)]
    public void GetLoopDelay_NotPositive_IsZero(float delay, float expected) => Assert.Equal(expected, Http.GetLoopDelay(delay));

    /// <summary>
    /// The two-argument constructor marks success and leaves the code at 0, not 200; the
    /// four-argument one takes the error flag first.
    /// </summary>
    [Fact]
    public void HttpResult_Constructors_SetSuccessAndFailure()
    {
        Assert.True(new HttpResult().IsOk());
        var failure = new HttpResult(true, "e", "t", 500);
        Assert.Equal((false, "e", "t", 500L), (failure.IsOk(), failure.error, failure.text, failure.responseCode));
        var success = new HttpResult("t", [1]);
        Assert.Equal((true, null, 0L), (success.IsOk(), success.error, success.responseCode));
    }
}
