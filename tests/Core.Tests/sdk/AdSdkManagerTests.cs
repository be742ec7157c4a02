/*
 * Checks the ad half of SdkManager end to end: requests go in through AdSdkManager, its calls to
 * the Java side are recorded by FakeSdkLayer as text, and the test plays the layer's answers back
 * as event codes. Each sent event also runs one engine frame, so event order and elapsed time are
 * both part of a scenario. The constructor sets up the host, the layer and a lock that only notes
 * its opens and closes. Request, Ready and LoadVideo bring the manager to a starting, started or
 * loaded state, and Take empties the call log so that later asserts see only new calls.
 */
using Lantern.Engine;
using Lantern.Testing;
using Tarnik;
using static Core.Tests.sdk.AdEventCode;

namespace Core.Tests.sdk;

public sealed class AdSdkManagerTests : IDisposable
{
    // md5("u1") = e4774cdda0793f86414e8b9140bb6db4: the middle 16 hex digits, lower case.
    private const string UserKey = "a0793f86414e8b91";

    /// <summary>
    /// Ten frames make one second, so the 30 second timeout used by Request is 300 frames and the
    /// plaque's 5 seconds are 50.
    /// </summary>
    private readonly EngineTestHost _host = new(frameStep: 0.1f);
    private readonly FakeSdkLayer _layer;
    private readonly List<string> _ui = [];
    private readonly List<string> _results = [];

    public AdSdkManagerTests()
    {
        // Lets the expiry tests run 10 second frames without the engine cutting the frame time
        // short.
        Time.MaximumDeltaTime = 100f;
        _layer = new FakeSdkLayer(_host);
        SdkManager.Instance.SetUILock(_ => _ui.Add("open"), () => _ui.Add("close"));
    }

    public void Dispose() => _host.Dispose();

    private static AdSdkManager Ad => SdkManager.Instance.adSdk;

    [Fact]
    public void FirstShowVideo_StartsTheServiceThenTheVideoKindThenShows()
    {
        // The empty scene name is deliberate input: it comes out as "adReward" in the showVideo
        // call below, while the extra text passes through unchanged.
        Request("", extra: "x");
        Assert.Equal(["ad.init(" + UserKey + ")"], _layer.Take());
        Assert.Equal(["open"], _ui);

        _layer.Ad(InitSucc);
        Assert.Empty(_layer.Take());
        _host.Step();
        Assert.Empty(_layer.Take());
        // InitSucc does not start the video kind in its own frame or the next one; initVideo goes
        // out in the second frame after delivery. Tests that need it therefore step at least twice
        // more.
        _host.Step();
        Assert.Equal(["ad.initVideo()"], _layer.Take());

        _layer.Ad(InitVideoSucc);
        Assert.Equal(["ad.showVideo(adReward, u1, x)"], _layer.Take());
        Assert.False(Ad.mIsIniting || Ad.mIsInitingVideo);
    }

    [Fact]
    public void ShowVideo_WithoutAUserIdBeforeTheServiceStarted_IsRefusedBeforeAnythingHappens()
    {
        var e = Assert.Throws<ArgumentNullException>(() => Ad.ShowVideo("s", null, "", _ => { }));

        Assert.Equal("userId", e.ParamName);
        // Neither the lock nor the layer was touched, so the user id is checked before any state
        // changes and a refused call needs no clean-up.
        Assert.Empty(_ui);
        Assert.Empty(_layer.Calls);
        Assert.False(Ad.mIsIniting);
    }

    [Fact]
    public void Reward_ReachesTheCallbackOnlyWhenTheVideoCloses_Once()
    {
        Ready();
        Request("scene");

        _layer.Ad(VideoLoading);
        _layer.Ad(VideoLoaded);
        // The reward event only stores the name and the fact of the reward; the caller hears of it
        // when the video closes.
        _layer.Ad(VideoRewardSucc, "钻石");
        Assert.Empty(_results);
        Assert.Equal("钻石", AdSdkManager.nowRewardName);

        _layer.Ad(VideoClose);
        _layer.Ad(VideoClose);

        Assert.Equal(["true"], _results);
        // One open is matched by two closes, so the action given to SetUILock must bear being run
        // when nothing is open.
        Assert.Equal(["open", "close", "close"], _ui);
        Assert.False(Ad.hasVideoLoaded);
        Assert.Null(Ad.clearTimer);
    }

