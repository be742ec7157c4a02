/*
 * Pins down the static LockManager: named locks that run for a duration on scaled or real time and
 * are queried through TryLock and IsLock. Each test takes locks, moves the clock by hand through
 * the host and reads the time left, where 0 means the name is free. Some also look into lockMap,
 * which holds taken names, and cacheList, which holds released records for reuse. These tables are
 * static and several tests expect them empty at the start, so a host is built and disposed around
 * each test case.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Services;

public sealed class LockManagerTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so sums of frames can be compared for equality without
    /// a tolerance.
    /// </summary>
    private readonly EngineTestHost _host = new(frameStep: 0.25f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TryLock_HeldUntilItsDurationHasPassed()
    {
        Assert.True(LockManager.TryLock("tap", 1));
        // Three frames make 0.75 s. The refused TryLock must not restart the lock, or IsLock would
        // read 1 here instead of 0.25.
        _host.Step(3);
        Assert.False(LockManager.TryLock("tap", 1));
        Assert.Equal(0.25f, LockManager.IsLock("tap"));

        // The fourth frame lands exactly on the end at 1 s, and a lock is already free at that
        // moment.
        _host.Step();
        Assert.True(LockManager.TryLock("tap", 1));
        Assert.Equal(1f, LockManager.IsLock("tap"));
    }

    /// <summary>
    /// Rounding goes up at the given number of places: 0.123 at two places is 12.3 hundredths, so
    /// 13, read as 0.13. Rounding down would turn 0.001 into 0, which reads as free while the lock
    /// still runs.
    /// </summary>
    [Theory]
    [InlineData(0.123f, 2, 0.13f)]
    [InlineData(0.123f, 0, 1f)]
    [InlineData(0.123f, 3, 0.123f)] // 1000 × 0.123f is 123 in single precision, not a hair above it
    [InlineData(0.12f, 2, 0.12f)]
    [InlineData(0.001f, 2, 0.01f)]
    [InlineData(2.5f, 0, 3f)]
    [InlineData(0.123f, 40, 0.123f)] // more places than a float can scale: the time left as it is
    public void IsLock_RoundsTheTimeLeftUp(float duration, int validNum, float expected)
    {
        LockManager.Lock("cool-down", duration);

        Assert.Equal(expected, LockManager.IsLock("cool-down", validNum));
    }

    [Fact]
    public void IsLock_LaterOnTheClock_RoundsUpWhatIsLeft()
    {
        // The lock starts at 1 s and ends at 2 s, so the 0.877 s frame leaves about 0.123. The
        // frame limit is raised first so that this long frame counts in full.
        _host.Step(4);
        LockManager.Lock("cool-down", 1);
        Time.MaximumDeltaTime = 1;
        _host.FrameStep = 0.877f;
        _host.Step();

        Assert.Equal(0.13f, LockManager.IsLock("cool-down"));
        Assert.Equal(1f, LockManager.IsLock("cool-down", 0));
    }

    [Fact]
    public void TimeScaleZero_StopsScaledLocks_NotRealTimeOnes()
    {
        LockManager.Lock("scaled", 1);
        LockManager.Lock("real", 1, isUnScaletime: true);
        Time.TimeScale = 0;
        // Eight frames are 2 s of real time: enough to end the real-time lock, while the scaled
        // one keeps its whole second and resumes later.
        _host.Step(8);

        Assert.Equal(1f, LockManager.IsLock("scaled"));
        Assert.False(LockManager.TryLock("scaled", 1));
        Assert.Equal(0f, LockManager.IsLock("real"));

        Time.TimeScale = 1;
        _host.Step(2);
        Assert.Equal(0.5f, LockManager.IsLock("scaled"));
        _host.Step(2);
        Assert.True(LockManager.TryLock("scaled", 1));
    }

    [Fact]
    public void RealTimeLock_RunsOnTheClockBetweenFrames()
    {
        LockManager.Lock("real", 1, isUnScaletime: true);
        LockManager.Lock("scaled", 1);
        // The clock moves without a frame. A real-time lock sees this at once, a scaled one only
        // after the next step.
        _host.Clock.Advance(0.5);

        Assert.Equal(0.5f, LockManager.IsLock("real"));
        Assert.Equal(1f, LockManager.IsLock("scaled"));
    }

    [Fact]
    public void Lock_OnAHeldLock_RestartsItFromNow()
    {
        LockManager.Lock("tap", 5);
        _host.Step(4);
        // The first lock still has 4 s left, yet Lock replaces that with 1 s instead of keeping
        // the later end.
        LockManager.Lock("tap", 1);
        Assert.Equal(1f, LockManager.IsLock("tap"));
        _host.Step(4);
        Assert.Equal(0f, LockManager.IsLock("tap"));

        LockManager.Lock("tap", 1);
        _host.Step(2);
        // Locking again also replaces the kind of time the lock runs on.
        LockManager.Lock("tap", 3, isUnScaletime: true);
        Assert.True(LockManager.lockMap["tap"].isUnScaletime);
        Assert.Equal(3f, LockManager.IsLock("tap"));
    }

    [Fact]
    public void AddTime_MovesTheEndOfAHeldLock_AndIgnoresFreeNames()
    {
        LockManager.AddTime("nobody", 5);
        Assert.Empty(LockManager.lockMap);
        Assert.Equal(0f, LockManager.IsLock("nobody"));

        LockManager.Lock("tap", 1);
        LockManager.AddTime("tap", 1.5f);
        Assert.Equal(2.5f, LockManager.IsLock("tap"));
        // NaN has to be ignored: stored in the end time, it would make each later comparison
        // false.
        LockManager.AddTime("tap", float.NaN);
        Assert.Equal(2.5f, LockManager.IsLock("tap"));
        // Taking off the full 2.5 s ends the lock, and its entry is gone once IsLock has answered.
        LockManager.AddTime("tap", -2.5f);
        Assert.Equal(0f, LockManager.IsLock("tap"));
        Assert.False(LockManager.lockMap.ContainsKey("tap"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Lock_WithNoTimeToRun_IsOverAtTheNextQuestion(float duration)
    {
        // Even without time to run TryLock succeeds, because the name was free. The lock is then
        // over at the next query.
        Assert.True(LockManager.TryLock("tap", duration));

        Assert.Equal(0f, LockManager.IsLock("tap"));
        Assert.True(LockManager.TryLock("tap", duration));
        LockManager.Lock("tap", duration, isUnScaletime: true);
        Assert.Equal(0f, LockManager.IsLock("tap"));
        Assert.False(float.IsNaN(LockManager.cacheList[0].endtime));
    }

    [Fact]
    public void ReleasedRecords_AreReusedOldestFirst_Cleared()
    {
        LockManager.Lock("a", 1, isUnScaletime: true);
        LockManager.Lock("b", 1);
        var a = LockManager.lockMap["a"];
        var b = LockManager.lockMap["b"];
        LockManager.UnLock("a");
        // Releasing an unknown name adds no record, so the cache holds just a and b, in release
        // order.
        LockManager.UnLock("nobody");
        LockManager.UnLock("b");
        Assert.Equal([a, b], LockManager.cacheList);

        // The record of a comes back under a new name, with the real-time flag of its former use
        // reset.
        LockManager.Lock("c", 2);
        Assert.Same(a, LockManager.lockMap["c"]);
        Assert.Equal("c", a.lockName);
        Assert.False(a.isUnScaletime);
        Assert.Equal([b], LockManager.cacheList);
    }

    [Fact]
    public void EndedLock_StaysInTheMapUntilAskedAbout()
    {
        LockManager.Lock("tap", 0.5f);
        // One second passes, twice the duration, and the entry remains: frames do not sweep ended
        // locks. IsLock moves the record to the cache when it finds it over.
        _host.Step(4);
        Assert.True(LockManager.lockMap.ContainsKey("tap"));

        Assert.Equal(0f, LockManager.IsLock("tap"));
        Assert.Empty(LockManager.lockMap);
        Assert.Single(LockManager.cacheList);
    }
}
