using Lantern.Engine;

namespace Tarnik;

/// <summary>
/// The advertising bridge: rewarded videos, banners and interstitials ("plaques") through the Android
/// SDK layer. The ad service and each kind of ad start on the first request that needs them, and the
/// waiting request resumes when the layer reports that they started. Video and interstitial requests
/// show the UI lock of <see cref="SdkManager"/> while they run. A loaded video is remembered for 30
/// minutes. Reached as <c>SdkManager.Instance.adSdk</c>; main thread only.
/// </summary>
public sealed partial class AdSdkManager
{
    /// <summary>The default scene name of a rewarded video.</summary>
    public const string 激励视频 = "adReward";

    public const string Banner = "adRewardBanner";

    public const string 新插屏广告 = "adPlaque";

    /// <summary>How long a loaded video stays playable, in seconds.</summary>
    internal const int LoadedVideoLifetime = 1800;

    /// <summary>The script's switch: play a video as soon as it has loaded.</summary>
    public static bool onLoadedAutoPlayVideo;

    /// <summary>The name of the last reward the layer reported.</summary>
    public static string? nowRewardName = DefaultRewardName;

    /// <summary>Permission for the automatic play of the current request; <see cref="CancelVideo"/> withdraws it.</summary>
    public static bool onLoadeadAutoPlayByOnce = true;

    private const string DefaultRewardName = "广告奖励名称";

    internal long errorAdTime;
    internal bool hasVideoLoaded;
    internal long loadAdTime;
    internal Action<bool>? mAdCallBack;
    internal Action? mPlaqueCallBack;
    internal string? mVideoSceneName;
    internal string? mUserId;
    internal string? mExtra;
    internal string? mBannerSceneName;
    internal string? mPlaqueSceneName;
    internal bool mIsInit;
    internal bool mIsIniting;
    internal bool mIsInitVideo;
    internal bool mIsInitingVideo;
    internal bool mIsInitBanner;
    internal bool mIsInitPlaque;
    internal bool mIsPlayVideoLoading;
    internal bool mIsBannerOnLoading;
    internal bool mIsGetVideoReward;

    /// <summary>The kind waiting for the service to start: 1 video, 2 banner, 3 interstitial.</summary>
    internal int initType;

    /// <summary>Forgets the loaded video when its lifetime ends; null when no video is loaded.</summary>
    internal TimerClock? clearTimer;

    internal readonly AndroidJavaObject jo;

    static AdSdkManager() => ProcessState.RegisterReset(typeof(AdSdkManager), Reset);

    internal AdSdkManager()
    {
        jo = SdkLayer.GetObject("adSdkManager");
        loadAdTime = TimeExtenstion.GetNowTime(false);
    }

    /// <summary>
    /// Requests a rewarded video. <paramref name="adCallBack"/> gets true when the video closes after the
    /// reward was granted and false when it closes without; after <paramref name="timeoutInterval"/>
    /// seconds without an answer the lock closes and <paramref name="timeoutCallBack"/> runs instead.
    /// A request made while another one is starting or loading is dropped, with no callback.
    /// </summary>
    public void ShowVideo(string? adSceneName, string? userId, string? extra, Action<bool>? adCallBack, float timeoutInterval = 30, Action? timeoutCallBack = null)
    {
        if (mIsIniting || mIsInitingVideo || mIsPlayVideoLoading)
        {
            return;
        }

        RequireUserIdToStart(userId);
        onLoadeadAutoPlayByOnce = true;
        mIsGetVideoReward = false;
        initType = 1;
        SdkManager.Instance.ShowUILock(timeoutInterval, () =>
        {
            mIsPlayVideoLoading = false;
            timeoutCallBack?.Invoke();
        });
        mVideoSceneName = string.IsNullOrEmpty(adSceneName) ? 激励视频 : adSceneName;
        mUserId = userId;
        mExtra = extra;
        mAdCallBack = adCallBack;
        ShowVideo();
    }

    /// <summary>Shows a banner; banners never lock the UI.</summary>
    public void ShowBanner(string? adSceneName, string? userId)
    {
        RequireUserIdToStart(userId);
        initType = 2;
        mBannerSceneName = adSceneName;
        mUserId = userId;
        ShowBanner();
    }

