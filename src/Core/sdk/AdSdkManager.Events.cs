/*
 * Moves ad requests forward as the layer reports progress. OnEventMsg records each report in the
 * flags that the request methods test, then calls the parameterless ShowVideo, ShowBanner or
 * ShowPlaque again, which takes the next missing step. A first video thus goes init, InitSucc,
 * initVideo, InitVideoSucc, showVideo. A close event, or an interstitial's failure to show,
 * releases the UI lock and hands over the waiting callback.
 */
namespace Tarnik;

// The layer's advertising events, routed here by SdkManager.
public sealed partial class AdSdkManager
{
    /// <summary>An advertising event of the layer; unknown events are ignored.</summary>
    public void OnEventMsg(int evetFlag, string? extend)
    {
        // Casting an undefined number to an enum does not throw, so 99 matches no case; named
        // events without a case, such as VideoShowSucc, also change nothing.
        switch ((AdEvent)evetFlag)
        {
            case AdEvent.InitSucc:
                // Must be set before resuming: the show step tests it and would send init again.
                mIsInit = true;
                mIsIniting = false;
                ResumeAfterInit();
                break;
            case AdEvent.InitFail:
                mIsIniting = false;
                CloseUILock();
                break;
            case AdEvent.InitVideoSucc:
                mIsInitVideo = true;
                mIsInitingVideo = false;
                ShowVideo();
                break;
            case AdEvent.InitVideoFail:
                mIsInitingVideo = false;
                CloseUILock();
                mVideoSceneName = null;
                break;
            case AdEvent.VideoLoading:
                // Until this clears, new video requests are dropped; OnVideoLoaded accepts a video
                // only while it is set.
                mIsPlayVideoLoading = true;
                break;
            case AdEvent.VideoLoaded:
                OnVideoLoaded();
                break;
            case AdEvent.VideoShowFail:
                mIsPlayVideoLoading = false;
                CloseUILock();
                mVideoSceneName = null;
                break;
            case AdEvent.VideoRewardSucc:
                // Only recorded here: the caller hears of the reward at VideoClose.
                mIsGetVideoReward = true;
                nowRewardName = extend;
                break;
            case AdEvent.VideoRewardFail:
                mIsGetVideoReward = false;
                break;
            case AdEvent.VideoClose:
                OnVideoClose();
                break;
            case AdEvent.InitBannerSucc:
                mIsInitBanner = true;
                ShowBanner();
                break;
            case AdEvent.BannerLoading:
                mIsBannerOnLoading = true;
                break;
            case AdEvent.BannerLoaded:
            case AdEvent.BannerShowFail:
                mIsBannerOnLoading = false;
                break;
            case AdEvent.InitPlaqueSucc:
                mIsInitPlaque = true;
                ShowPlaque();
                break;
            case AdEvent.InitPlaqueFail:
                CloseUILock();
                break;
            case AdEvent.PlaqueLoaded:
                ShowPlaque();
                break;
            // The callback takes no argument, so its caller cannot tell a failure from a close.
            case AdEvent.PlaqueShowFail:
            case AdEvent.PlaqueClose:
                OnPlaqueClose();
                break;
        }
    }

    private static void CloseUILock() => SdkManager.Instance.HideUILock();

    private void ResumeAfterInit()
    {
        // Holds the kind requested last; 0, before any request, resumes nothing.
        switch (initType)
        {
            case 1:
                ShowVideo();
                break;
            case 2:
                ShowBanner();
                break;
            case 3:
                ShowPlaque();
                break;
        }
    }

    private void OnVideoLoaded()
    {
        // The request's timeout clears this flag too, so a video arriving after it is neither
        // remembered nor played automatically.
        if (!mIsPlayVideoLoading)
        {
            return;
        }

        mIsPlayVideoLoading = false;
        hasVideoLoaded = true;
        // HasVideoLoaded measures the same 1800 seconds from this time, independently of the timer
        // below.
        loadAdTime = TimeExtenstion.GetNowTime(false);

        // A video loaded again restarts its lifetime: the earlier timer must not clear the new video.
        KillClearTimer();
        TimerClock? timer = null;
        timer = TimerManager.Get(LoadedVideoLifetime).OnComplete(() =>
        {
            // The manager hands this timer out again once it has ended: forget it first.
            if (ReferenceEquals(clearTimer, timer))
            {
                clearTimer = null;
            }

            hasVideoLoaded = false;
            jo.Call("clearVideo");
        });
        clearTimer = timer;
        if (onLoadeadAutoPlayByOnce && onLoadedAutoPlayVideo)
        {
            ShowVideo();
        }
    }

    private void OnVideoClose()
    {
        KillClearTimer();
        hasVideoLoaded = false;
        CloseUILock();
        var callBack = mAdCallBack;
        // Cleared before the call, so a callback that requests another video keeps the new
        // request's callback.
        mAdCallBack = null;
        if (mIsGetVideoReward)
        {
            callBack?.Invoke(true);
        }
        else if (callBack is not null)
        {
            callBack(false);
            mVideoSceneName = null;
        }
    }

    private void OnPlaqueClose()
    {
        CloseUILock();
        var callBack = mPlaqueCallBack;
        mPlaqueCallBack = null;
        callBack?.Invoke();
    }

    private void KillClearTimer()
    {
        var timer = clearTimer;
        // Ended timers are reused, so a reference kept here could later kill another user's timer.
        clearTimer = null;
        timer?.Kill();
    }
}
