/*
 * Calls the desktop ad manager by method name through AndroidJavaObject and checks the messages
 * that an SdkReceiver collects. Install hands over the scripted answers and fetches the manager
 * object; a test then makes its calls, steps the host and reads Messages or Summary. A Summary
 * line holds the message name, event type and flag, such as "OnEventMsg 3/13", plus the code for a
 * failure. The host advances 0.25 seconds a frame, so waiting times translate into numbers of
 * steps.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Devices.Tests.Sdk;

public sealed class DesktopAdSdkTests : IDisposable
{
    private readonly EngineTestHost _host = new(frameStep: 0.25f);
    private readonly SdkReceiver _receiver;

    public DesktopAdSdkTests()
    {
        _host.Adopt();
        _receiver = SdkReceiver.Create();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Init_IsAnsweredAFrameLater_WithTheLayersJson()
    {
        using var ads = Install(new SdkAnswers());
        _host.Step();
        var calledIn = Time.FrameCount;

        ads.Call("init", "0123456789abcdef");
        ads.Call("initVideo");
        // Nothing may arrive during the call itself; both answers come in the next frame, in the
        // order of the calls.
        Assert.Empty(_receiver.Messages);
        _host.Step();

        Assert.Equal(
            [
                (calledIn + 1, "OnEventMsg", """{"eventType":3,"eventFlag":1,"extend":""}"""),
                (calledIn + 1, "OnEventMsg", """{"eventType":3,"eventFlag":11,"extend":""}"""),
            ],
            _receiver.Messages);
    }

    /// <summary>
    /// Null gives an empty answer list, which plays out like "reward". A video closed early lacks
    /// flag 17, the reward. A failed load sends an ordinary event with flag 16 and then a failure
    /// message with the code, 20001 for no fill or the number in the script.
    /// </summary>
    [Theory]
    [InlineData("reward", new[] { "OnEventMsg 3/13", "OnEventMsg 3/14", "OnEventMsg 3/15", "OnEventMsg 3/17", "OnEventMsg 3/101" })]
    [InlineData("closed-early", new[] { "OnEventMsg 3/13", "OnEventMsg 3/14", "OnEventMsg 3/15", "OnEventMsg 3/101" })]
    [InlineData("no-fill", new[] { "OnEventMsg 3/13", "OnEventMsg 3/16", "OnFailEventMsg 3/16 20001" })]
    [InlineData("load-fail:-8:网络错误", new[] { "OnEventMsg 3/13", "OnEventMsg 3/16", "OnFailEventMsg 3/16 -8" })]
    [InlineData(null, new[] { "OnEventMsg 3/13", "OnEventMsg 3/14", "OnEventMsg 3/15", "OnEventMsg 3/17", "OnEventMsg 3/101" })]
    public void ShowVideo_ScriptedOutcome_AnswersWithItsEvents(string? answer, string[] expected)
    {
        using var ads = Install(new SdkAnswers { Ad = answer is null ? [] : SdkAdAnswer.ParseList(answer) });

        ads.Call("showVideo", "adReward", "user-1", null);
        // Thirty frames are 7.5 seconds, within which the default countdown must run out.
        _host.Step(30);

        Assert.Equal(expected, _receiver.Summary);
        Assert.Null(SceneObject.Find(AdOverlay.ObjectName));
        if (answer is "reward")
        {
            // The first argument of the call comes back as "extend", which lets the game tell what
            // the reward is for.
            Assert.Contains(_receiver.Messages, m => m.Json == """{"eventType":3,"eventFlag":17,"extend":"adReward"}""");
        }

        if (answer is "load-fail:-8:网络错误")
        {
            Assert.Contains(_receiver.Messages, m => m.Json == """{"eventType":3,"eventFlag":16,"code":-8,"message":"网络错误"}""");
        }
    }

    [Fact]
    public void ShowVideo_Reward_ComesAfterTheCountdownInRealTime()
    {
        using var ads = Install(new SdkAnswers { Ad = [SdkAdAnswer.Reward], VideoSeconds = 2 });
        // Scaled time stands still from here on, so a countdown that relied on it would never
        // reach the reward.
        Time.TimeScale = 0;

        ads.Call("showVideo", "s", "u", "e");
        _host.StepUntil(() => _receiver.Summary.Contains("OnEventMsg 3/15"));
        var shownIn = Time.FrameCount;
        _host.StepUntil(() => _receiver.Summary.Contains("OnEventMsg 3/17"));

        // 0.25 s a frame: two seconds of countdown are about eight frames, whatever the time scale.
        Assert.InRange(Time.FrameCount - shownIn, 7, 9);
    }

    /// <summary>
    /// Two answers serve three calls: the first call gets no-fill, the second closed-early, and the
    /// third closed-early again. Messages are cleared each round so that the last line belongs to
    /// the current call.
    /// </summary>
    [Fact]
    public void ShowVideo_AnswersInTurn_TheLastRepeats()
    {
        using var ads = Install(new SdkAnswers { Ad = SdkAdAnswer.ParseList("no-fill,closed-early") });
        var outcomes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            _receiver.Messages.Clear();
            ads.Call("showVideo", "s", "u", "e");
            _host.Step(10);
            outcomes.Add(_receiver.Summary.Last());
        }

        Assert.Equal(["OnFailEventMsg 3/16 20001", "OnEventMsg 3/101", "OnEventMsg 3/101"], outcomes);
    }

    [Fact]
    public void ShowVideo_WhileOneIsShowing_IsIgnored()
    {
        using var ads = Install(new SdkAnswers { VideoSeconds = 5 });

        ads.Call("showVideo", "s", "u", "e");
        // Four frames are one second, well inside the five-second video, so the second call meets
        // one that is still showing. The 40 frames after it are ten seconds, long enough for a
        // wrongly started second video to leave its own events.
        _host.Step(4);
        ads.Call("showVideo", "s", "u", "e");
        _host.Step(40);

        Assert.Single(_receiver.Summary, s => s == "OnEventMsg 3/101");
        Assert.Single(_receiver.Summary, s => s == "OnEventMsg 3/13");
    }

    /// <summary>
    /// The press comes long before the ten-second countdown ends, so the video closes with flag 101
    /// and without flag 17.
    /// </summary>
    [Fact]
    public void CloseButton_PressedByAPointer_ClosesTheVideoWithoutAReward()
    {
        using var ads = Install(new SdkAnswers { VideoSeconds = 10 });
        ads.Call("showVideo", "s", "u", "e");
        _host.StepUntil(() => SceneObject.Find(AdOverlay.ObjectName) is not null);

        // The pointer needs the button's centre in input coordinates, so the helper converts it
        // from the overlay's drawing rectangle.
        var button = OverlayDrawing.CentreForInput(AdOverlay.CloseButton);
        ScriptedInput.PointerDown(button);
        ScriptedInput.PointerUp(button);
        _host.Step(3);

        Assert.Equal("OnEventMsg 3/101", _receiver.Summary.Last());
        Assert.DoesNotContain("OnEventMsg 3/17", _receiver.Summary);
        Assert.Null(SceneObject.Find(AdOverlay.ObjectName));
    }

    /// <summary>
    /// One call only loads the plaque (33, 34), and the next one shows and closes it (35, 37). The
    /// summary keeps growing, so the second list repeats the first two lines.
    /// </summary>
    [Fact]
    public void ShowPlaque_FirstLoads_SecondShowsUntilClosed()
    {
        using var ads = Install(new SdkAnswers { Ad = [SdkAdAnswer.ClosedEarly] });

        ads.Call("showPlaque", "adPlaque");
        _host.Step(3);
        Assert.Equal(["OnEventMsg 3/33", "OnEventMsg 3/34"], _receiver.Summary);

        ads.Call("showPlaque", "adPlaque");
        _host.Step(3);
        Assert.Equal(["OnEventMsg 3/33", "OnEventMsg 3/34", "OnEventMsg 3/35", "OnEventMsg 3/37"], _receiver.Summary);
    }

    [Fact]
    public void ShowPlaque_NoFill_FailsItsLoad()
    {
        using var ads = Install(new SdkAnswers { Ad = [SdkAdAnswer.NoFill] });

        ads.Call("showPlaque", "adPlaque");
        _host.Step(3);

        Assert.Equal(["OnEventMsg 3/33", "OnEventMsg 3/36", "OnFailEventMsg 3/36 20001"], _receiver.Summary);
    }

    /// <summary>
    /// A banner does not end by itself: the strip stays in the scene until closeBanner removes it
    /// and sends flag 27.
    /// </summary>
    [Fact]
    public void Banner_ShowsAStripUntilClosed()
    {
        using var ads = Install(new SdkAnswers());

        ads.Call("showBanner", "adRewardBanner");
        _host.Step(3);
        Assert.Equal(["OnEventMsg 3/23", "OnEventMsg 3/24", "OnEventMsg 3/25"], _receiver.Summary);
        Assert.NotNull(SceneObject.Find(BannerStrip.ObjectName));

        ads.Call("closeBanner");
        _host.Step(2);
        Assert.Equal("OnEventMsg 3/27", _receiver.Summary.Last());
        Assert.Null(SceneObject.Find(BannerStrip.ObjectName));
    }

    /// <summary>
    /// Methods are matched by name and argument types, as on Android, so an int passed to init
    /// looks for the signature (I)V and finds none. A wrong number of arguments fails in the same
    /// way.
    /// </summary>
    [Fact]
    public void UndeclaredCall_IsAClearError()
    {
        using var ads = Install(new SdkAnswers());

        var error = Assert.Throws<AndroidJavaException>(() => ads.Call("init", 5));

        Assert.Equal("No such method: com.tarnik.sdks.AdSdkManager.init(I)V", error.Message);
        Assert.Throws<AndroidJavaException>(() => ads.Call("showVideo", "only-one"));
    }

    [Fact]
    public void Install_WithoutEngine_IsAnError()
    {
        // The constructor has already set up an engine, so its state must be cleared for Install
        // to find none.
        ProcessState.ResetAll();

        Assert.Throws<InvalidOperationException>(() => DesktopSdkManager.Install(new SdkAnswers()));
    }

    /// <summary>
    /// The answers must be installed before the static field is read. The caller owns the returned
    /// object and disposes it, while the class handle serves only this lookup.
    /// </summary>
    private static AndroidJavaObject Install(SdkAnswers answers)
    {
        DesktopSdkManager.Install(answers);
        using var manager = new AndroidJavaClass(DesktopSdkManager.ClassName);
        return manager.GetStatic<AndroidJavaObject>("adSdkManager");
    }
}
