/*
 * Checks SdkManager itself: how its single instance is found or made, how the UI lock times out,
 * and how JSON messages from the Java side are parsed, stored and routed. The first class creates
 * the instance in its constructor and shares host, layer and lock record among its helpers. The
 * second class builds a host inside each test, because there the state before the first use of
 * Instance matters.
 */
using Lantern.Engine;
using Lantern.Testing;
using Tarnik;

namespace Core.Tests.sdk;

public sealed class SdkManagerTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so four frames make exactly one second and the frame
    /// counts below need no margin.
    /// </summary>
    private readonly EngineTestHost _host = new(frameStep: 0.25f);
    private readonly FakeSdkLayer _layer;
    private readonly List<string> _ui = [];

    public SdkManagerTests()
    {
        Time.MaximumDeltaTime = 100f;
        _layer = new FakeSdkLayer(_host);
        // Keeps the value handed to the open action in the record; this line is also the first use
        // of Instance, which creates the manager.
        SdkManager.Instance.SetUILock(v => _ui.Add("open " + v), () => _ui.Add("close"));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Instance_MadeOnceOnAKeptObjectNamedSdkManager()
    {
        var manager = SdkManager.Instance;

        Assert.Same(manager, SdkManager.Instance);
        Assert.Equal("SdkManager", manager.SceneObject.Name);
        Assert.Same(manager.SceneObject, SceneObject.Find("SdkManager"));
        Assert.True(SdkManager.inited);
        Assert.Same(manager.adSdk, manager.adSdk);
        Assert.Same(manager.userSdk, manager.userSdk);
    }

    [Fact]
    public void UILock_TimesOutOnceAfterItsInterval_OnTheScaledClock()
    {
        var timeouts = 0;
        SdkManager.Instance.ShowUILock(1f, () => timeouts++);
        Assert.Equal(["open 0"], _ui);

        _host.Step(3);
        Assert.Equal(0, timeouts);
        Assert.True(SdkManager.Instance.mIsTimeout);

        // The fourth frame brings the elapsed time to exactly 1 second, so reaching the interval
        // is enough to time out.
        _host.Step();
        Assert.Equal(1, timeouts);
        Assert.Equal(["open 0", "close"], _ui);
        Assert.False(SdkManager.Instance.mIsTimeout);

        // Hiding after the timeout runs the close action again but not the callback.
        SdkManager.Instance.HideUILock();
        _host.Step(8);
        Assert.Equal(1, timeouts);
        Assert.Equal(["open 0", "close", "close"], _ui);
    }

    [Fact]
    public void UILock_ZeroInterval_ClosesAndCallsBackOnTheNextFrame()
    {
        var timeouts = 0;
        SdkManager.Instance.ShowUILock(0, () => timeouts++);
        // Even with no interval the callback is not run inside ShowUILock; it waits for the next
        // frame.
        Assert.Equal(0, timeouts);

        _host.Step();

        Assert.Equal(1, timeouts);
        Assert.Equal(["open 0", "close"], _ui);
    }

    [Fact]
    public void UILock_ShownAgain_OnlyTheSecondCallbackFiresAfterTheRestartedInterval()
    {
        var fired = new List<string>();
        SdkManager.Instance.ShowUILock(1f, () => fired.Add("first"));
        _host.Step(3);
        // Comes at 0.75 of the first second. The new call replaces the callback and restarts the
        // count, so the timeout falls 8 frames from here, and the replaced callback is lost.
        SdkManager.Instance.ShowUILock(2f, () => fired.Add("second"));

        _host.Step(7);
        Assert.Empty(fired);
        _host.Step();

        Assert.Equal(["second"], fired);
        Assert.Equal(["open 0", "open 0", "close"], _ui);
    }

    [Fact]
    public void UILock_Hidden_NeverTimesOutAndClosesEvenWhenIdle()
    {
        var timeouts = 0;
        // Hiding without a lock shown still runs the close action, which gives the first "close"
        // in the list.
        SdkManager.Instance.HideUILock();
        SdkManager.Instance.ShowUILock(0.5f, () => timeouts++);
        SdkManager.Instance.HideUILock();

        _host.Step(10);

        Assert.Equal(0, timeouts);
        Assert.Equal(["close", "open 0", "close"], _ui);
    }

    [Fact]
    public void UILock_TimeScaleZero_HoldsTheTimeout()
    {
        var timeouts = 0;
        SdkManager.Instance.ShowUILock(0.5f, () => timeouts++);
        Time.TimeScale = 0;

        // Five seconds of frames add nothing while the scale is 0; the two frames after it is
        // restored supply the whole 0.5 seconds.
        _host.Step(20);
        Assert.Equal(0, timeouts);

        Time.TimeScale = 1;
        _host.Step(2);
        Assert.Equal(1, timeouts);
    }

    [Fact]
    public void ResetTimeoutInterval_RestartsTheElapsedTimeWithoutStartingTheClock()
    {
        var timeouts = 0;
        var manager = SdkManager.Instance;
        manager.ResetTimeoutInterval(0.25f);
        // Four frames are well past 0.25 seconds, yet nothing happens, because only ShowUILock
        // starts the clock.
        _host.Step(4);
        Assert.False(manager.mIsTimeout);

        manager.ShowUILock(1f, () => timeouts++);
        _host.Step(3);
        // Without this reset the next frame would reach 1 second and fire; with it four more
        // frames are needed.
        manager.ResetTimeoutInterval(1f);
        _host.Step(3);
        Assert.Equal(0, timeouts);
        _host.Step();
        Assert.Equal(1, timeouts);
    }

    [Fact]
    public void OnEventMsg_ThroughTheEngine_RoutesByArea_AndAMissingExtendKeepsThePreviousOne()
    {
        _layer.Event(3, 17, "金币");
        Assert.Equal("金币", AdSdkManager.nowRewardName);
        Assert.True(SdkManager.Instance.adSdk.mIsGetVideoReward);

        // Cleared so that the last assert can only pass if the second message sets the name again.
        AdSdkManager.nowRewardName = null;
        // The message leaves out eventType as well as extend. Both keep their values from the
        // message before, so it still goes to the ads area, 3, with the old reward name.
        _layer.Send("OnEventMsg", "{\"eventFlag\":17}");
        Assert.Equal("金币", AdSdkManager.nowRewardName);
    }

    [Fact]
    public void OnEventMsg_OtherArea_ChangesOnlyTheStoredMessage()
    {
        var manager = SdkManager.Instance;
        _ = manager.userSdk;

        _layer.Event(2, 17, "x");

        Assert.Equal(2, manager.mMessageInfo.eventType);
        Assert.Equal(17, manager.mMessageInfo.eventFlag);
        Assert.Equal("x", manager.mMessageInfo.extend);
        // The ad part is made on first use, and a message for another area must not create it,
        // even with flag 17, which means a reward in the ads area.
        Assert.Null(manager.mAdSdk);
        Assert.Equal("广告奖励名称", AdSdkManager.nowRewardName);
        Assert.Empty(_layer.Calls);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is no object, and members of the wrong type or
    /// range. 4294967313 is 2^32 + 17: cut down to 32 bits it would read as 17, a reward, so it has
    /// to be refused and not wrapped.
    /// </summary>
    [Theory]
    [InlineData("OnEventMsg", "not json", "is not JSON")]
    [InlineData("OnEventMsg", "", "is not JSON")]
    [InlineData("OnEventMsg", "[3, 17]", "not an object")]
    [InlineData("OnEventMsg", "{\"eventType\":\"3\",\"eventFlag\":17}", "\"eventType\" is a text")]
    [InlineData("OnEventMsg", "{\"eventType\":3,\"eventFlag\":17.5}", "\"eventFlag\" is a number")]
    [InlineData("OnEventMsg", "{\"eventType\":3,\"eventFlag\":17,\"extend\":5}", "\"extend\" is a number")]
    [InlineData("OnEventMsg", "{\"eventType\":3,\"eventFlag\":4294967313}", "\"eventFlag\" is a number")]
    [InlineData("OnFailEventMsg", "{\"eventType\":3,", "is not JSON")]
    [InlineData("OnFailEventMsg", "{\"code\":true}", "\"code\" is a boolean")]
    [InlineData("OnFailEventMsg", "{\"message\":{\"a\":1}}", "\"message\" is an object")]
    public void BadMessage_RoutesNothingChangesNothingAndWarnsOnce(string method, string message, string reason)
    {
        var manager = SdkManager.Instance;
        var failures = 0;
        manager.SetFailEventCallBack(_ => failures++);
        // Fills both stored records with known values, so that any partial write by the bad
        // message shows up below.
        _layer.Event(3, 13, "kept");
        _layer.Send("OnFailEventMsg", "{\"eventType\":3,\"eventFlag\":16,\"code\":7,\"message\":\"m\"}");
        failures = 0;
        // The seeding messages may log too, so only warnings added after this point are counted.
        var warningsBefore = Warnings().Length;

        _layer.Send(method, message);

        var warnings = Warnings()[warningsBefore..];
        var warning = Assert.Single(warnings);
        Assert.Contains(reason, warning, StringComparison.Ordinal);
        Assert.Contains("[SdkManager." + method + "]", warning, StringComparison.Ordinal);
        Assert.Equal(0, failures);
        // A bad message is refused as a whole: in the case with a numeric "extend" the flag 17
        // before it is valid, yet the stored flag stays 13.
        Assert.Equal((3, 13, "kept"), (manager.mMessageInfo.eventType, manager.mMessageInfo.eventFlag, manager.mMessageInfo.extend));
        Assert.Equal((3, 16, 7, "m"), (manager.mFailInfo.eventType, manager.mFailInfo.eventFlag, manager.mFailInfo.code, manager.mFailInfo.message));
        Assert.Equal("广告奖励名称", AdSdkManager.nowRewardName);
    }

    [Fact]
    public void BadMessage_WarningNeverShowsTheMessageText()
    {
        _layer.Send("OnEventMsg", "{\"eventType\":1,\"eventFlag\":1,\"extend\":\"{\\\"accessToken\\\":\\\"SECRET\\\"}\",\"code\":}");

        // Looks through log entries of every level, not just the warning, since "extend" can carry
        // a login token.
        Assert.DoesNotContain(_host.Logs, l => l.Text.Contains("SECRET", StringComparison.Ordinal));
        Assert.Single(Warnings());
    }

    [Fact]
    public void OnFailEventMsg_PassesTheSameReusedRecord_FilledMemberByMember()
    {
        var received = new List<(FailInfo Info, int Code, string? Message)>();
        // Code and message are copied on arrival because the manager refills the same FailInfo; a
        // callback that keeps only the reference would later see the values of a newer message.
        SdkManager.Instance.SetFailEventCallBack(f => received.Add((f, f.code, f.message)));

        _layer.Send("OnFailEventMsg", "{\"eventType\":3,\"eventFlag\":16,\"code\":-4,\"message\":\"no fill\"}");
        _layer.Send("OnFailEventMsg", "{\"eventType\":1,\"eventFlag\":2,\"code\":9}");
        SdkManager.Instance.SetFailEventCallBack(null);
        _layer.Send("OnFailEventMsg", "{\"code\":10}");

        Assert.Equal(2, received.Count);
        Assert.Same(received[0].Info, received[1].Info);
        // The second message has no "message" member, so "no fill" is left over from the first.
        Assert.Equal([(-4, "no fill"), (9, "no fill")], received.Select(r => (r.Code, r.Message)));
        // With the callback removed the third message is still stored: code becomes 10, while type
        // and flag stay 1 and 2 from the second.
        Assert.Equal((1, 2, 10), (received[1].Info.eventType, received[1].Info.eventFlag, received[1].Info.code));
    }

    private string[] Warnings() => [.. _host.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text)];
}

public sealed class SdkManagerInstanceTests
{
    [Fact]
    public void Instance_TakesTheComponentAlreadyOnAnObjectNamedSdkManager()
    {
        using var host = new EngineTestHost();
        var existing = new SceneObject("SdkManager").AddComponent<SdkManager>();

        Assert.Same(existing, SdkManager.Instance);
        // The flag is set when Instance makes the object itself, not when it adopts an existing
        // component.
        Assert.False(SdkManager.inited);
    }

    [Fact]
    public void Instance_AfterItsObjectWasDestroyed_IsMadeAgain()
    {
        using var host = new EngineTestHost();
        var first = SdkManager.Instance;
        EngineObject.Destroy(first.SceneObject);
        // Runs a frame so that the destruction has taken effect before Instance is read again.
        host.Step();

        var second = SdkManager.Instance;

        Assert.NotSame(first, second);
        // Tests the object's conversion to bool, which tells whether it is alive, and not merely
        // that the reference is set.
        Assert.True(second.SceneObject);
    }
}