    [Fact]
    public void VideoClose_WithoutReward_CallsBackFalse()
    {
        Ready();
        Request("scene");

        _layer.Ad(VideoClose);

        Assert.Equal(["false"], _results);
        Assert.Null(Ad.mVideoSceneName);
    }

    [Theory]
    [InlineData(InitFail)]
    [InlineData(InitVideoFail)]
    [InlineData(VideoShowFail)]
    public void Failure_ClosesTheLockAndLeavesTheCallbackUncalled_AndTheNextRequestIsAccepted(AdEventCode failure)
    {
        Request("scene");
        // Brings the manager to the stage at which the given failure can happen: service starting,
        // video kind starting, or video loading.
        if (failure != InitFail)
        {
            _layer.Ad(InitSucc);
            _host.Step(3);
        }

        if (failure == VideoShowFail)
        {
            _layer.Ad(InitVideoSucc);
            _layer.Ad(VideoLoading);
        }

        _layer.Take();
        _layer.Ad(failure);
        // 400 frames are 40 seconds, past the 30 second timeout. A single "close" in the list
        // shows that the failure also stopped the timeout clock.
        _host.Step(400);

        Assert.Equal(["open", "close"], _ui);
        Assert.Empty(_results);
        Assert.NotNull(Ad.mAdCallBack);
        Assert.True(Ad.IsCanLoadVideo());

        Request("again");
        _host.Step(3);
        Assert.Equal(["open", "close", "open"], _ui);
        // One call is expected whichever stage failed, since the new request goes on from what has
        // already been started.
        Assert.Single(_layer.Take());
    }

    [Fact]
    public void ShowVideo_WhileTheServiceIsStarting_IsDroppedWithoutCallbacks()
    {
        var timeouts = new List<string>();
        Request("first", timeout: () => timeouts.Add("first"));
        _layer.Take();

        // The second request leaves no trace: no init call, no lock, no change of scene name, and
        // its timeout callback is lost too. A caller gets no sign that it was dropped.
        Request("second", timeout: () => timeouts.Add("second"));

        Assert.Empty(_layer.Take());
        Assert.Equal(["open"], _ui);
        Assert.Equal("first", Ad.mVideoSceneName);
        // One frame more than the 300 that make 30 seconds, leaving room for rounding in the
        // summed 0.1 steps.
        _host.Step(301);
        Assert.Equal(["first"], timeouts);
    }

    [Fact]
    public void ShowBanner_WhileTheServiceIsStarting_TakesOverTheResumedStep()
    {
        Request("video");
        // Unlike a second video request, a banner is accepted during the start: it sends init
        // again and replaces the step to resume, so the video is not started after InitSucc.
        Ad.ShowBanner("banner", "u1");
        Assert.Equal(["ad.init(" + UserKey + ")", "ad.init(" + UserKey + ")"], _layer.Take());

        _layer.Ad(InitSucc);
        _host.Step(5);

        Assert.Equal(["ad.initBanner()"], _layer.Take());
        _layer.Ad(InitBannerSucc);
        Assert.Equal(["ad.showBanner(banner)"], _layer.Take());
        Assert.Equal(["open"], _ui);
    }

    [Fact]
    public void SecondShowVideo_WhileLoading_IsDropped_AndAcceptedAfterTheTimeout()
    {
        Ready();
        var timeouts = 0;
        Request("first", timeout: () => timeouts++);
        _layer.Ad(VideoLoading);
        _layer.Take();

        Request("second");
        Assert.Empty(_layer.Take());

        // Together with the VideoLoading frame this makes 301 frames, just over 30 seconds. The
        // timeout also clears the loading flag, without which the third request would be dropped
        // like the second.
        _host.Step(300);
        Assert.Equal(1, timeouts);
        Assert.False(Ad.mIsPlayVideoLoading);
        Assert.Equal(["open", "close"], _ui);

        Request("third");
        Assert.Equal(["ad.showVideo(third, u1, )"], _layer.Take());
    }