    public void CloseBanner() => jo.Call("closeBanner");

    /// <summary>Shows an interstitial; <paramref name="cb"/> runs when it closes or fails to show. The lock times out after 5 seconds.</summary>
    public void ShowPlaque(string? adSceneName, string? userId, Action? cb = null)
    {
        RequireUserIdToStart(userId);
        SdkManager.Instance.ShowUILock(5, static () => { });
        initType = 3;
        mPlaqueSceneName = adSceneName;
        mUserId = userId;
        mPlaqueCallBack = cb;
        ShowPlaque();
    }

    /// <summary>Sets the shares of the two ad networks; negative shares count as 0, and no share at all as (1, 0).</summary>
    public void SetAdNum(int csj, int ylh)
    {
        var first = Math.Max(csj, 0);
        var second = Math.Max(ylh, 0);
        if (first == 0 && second == 0)
        {
            first = 1;
        }

        jo.Call("setAdNum", first, second);
    }

    public void InitOAID() => jo.Call("initOAID");

    /// <summary>True when no request is starting or loading and no video is loaded.</summary>
    public bool IsCanLoadVideo() => !mIsIniting && !mIsInitingVideo && !mIsPlayVideoLoading && !hasVideoLoaded;

    /// <summary>True while a loaded video is playable; one loaded more than 30 minutes ago is cleared.</summary>
    public bool HasVideoLoaded()
    {
        if (TimeExtenstion.GetNowTime(false) - loadAdTime <= LoadedVideoLifetime)
        {
            return hasVideoLoaded;
        }

        hasVideoLoaded = false;
        jo.Call("clearVideo");
        return false;
    }

    public void ClearVideo() => jo.Call("clearVideo");

    /// <summary>Returns the recorded ad error time and clears it.</summary>
    public long GetErrorAdTime()
    {
        var time = errorAdTime;
        if (time != 0)
        {
            errorAdTime = 0;
        }

        return time;
    }

    /// <summary>Stops a video that loads later from playing by itself.</summary>
    public static void CancelVideo() => onLoadeadAutoPlayByOnce = false;

    // The user id's digest is the ad service's user key, so a request that may start the service needs one.
    private void RequireUserIdToStart(string? userId)
    {
        if (!mIsInit && userId is null)
        {
            throw new ArgumentNullException(nameof(userId), "The ad service starts with the user's id as its key: pass the user id with the first ad request.");
        }
    }

    private void Init()
    {
        if (mIsInit)
        {
            return;
        }

        mIsIniting = true;
        jo.Call("init", mUserId!.GetMD5_16().ToLowerInvariant());
    }

    private void InitVideo()
    {
        if (mIsInitVideo)
        {
            return;
        }

        mIsInitingVideo = true;
        TimerManager.Delay(0.2f, () => jo.Call("initVideo"));
    }

    private void InitBanner()
    {
        if (!mIsInitBanner)
        {
            jo.Call("initBanner");
        }
    }

    private void InitPlaque()
    {
        if (!mIsInitPlaque)
        {
            jo.Call("initPlaque");
        }
    }

    // The video step: starts what is missing, or asks the layer to load and play the video.
    private void ShowVideo()
    {
        if (!mIsInit)
        {
            Init();
            return;
        }

        if (!mIsInitVideo)
        {
            InitVideo();
            return;
        }

        jo.Call("showVideo", mVideoSceneName, mUserId, mExtra);
        if (hasVideoLoaded)
        {
            mVideoSceneName = null;
        }
    }

    private void ShowBanner()
    {
        if (mIsBannerOnLoading)
        {
            return;
        }

        if (!mIsInit)
        {
            Init();
            return;
        }

        if (!mIsInitBanner)
        {
            InitBanner();
            return;
        }

        jo.Call("showBanner", mBannerSceneName);
    }

    private void ShowPlaque()
    {
        if (!mIsInit)
        {
            Init();
            return;
        }

        if (!mIsInitPlaque)
        {
            InitPlaque();
            return;
        }

        jo.Call("showPlaque", mPlaqueSceneName);
    }

    private static void Reset()
    {
        onLoadedAutoPlayVideo = false;
        nowRewardName = DefaultRewardName;
        onLoadeadAutoPlayByOnce = true;
    }
}
