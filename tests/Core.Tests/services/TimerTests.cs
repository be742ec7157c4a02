/*
 * Drives the static TimerManager through an engine host that advances time in steps of a set
 * length, and checks callback order, clock arithmetic, recycling and tags. A test starts timers
 * with TimerManager.Get or Delay, moves time on with _host.Step and then reads the timer, the
 * manager's using and cache lists, or _events. Record links the two halves: it attaches callbacks
 * that write their names into _events, so an assertion on that list checks both which callbacks
 * fired and in what order. Nothing fires before a step except through Kill and KillAll, so
 * callbacks can still be attached after Get.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Services;

public sealed class TimerTests : IDisposable
{
    /// <summary>
    /// A step is 0.1 long unless a test changes FrameStep, so Step(20) moves time on by 2.
    /// </summary>
    private readonly EngineTestHost _host = new(frameStep: 0.1f);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _events = [];

    /// <summary>
    /// Frames of 1.5 and 1.2 occur below and must reach the timers uncut, so the limit on a frame's
    /// length is raised well above them. The host's field initializer has already run at this
    /// point.
    /// </summary>
    public TimerTests() => Time.MaximumDeltaTime = 100f;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Get_FirstTimerEver_HasId2AndRunsOnRootManager()
    {
        // The exact ids 2 and 3 hold because these are the first timers started here; another Get
        // placed above would shift them.
        var timer = TimerManager.Get(1);

        Assert.Equal(2, timer.id);
        Assert.Equal(3, TimerManager.Get().id);
        // A timer asked for without a duration gets 2 to the power of 31, so it does not run out
        // within a test.
        Assert.Equal(2147483648f, TimerManager.Get().duration);
        Assert.Same(SceneObject.Find("RootManager"), TimerManager.Instance.SceneObject);
        Assert.True(timer.isUsing);
    }

    [Fact]
    public void ZeroDuration_FiresEveryEventInItsFirstStep_InOrder()
    {
        // With nothing to wait for, one step has to carry the timer through its whole life,
        // including the return to the unused state.
        var timer = Record(TimerManager.Get(0));

        _host.Step();

        Assert.Equal(["start", "update", "complete", "end", "kill"], _events);
        Assert.False(timer.isUsing);
        Assert.Empty(TimerManager.usingTimers);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void SetLoops_CompletesOncePerRunAndEndsOnce(int loops, int completions)
    {
        // The argument counts repeats after the first run, so 0 gives one completion and 2 gives
        // three. Three runs of 0.2 take 0.6, and the 2 stepped below leaves ample time to show
        // that nothing follows the end.
        Record(TimerManager.Get(0.2f).SetLoops(loops));

        _host.Step(20);

        Assert.Equal(completions, _events.Count(e => e == "complete"));
        Assert.Equal(1, _events.Count(e => e == "end"));
        Assert.Equal(1, _events.Count(e => e == "start"));
    }

    [Fact]
    public void EndlessLoops_NeverEndBySelf()
    {
        var timer = Record(TimerManager.Get(0.2f).SetLoops(-1));

        // Forty steps make 4, which holds twenty runs of 0.2. A loop count of -1 is never used up,
        // so complete keeps firing while end does not.
        _host.Step(40);

        Assert.Equal(20, _events.Count(e => e == "complete"));
        Assert.DoesNotContain("end", _events);
        Assert.True(timer.isUsing);
    }

    [Fact]
    public void LongFrame_OnLoopingTimer_CompletesOnceAndCarriesTheOvershoot()
    {
        // The first frame brings the time to 1.5, which completes one run and leaves 0.5. The
        // second brings it to 2.0; again a single run is taken off, and 1.0 stays for the next
        // step, although that is already a full duration.
        _host.FrameStep = 1.5f;
        var timer = Record(TimerManager.Get(1).SetLoops(-1));

        _host.Step();

        Assert.Equal(1, _events.Count(e => e == "complete"));
        Assert.Equal(0.5f, timer.time, 4);
        _host.Step();
        Assert.Equal(2, _events.Count(e => e == "complete"));
        Assert.Equal(1f, timer.time, 4);
    }

    /// <summary>
    /// With frames of 0.3 the time passes the 0.5 interval at step 2 (0.6) and again at step 4
    /// (1.2). A frame of 1.2 spans two whole intervals, yet the callback runs once in that step and
    /// the surplus does not cause a second call.
    /// </summary>
    [Theory]
    [InlineData(0.3f, new[] { 2, 4 })]
    [InlineData(1.2f, new[] { 1, 2, 3, 4 })]
    public void IntervalUpdate_FiresAtMostOncePerStep(float frame, int[] expected)
    {
        _host.FrameStep = frame;
        var fired = new List<int>();
        var step = 0;
        // The callback reads step when it runs, so the loop below must count with this same
        // variable and not declare its own.
        TimerManager.Get().SetIntervalUpdate(0.5f).OnUpdate(() => fired.Add(step));

        for (step = 1; step <= 4; step++)
        {
            _host.Step();
        }

        Assert.Equal(expected, fired);
    }

    /// <summary>
    /// The nearest value rounds halves to the even number: 2.5 gives 2 while 3.5 gives 4. The
    /// rounded-up milliseconds are the plain ones plus a full 1000, so 250 becomes 1250 and not
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, 3, 2, 2500L, 3500L)]
    [InlineData(3.5f, 4, 4, 3, 3500L, 4500L)]
    [InlineData(0.25f, 0, 1, 0, 250L, 1250L)]
    public void LeftTime_Roundings(float left, int nearest, int up, int down, long ms, long msUp)
    {
        // Starting at left + 1 and moving the time to 1 leaves exactly the wanted remainder
        // without stepping the engine.
        var timer = TimerManager.Get(left + 1).ChangeTime(1);

        Assert.Equal(left, timer.leftTime);
        Assert.Equal(nearest, timer.leftTimeInt);
        Assert.Equal(up, timer.leftTimeIntUp);
        Assert.Equal(down, timer.leftTimeIntDown);
        Assert.Equal(ms, timer.leftTimeLong);
        Assert.Equal(msUp, timer.leftTimeLongUp);
        Assert.Equal(left / (left + 1), timer.leftRadio, 5);
        // A zero duration would make the ratio 0 divided by 0; the result has to be 0, not NaN.
        Assert.Equal(0, TimerManager.Get(0).leftRadio);
    }

    [Fact]
    public void Pause_HoldsTimeAndFiresNothing()
    {
        var timer = Record(TimerManager.Get(1));
        _host.Step(2);
        timer.isPause = true;
        var left = timer.leftTime;
        // The first two steps have recorded start and update; they are dropped so that the empty
        // check covers the paused steps alone.
        _events.Clear();

        _host.Step(20);

        Assert.Equal(left, timer.leftTime);
        Assert.Empty(_events);
        timer.isPause = false;
        // The timer stood at 0.2 when paused, so eight more steps bring it to its duration of 1.
        _host.Step(8);
        Assert.Contains("end", _events);
    }

    [Fact]
    public void ScaledTimers_StopAtEngineTimeScale0_UnscaledOnesRunOnRealTime()
    {
        Time.TimeScale = 0;
        var scaled = 0;
        var unscaled = 0;
        TimerManager.Delay(1, () => scaled++);
        TimerManager.Delay(1, () => unscaled++, isIndependentUpdate: true);

        // Nine steps reach 0.9 and two more reach 1.1, so the check does not hang on how ten
        // additions of 0.1 round.
        _host.Step(9);
        Assert.Equal(0, unscaled);
        _host.Step(2);

        Assert.Equal(1, unscaled);
        _host.Step(100);
        Assert.Equal(0, scaled);
        Assert.Equal(1, unscaled);
    }

    [Fact]
    public void GlobalScaleAndOwnScale_Multiply_AndIsPlayingFalseHoldsAll()
    {
        // Three steps of 0.1, times the timer's own 2, times the global 0.5, give 0.3.
        var timer = TimerManager.Get().SetTimeScale(2);
        TimerManager.timeScale = 0.5f;
        _host.Step(3);
        Assert.Equal(0.3f, timer.time, 4);

        TimerManager.isPlaying = false;
        _host.Step(3);
        Assert.Equal(0.3f, timer.time, 4);

        // Playing is switched back on first, so that in the last part the zero scale alone holds
        // the timer.
        TimerManager.isPlaying = true;
        TimerManager.timeScale = 0;
        _host.Step(3);
        Assert.Equal(0.3f, timer.time, 4);
    }

    [Fact]
    public void GetCheckTime_ConsumesItsPeriodOfTheTimersOwnTime()
    {
        var timer = TimerManager.Get();
        _host.Step(3);

        // After 0.3 the first call takes its 0.25 out of checkTime and leaves 0.05, too little for
        // the second call. The timer's main time is not touched by this.
        Assert.True(timer.GetCheckTime(0.25f));
        Assert.False(timer.GetCheckTime(0.25f));
        Assert.Equal(0.05f, timer.checkTime, 4);
        Assert.Equal(0.3f, timer.time, 4);
    }

    [Fact]
    public void Kill_WithoutArgumentFiresNothing_WithTrueOnlyTheKillCallback()
    {
        var quiet = Record(TimerManager.Get(5));
        var loud = Record(TimerManager.Get(5));

        quiet.Kill();
        Assert.Empty(_events);
        loud.Kill(true);

        Assert.Equal(["kill"], _events);
        Assert.Equal([quiet, loud], TimerManager.cacheTimers);
        // The callback is cleared on kill, otherwise the next user of the recycled timer would
        // inherit it.
        Assert.Null(loud.mmOnKill);
    }

    [Fact]
    public void Kill_OfATimerThatEndedBySelf_DoesNotHandItOutTwice()
    {
        var timer = TimerManager.Get(0);
        _host.Step();

        // The timer went into the cache when it ended. If these two kills cached it again, the two
        // Get calls below would return one object to two users.
        timer.Kill(true);
        timer.Kill();
        var first = TimerManager.Get(1);
        var second = TimerManager.Get(1);

        Assert.Same(timer, first);
        Assert.NotSame(first, second);
        Assert.Empty(TimerManager.cacheTimers);
    }

    [Fact]
    public void KillAll_KillsLastStartedFirstAndReturnsTheCount()
    {
        var order = new List<int>();
        // ToList starts the three timers once. Left as a lazy query, each pass over it would start
        // three more.
        var timers = Enumerable.Range(0, 3).Select(_ => TimerManager.Get(5).OnKill(t => order.Add(t.id))).ToList();
        var ids = timers.Select(t => t.id).Reverse().ToList();

        Assert.Equal(3, TimerManager.KillAll(true));

        Assert.Equal(ids, order);
        Assert.Empty(TimerManager.usingTimers);
        Assert.Equal(0, TimerManager.KillAll());
    }

    [Fact]
    public void KillAll_TimerStartedInAKillCallback_IsDroppedButNeverCached()
    {
        TimerClock? started = null;
        // The timer started here joins the using list while KillAll is emptying it. It is taken
        // off that list without entering the cache, so a later Get does not hand out an object the
        // callback still holds.
        TimerManager.Get(5).OnKill(() => started = TimerManager.Get(5));

        TimerManager.KillAll(true);

        Assert.NotNull(started);
        Assert.Empty(TimerManager.usingTimers);
        Assert.DoesNotContain(started, TimerManager.cacheTimers);
        Assert.NotSame(started, TimerManager.Get(1));
    }

    [Fact]
    public void Tags_FindReplaceAndForget()
    {
        var first = TimerManager.Get(5).SetTag("boss");
        Assert.Same(first, TimerManager.GetByTag("boss"));
        Assert.Null(TimerManager.GetByTag(""));
        Assert.Null(TimerManager.GetByTag("nobody"));

        var second = TimerManager.Get(5).SetTag("boss");
        Assert.Same(second, TimerManager.GetByTag("boss"));
        // The entry points at the second timer by now, yet killing the first one removes it, which
        // is why the second sets the tag again below.
        first.Kill();
        Assert.Null(TimerManager.GetByTag("boss"));

        // A timer answers to one tag at a time: taking the new one gives up the old entry.
        second.SetTag("boss").SetTag("minion");
        Assert.Null(TimerManager.GetByTag("boss"));
        Assert.Same(second, TimerManager.GetByTag("minion"));
        TimerManager.ClearTag("minion");
        Assert.Null(TimerManager.GetByTag("minion"));
    }

    [Fact]
    public void ReusedTimer_KeepsItsTagText_ButItsKillLeavesAnotherTimersEntry()
    {
        var old = TimerManager.Get(5).SetTag("x");
        old.Kill();
        var reused = TimerManager.Get(5);
        var holder = TimerManager.Get(5).SetTag("x");

        Assert.Same(old, reused);
        Assert.Equal("x", reused.tag);
        // The reused timer still carries the text "x" from its earlier use but did not register it
        // again, so its kill must leave the holder's entry alone.
        reused.Kill();

        Assert.Same(holder, TimerManager.GetByTag("x"));
        TimerManager.SetTag(reused);
        Assert.Same(holder, TimerManager.GetByTag("x"));
    }

    [Fact]
    public void KillFromOwnStartCallback_StopsTheStep()
    {
        // Without the kill, a zero duration would run through to complete and end in this same
        // step. Kill has no argument here, so the kill callback stays silent too.
        Record(TimerManager.Get(0)).OnStart(t => t.Kill());

        _host.Step();

        Assert.Empty(_events);
        Assert.Empty(TimerManager.usingTimers);
        Assert.Single(TimerManager.cacheTimers);
    }

    [Fact]
    public void KillAndReuseInsideOwnCallback_TheNewUseIsLeftAlone()
    {
        TimerClock? next = null;
        var timer = TimerManager.Get(0).OnUpdate(t =>
        {
            // Kill puts the timer in the cache and the next Get takes the same object out, all
            // while its old step is still running. That step must notice the change, or it would
            // complete the new use or add time to it.
            t.Kill();
            next = TimerManager.Get(3).OnComplete(() => _events.Add("next complete"));
        }).OnComplete(() => _events.Add("old complete"));

        _host.Step();

        Assert.Same(timer, next);
        Assert.Empty(_events);
        Assert.True(next!.isUsing);
        Assert.Equal(3, next.duration);
        Assert.Equal(0, next.time);
    }

    [Fact]
    public void CallbackKillingEarlierTimers_StepsEverySurvivorOncePerFrame()
    {
        var survivor = TimerManager.Get();
        var early = Enumerable.Range(0, 3).Select(_ => TimerManager.Get()).ToList();
        var steps = 0;
        TimerClock? late = null;
        // This timer sits behind the survivor and the three early ones. Its first update removes
        // three entries in front of it, which shifts the list being walked; the timer after it
        // must be neither skipped nor stepped twice.
        TimerManager.Get().OnUpdate(t =>
        {
            if (steps++ == 0)
            {
                early.ForEach(e => e.Kill());
                late = TimerManager.Get();
            }
        });
        var after = TimerManager.Get();

        _host.Step();

        Assert.Equal(1, steps);
        Assert.Equal(0.1f, after.time, 4);
        Assert.Equal(0.1f, survivor.time, 4);
        // A timer started during a step gets no time from that step and begins with the next one.
        Assert.Equal(0, late!.time);
        _host.Step();
        Assert.Equal(2, steps);
        Assert.Equal(0.1f, late.time, 4);
    }

    [Fact]
    public void ThrowingCallback_IsLoggedAndTheOtherTimersRun()
    {
        var other = TimerManager.Get();
        TimerManager.Get().OnUpdate(() => throw new InvalidOperationException("boom"));

        _host.Step(2);

        Assert.Equal(0.2f, other.time, 4);
        // One error per step shows that the throwing timer is kept and called again. The check
        // relies on the log prefix as well as the exception's message.
        Assert.Equal(2, _host.Errors.Count(e => e.StartsWith("[TimerManager.Update]", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void ThrowingKillCallback_StillReturnsTheTimerToTheCache()
    {
        var timer = TimerManager.Get(5).OnKill(() => throw new InvalidOperationException("boom"));

        // A direct Kill passes the exception on to its caller, unlike a step, which logs it. The
        // clean-up has to happen all the same.
        Assert.Throws<InvalidOperationException>(() => timer.Kill(true));

        Assert.False(timer.isUsing);
        Assert.Equal([timer], TimerManager.cacheTimers);
        Assert.Empty(TimerManager.usingTimers);
    }

    [Fact]
    public void NegativeValues_AreClampedAsDocumented()
    {
        var timer = TimerManager.Get(-3);
        Assert.Equal(0, timer.duration);

        // Clamping applies to the result: 2 - 10 would be -8 and becomes 0. The time change is
        // likewise held at 0.
        timer.Start(2).ChangeDuration(-10).ChangeTime(-4).SetTimeScale(-2).SetIntervalUpdate(-1);

        Assert.Equal(0, timer.duration);
        Assert.Equal(0, timer.time);
        Assert.Equal(0, timer.timeScale);
        Assert.Equal(0, timer.intervalUpdate);
        TimerManager.timeScale = -1;
        Assert.Equal(0, TimerManager.timeScale);
        // Negative infinity counts as a very small number and is clamped, whereas NaN is refused
        // with an exception.
        Assert.Equal(0, TimerManager.Get(float.NegativeInfinity).duration);
    }

    /// <summary>
    /// Pairs the expected parameter name of the exception with the call that must raise it. The
    /// call receives a running timer, which the rows about the manager ignore.
    /// </summary>
    public static TheoryData<string, Action<TimerClock>> RefusedInput => new()
    {
        { "duration", _ => TimerManager.Get(float.NaN) },
        { "delay", _ => TimerManager.Delay(float.NaN, null) },
        { "newDuration", t => t.Start(float.NaN) },
        { "add", t => t.ChangeDuration(float.NaN) },
        { "add", t => t.ChangeTime(float.PositiveInfinity) },
        { "scale", t => t.SetTimeScale(float.NaN) },
        { "scale", t => t.SetTimeScale(float.PositiveInfinity) },
        { "interval", t => t.SetIntervalUpdate(float.NaN) },
        { "value", _ => TimerManager.timeScale = float.NaN },
    };

    [Theory]
    [MemberData(nameof(RefusedInput))]
    public void NotANumber_IsRefused_AndNothingChanges(string parameter, Action<TimerClock> call)
    {
        var timer = TimerManager.Get(4).SetTimeScale(0.5f).SetIntervalUpdate(1).ChangeTime(1);
        // Leaves one timer in the cache, so that a refused Get which had already taken it out
        // would be noticed.
        TimerManager.Get(1).Kill();

        var e = Assert.ThrowsAny<ArgumentException>(() => call(timer));

        // Delay reports the parameter name "duration", so its row is translated here.
        Assert.Equal(parameter == "delay" ? "duration" : parameter, e.ParamName);
        Assert.Equal([timer], TimerManager.usingTimers);
        Assert.Single(TimerManager.cacheTimers);
        Assert.Equal((4f, 1f, 0.5f, 1f, 1f), (timer.duration, timer.time, timer.timeScale, timer.intervalUpdate, TimerManager.timeScale));
    }

    /// <summary>
    /// Returns the same timer, so a test can go on chaining calls or keep the reference.
    /// </summary>
    private TimerClock Record(TimerClock timer) => timer
        .OnStart(() => _events.Add("start"))
        .OnUpdate(() => _events.Add("update"))
        .OnComplete(() => _events.Add("complete"))
        .OnEnd(() => _events.Add("end"))
        .OnKill(() => _events.Add("kill"));
}