    [Fact]
    public void VideoLoaded_WithoutALoadInProgress_ChangesNothing()
    {
        Ready();

        _layer.Ad(VideoLoaded);

        Assert.False(Ad.hasVideoLoaded);
        Assert.Null(Ad.clearTimer);
        Assert.Empty(_layer.Take());
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void VideoLoaded_PlaysAtOnceOnlyWhenAutoPlayIsOnAndNotCancelled(bool autoPlay, bool cancel, bool plays)
    {
        // Ready must come first, because Request would otherwise only start the service.
        Ready();
        AdSdkManager.onLoadedAutoPlayVideo = autoPlay;
        Request("scene");
        _layer.Ad(VideoLoading);
        _layer.Take();
        if (cancel)
        {
            AdSdkManager.CancelVideo();
        }

        _layer.Ad(VideoLoaded);

        Assert.Equal(plays ? ["ad.showVideo(scene, u1, )"] : [], _layer.Take());
        // Playing does not reset the loaded flag; here it is still set in all three cases.
        Assert.True(Ad.hasVideoLoaded);

        // Played once: the scene name is spent, and a further load event with no load running does nothing.
        _layer.Ad(VideoLoaded);
        Assert.Empty(_layer.Take());
        Assert.Equal(plays ? null : "scene", Ad.mVideoSceneName);
    }

    [Fact]
    public void LoadedVideo_IsForgottenAfter30MinutesOfGameTime()
    {
        LoadVideo();
        _host.FrameStep = 10;

        // 179 frames of 10 seconds are 1790 seconds, just inside the 1800 second lifetime; the two
        // further frames make 1810.
        _host.Step(179);
        Assert.True(Ad.hasVideoLoaded);
        Assert.Empty(_layer.Take());

        _host.Step(2);
        Assert.False(Ad.hasVideoLoaded);
        Assert.Equal(["ad.clearVideo()"], _layer.Take());
        Assert.Null(Ad.clearTimer);
    }

    [Fact]
    public void HasVideoLoaded_1801SecondsAfterTheLoad_ClearsTheVideo()
    {
        LoadVideo();

        // The wall clock may pass a second meanwhile: 1799 s reads as at most 1800, still within the lifetime.
        TimeExtenstion.timeOffset -= 1799_000;
        Assert.True(Ad.HasVideoLoaded());
        Assert.Empty(_layer.Take());

        // The offset is in milliseconds, and lowering it makes the video look older: 1799 + 2 =
        // 1801 seconds. No frame runs in between, so it is the check inside HasVideoLoaded that
        // clears the video, not the timer.
        TimeExtenstion.timeOffset -= 2000;
        Assert.False(Ad.HasVideoLoaded());

        Assert.Equal(["ad.clearVideo()"], _layer.Take());
        Assert.False(Ad.hasVideoLoaded);
    }

    [Fact]
    public void VideoClose_KillsTheExpiryTimer_SoItNeverClearsALaterVideo()
    {
        LoadVideo();
        _host.FrameStep = 10;
        _host.Step(100);
        _layer.Ad(VideoClose);
        // Taken right after the close to catch a stale reference: if the manager still held its
        // killed timer and that object were handed out again here, the next load could stop a
        // timer it does not own.
        var other = TimerManager.Get(5000);

        LoadVideo();
        // The first load is about 1030 seconds old by now, so its timer would fire within these
        // 900 seconds, while the second video is still well below 1800.
        _host.Step(90);

        Assert.True(Ad.hasVideoLoaded);
        Assert.DoesNotContain("ad.clearVideo()", _layer.Take());
        Assert.True(other.isUsing);
    }

    [Fact]
    public void IsCanLoadVideo_FalseWhileStartingLoadingOrLoaded()
    {
        Assert.True(Ad.IsCanLoadVideo());
        Request("scene");
        Assert.False(Ad.IsCanLoadVideo());
        _layer.Ad(InitSucc);
        _host.Step(3);
        _layer.Ad(InitVideoSucc);
        // Between InitVideoSucc and VideoLoading nothing is starting, loading or loaded, so
        // loading is allowed although a request is pending.
        Assert.True(Ad.IsCanLoadVideo());
        _layer.Ad(VideoLoading);
        Assert.False(Ad.IsCanLoadVideo());
        _layer.Ad(VideoLoaded);
        Assert.False(Ad.IsCanLoadVideo());
    }

    /// <summary>
    /// Negative values become 0 first, and only then is a pair of zeros turned into 1, 0. That is
    /// why -3, 0 ends as 1, 0 rather than 0, 0.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, "1, 0")]
    [InlineData(0, 5, "0, 5")]
    [InlineData(2, -1, "2, 0")]
    [InlineData(0, 0, "1, 0")]
    [InlineData(3, 7, "3, 7")]
    public void SetAdNum_RaisesNegativeSharesAndNeverSendsNone(int csj, int ylh, string sent)
    {
        Ad.SetAdNum(csj, ylh);

        Assert.Equal(["ad.setAdNum(" + sent + ")"], _layer.Take());
    }

    [Fact]
    public void Banner_StartsWhatIsMissing_AndIsIgnoredWhileLoading()
    {
        Ad.ShowBanner("b", "u1");
        _layer.Ad(InitSucc);
        _layer.Ad(InitBannerSucc);
        Assert.Equal(["ad.init(" + UserKey + ")", "ad.initBanner()", "ad.showBanner(b)"], _layer.Take());

        _layer.Ad(BannerLoading);
        // Dropped rather than queued: after BannerLoaded only "b3" is shown.
        Ad.ShowBanner("b2", "u1");
        Assert.Empty(_layer.Take());

        _layer.Ad(BannerLoaded);
        Ad.ShowBanner("b3", "u1");
        Ad.CloseBanner();
        Assert.Equal(["ad.showBanner(b3)", "ad.closeBanner()"], _layer.Take());
        Assert.Empty(_ui);
    }

    [Fact]
    public void Plaque_ShownOnItsLoadedEvent_AndAShowFailureCallsBackOnceAndCloses()
    {
        var closed = 0;
        Ad.ShowPlaque("p", "u1", () => closed++);
        _layer.Ad(InitSucc);
        _layer.Ad(InitPlaqueSucc);
        // The plaque is shown a second time here, so its scene name has to outlive the show made
        // on InitPlaqueSucc.
        _layer.Ad(PlaqueLoaded);
        Assert.Equal(["ad.init(" + UserKey + ")", "ad.initPlaque()", "ad.showPlaque(p)", "ad.showPlaque(p)"], _layer.Take());

        _layer.Ad(PlaqueShowFail);
        _layer.Ad(PlaqueShowFail);

        Assert.Equal(1, closed);
        Assert.Equal(["open", "close", "close"], _ui);
    }

    [Fact]
    public void Plaque_TimeOut_ClosesTheLockOnlyAfter5Seconds()
    {
        var closed = 0;
        Ad.ShowPlaque("p", "u1", () => closed++);

        // 49 frames are 4.9 seconds and two more make 5.1, which brackets the limit. The closed
        // callback is not run by a timeout.
        _host.Step(49);
        Assert.Equal(["open"], _ui);
        _host.Step(2);

        Assert.Equal(["open", "close"], _ui);
        Assert.Equal(0, closed);
    }

    [Fact]
    public void Other_InitOAIDClearVideoAndErrorTime()
    {
        Ad.InitOAID();
        Ad.ClearVideo();
        Ad.errorAdTime = 42;

        Assert.Equal(["ad.initOAID()", "ad.clearVideo()"], _layer.Take());
        Assert.Equal(42, Ad.GetErrorAdTime());
        // Reading the value resets it, so a second read gives 0.
        Assert.Equal(0, Ad.GetErrorAdTime());
    }

    private void Request(string scene, string extra = "", Action? timeout = null) =>
        Ad.ShowVideo(scene, "u1", extra, r => _results.Add(r ? "true" : "false"), 30, timeout);

    // The service and the video kind started, with no request pending.
    private void Ready()
    {
        // A plaque starts the service because a video request would leave its own scene name and
        // callback behind.
        Ad.ShowPlaque("p", "u1");
        _layer.Ad(InitSucc);
        // Set directly to skip the initVideo round trip; the failure event then ends the plaque
        // request and closes its lock.
        Ad.mIsInitVideo = true;
        _layer.Ad(PlaqueShowFail);
        _layer.Take();
        _ui.Clear();
        _results.Clear();
    }

    /// <summary>
    /// Can be called twice in a test, as the service is started only once. It leaves the expiry
    /// timer running and discards the calls made, including any showVideo from automatic play.
    /// </summary>
    private void LoadVideo()
    {
        if (!Ad.mIsInit)
        {
            Ready();
        }

        Request("scene");
        _layer.Ad(VideoLoading);
        _layer.Ad(VideoLoaded);
        _layer.Take();
    }
}
