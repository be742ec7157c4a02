/*
 * Tests a guard that remembers where the player tapped and refuses a tap once some position has
 * been repeated too often. Check cuts the coordinates to hundredths, looks at the history, and
 * either adds the tap and returns true, or empties the history and returns false. The history
 * lives in a static list and as JSON under one Preferences key, so it outlasts a restart, while
 * the two thresholds go back to their defaults. The tests look at both copies.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Services;

public sealed class ADAntiManagerTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    public void Check_PositionRepeatedCheckNumTimes_FailsOnce_AndStartsOver(int? checkNum)
    {
        if (checkNum is { } n)
        {
            ADAntiManager.SetCheckNum(n);
        }

        var limit = checkNum ?? 20;
        Assert.True(ADAntiManager.Check(5.5, 7)); // another position does not add to the count
        // The count covers earlier taps and not the one being checked: with a limit of 3, three
        // taps at (5, 7) pass and the call after them fails.
        for (var i = 0; i < limit; i++)
        {
            Assert.True(ADAntiManager.Check(5, 7));
        }

        Assert.False(ADAntiManager.Check(9, 9)); // any tap fails once one position is that frequent
        // A refusal empties the list and its stored copy, so counting begins again from zero.
        Assert.Empty(ADAntiManager.list);
        Assert.Equal("[]", Preferences.GetString(ADAntiManager.DataKey));

        Assert.True(ADAntiManager.Check(5, 7));
    }

    [Theory]
    [InlineData(10.004, 10.009, true)]
    [InlineData(-0.004, 0.004, true)] // both cut toward zero
    [InlineData(-0.019, -0.011, true)]
    [InlineData(10.009, 10.01, false)]
    [InlineData(-0.01, 0.01, false)]
    public void Check_PositionsCutToHundredths_CountTogether(double first, double second, bool same)
    {
        // Nineteen taps at the first position and one at the second make 20 only if both are cut
        // to the same hundredth, and then the tap at (50, 50) is refused. For example, 10.004 and
        // 10.009 both become 10.00, while 10.01 stays apart.
        for (var i = 0; i < 19; i++)
        {
            Assert.True(ADAntiManager.Check(first, first));
        }

        Assert.True(ADAntiManager.Check(second, second));
        Assert.Equal(!same, ADAntiManager.Check(50, 50));
    }

    [Fact]
    public void Check_Vector2_IsTheSameTapAsItsComponents()
    {
        for (var i = 0; i < 20; i++)
        {
            Assert.True(ADAntiManager.Check(new Vector2(10.009f, -0.004f)));
        }

        Assert.Equal((10.0, 0.0), (ADAntiManager.list[0].x, ADAntiManager.list[0].y));
        Assert.False(ADAntiManager.Check(10, 0));
    }

    /// <summary>
    /// Values beyond the int range of hundredths stop at its ends: positive infinity is stored as
    /// 2147483647 / 100 = 21474836.47, and NaN becomes 0. The stored value must be finite because
    /// JSON has no number for NaN or infinity.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, int.MaxValue / 100.0)]
    [InlineData(-1e300, int.MinValue / 100.0)]
    public void Check_PositionOutsideTheIntRange_IsStoredAsAFiniteNumber(double x, double stored)
    {
        Assert.True(ADAntiManager.Check(x, 1));

        var history = JsonNode.Parse(Preferences.GetString(ADAntiManager.DataKey))!.AsArray();
        Assert.Equal(stored, history[0]!["x"]!.GetValue<double>());
    }

    [Fact]
    public void Check_PastMaxDataNum_DropsTheOldestTap()
    {
        // The taps have x from 0 to 200, one more than the default limit of 200, so x = 0 is
        // dropped. Each position differs, so none is refused as a repeat.
        for (var i = 0; i < 201; i++)
        {
            Assert.True(ADAntiManager.Check(i, 0));
        }

        Assert.Equal(200, ADAntiManager.list.Count);
        Assert.Equal(1, ADAntiManager.list[0].x);
        Assert.Equal(200, ADAntiManager.list[^1].x);
    }

    /// <summary>
    /// Taps 0 to 9 are stored before 10 is added, so a limit of 4 leaves 7 to 10. Zero and negative
    /// limits keep nothing, yet the tap itself is still accepted.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 7.0, 8.0, 9.0, 10.0 })]
    [InlineData(0, new double[0])]
    [InlineData(-3, new double[0])]
    public void Check_AfterMaxDataNumIsLowered_KeepsOnlyTheNewestTaps(int max, double[] kept)
    {
        for (var i = 0; i < 10; i++)
        {
            ADAntiManager.Check(i, 0);
        }

        ADAntiManager.SetMaxDataNum(max);
        Assert.True(ADAntiManager.Check(10, 0));

        Assert.Equal(kept, ADAntiManager.list.Select(t => t.x));
        Assert.Equal(kept.Length, JsonNode.Parse(Preferences.GetString(ADAntiManager.DataKey))!.AsArray().Count);
    }

    [Fact]
    public void Check_StoresPlainJsonOldestFirst_WithTheGameClocksTime()
    {
        // Puts the game clock near 1000000 ms, so a time taken from another clock would fall
        // outside the range from before to after.
        TimeExtenstion.SetTimeOffset(1_000_000);
        var before = TimeExtenstion.GetNowTime(true);
        ADAntiManager.Check(1.234, -2);
        ADAntiManager.Check(3, 4.5);
        var after = TimeExtenstion.GetNowTime(true);

        var history = JsonNode.Parse(Preferences.GetString(ADAntiManager.DataKey))!.AsArray();
        Assert.Equal([(1.23, -2.0), (3.0, 4.5)], history.Select(t => (t!["x"]!.GetValue<double>(), t["y"]!.GetValue<double>())));
        Assert.All(history, t => Assert.InRange(t!["time"]!.GetValue<long>(), before, after));
        Assert.InRange(before, 1_000_000, 1_000_000 + 60_000);
    }

    [Fact]
    public void Check_TapsFarApartInTime_StillCountAsRepeats()
    {
        for (var i = 0; i < 20; i++)
        {
            TimeExtenstion.timeOffset = -i * 86_400_000L; // a day later each tap
            Assert.True(ADAntiManager.Check(3, 3));
        }

        Assert.False(ADAntiManager.Check(3, 3));
    }

    [Fact]
    public void Check_HistoryOfAnEarlierRun_CountsAfterRestart_WithDefaultThresholds()
    {
        // The thresholds are held in memory and the taps are stored. After the restart the limit
        // is 20 again instead of 50, and the 20 taps of the earlier run are enough for a refusal.
        ADAntiManager.SetCheckNum(50);
        ADAntiManager.SetMaxDataNum(500);
        for (var i = 0; i < 20; i++)
        {
            ADAntiManager.Check(8, 9);
        }

        Restart();

        Assert.False(ADAntiManager.isInit);
        Assert.Equal((200, 20), (ADAntiManager.MaxDataNum, ADAntiManager.相近点检查数量));
        Assert.False(ADAntiManager.Check(8, 9));
    }

    /// <summary>
    /// Valid JSON can be corrupt too: a missing time, a fractional time, a coordinate given as text
    /// or a null entry is rejected like unreadable text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("null")]
    [InlineData("[null]")]
    [InlineData("[{\"x\":1,\"y\":2}]")]
    [InlineData("[{\"time\":1.5,\"x\":1,\"y\":2}]")]
    [InlineData("[{\"time\":1,\"x\":\"left\",\"y\":2}]")]
    public void Check_CorruptHistory_FailsNamingTheKey_UntilTheKeyIsFixed(string stored)
    {
        Preferences.SetString(ADAntiManager.DataKey, stored);

        var error = Assert.Throws<InvalidDataException>(() => ADAntiManager.Check(1, 1));
        Assert.Contains(ADAntiManager.DataKey, error.Message, StringComparison.Ordinal);
        Assert.Equal(stored, Preferences.GetString(ADAntiManager.DataKey)); // left for inspection, not overwritten
        // A failed load does not count as initialised, so each call reads the key again. That lets
        // the repaired value below take effect without a restart.
        Assert.Throws<InvalidDataException>(() => ADAntiManager.Check(1, 1));

        // Twenty equal taps make the next check fail, which proves that the new history was read;
        // the check after it passes because the refusal emptied the list.
        var repeated = Enumerable.Repeat(new ADTouchInfo { time = 1, x = 1, y = 1 }, 20).ToList();
        Preferences.SetString(ADAntiManager.DataKey, JsonMapper.ToJson(repeated));
        Assert.False(ADAntiManager.Check(1, 1));
        Assert.True(ADAntiManager.Check(1, 1));
    }

    [Fact]
    public void Check_MissingKey_StartsFromAnEmptyHistory()
    {
        Assert.False(Preferences.HasKey(ADAntiManager.DataKey));

        Assert.True(ADAntiManager.Check(0, 0));

        Assert.True(ADAntiManager.isInit);
        Assert.Single(JsonNode.Parse(Preferences.GetString(ADAntiManager.DataKey))!.AsArray());
    }

    /// <summary>
    /// Imitates a new process on the same data: the engine stops, static state is reset, and the
    /// engine starts again with the host's folder and clock. Without the reset the static list
    /// would carry over, and the test would not show that the history came from storage.
    /// </summary>
    private void Restart()
    {
        GameEngine.Shutdown();
        ProcessState.ResetAll();
        GameEngine.Start(new EngineOptions
        {
            DataDirectory = _host.DataDirectory,
            ResourceDirectory = Path.Combine(_host.DataDirectory, "Resources"),
            Headless = true,
            Clock = _host.Clock,
            LogToConsole = false,
        });
    }
}
