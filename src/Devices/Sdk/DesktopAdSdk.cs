using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// The Java object "adSdkManager" on the desktop. Every initialisation succeeds. A rewarded video loads
/// and then plays in an <see cref="AdOverlay"/>; an interstitial is loaded by the first "showPlaque" and
/// shown by the next; a banner is a <see cref="BannerStrip"/>. Scripted answers decide how each video and
/// interstitial ends. Every answer reaches the game a frame or more after the call.
/// </summary>
internal sealed class DesktopAdSdk
{
    public const string ClassName = "com.tarnik.sdks.AdSdkManager";

    // The advertising events the game's bridge knows, by their codes.
    public const int InitSucc = 1;
    public const int InitVideoSucc = 11;
    public const int VideoLoading = 13;
    public const int VideoLoaded = 14;
    public const int VideoShowSucc = 15;
    public const int VideoShowFail = 16;
    public const int VideoRewardSucc = 17;
    public const int InitBannerSucc = 21;
    public const int BannerLoading = 23;
    public const int BannerLoaded = 24;
    public const int BannerShowSucc = 25;
    public const int BannerClose = 27;
    public const int InitPlaqueSucc = 31;
    public const int PlaqueLoading = 33;
    public const int PlaqueLoaded = 34;
    public const int PlaqueShowSucc = 35;
    public const int PlaqueShowFail = 36;
    public const int PlaqueClose = 37;
    public const int VideoClose = 101;

    private const string Text = "Ljava/lang/String;";

    // Calls may come from any thread; the ad's state changes under this lock, there and on the main thread.
    private readonly Lock _gate = new();
    private readonly SdkEvents _events;
    private readonly AnswerQueue<SdkAdAnswer> _answers;
    private readonly float _videoSeconds;
    private BannerStrip? _banner;
    private bool _plaqueReady;
    private SdkAdOutcome? _plaqueOutcome;

    // From the show call until the ad closes or fails: a show call in between is ignored, as the phone ignores it.
    private bool _showing;

    public DesktopAdSdk(SdkEvents events, SdkAnswers answers)
    {
        _events = events;
        _answers = new AnswerQueue<SdkAdAnswer>(answers.Ad);
        _videoSeconds = answers.VideoSeconds;
        Java = new JavaInstance(ClassName)
            .Method("setAdNum", "(II)V", a => Logged("setAdNum(" + a[0] + ", " + a[1] + ")"))
            .Method("init", "(" + Text + ")V", _ => Answer("init", InitSucc))
            .Method("initVideo", "()V", _ => Answer("initVideo", InitVideoSucc))
            .Method("initBanner", "()V", _ => Answer("initBanner", InitBannerSucc))
            .Method("initPlaque", "()V", _ => Answer("initPlaque", InitPlaqueSucc))
            .Method("initOAID", "()V", _ => Logged("initOAID: the desktop has no advertising id"))
            .Method("showVideo", "(" + Text + Text + Text + ")V", a => Guarded(() => ShowVideo((string?)a[0] ?? string.Empty)))
            .Method("clearVideo", "()V", _ => Logged("clearVideo"))
            .Method("showBanner", "(" + Text + ")V", a => ShowBanner((string?)a[0] ?? string.Empty))
            .Method("closeBanner", "()V", _ => CloseBanner())
            .Method("showPlaque", "(" + Text + ")V", a => Guarded(() => ShowPlaque((string?)a[0] ?? string.Empty)));
    }

    public JavaInstance Java { get; }

    private T Guarded<T>(Func<T> action)
    {
        lock (_gate)
        {
            return action();
        }
    }

    private static object? Logged(string what)
    {
        Log.Info("Desktop ads: " + what + ".");
        return null;
    }

    private object? Answer(string call, int eventFlag)
    {
        _events.Event(SdkEvents.AdEvent, eventFlag, string.Empty);
        return Logged(call);
    }

    private object? ShowVideo(string scene)
    {
        if (_showing)
        {
            return Logged("showVideo(" + scene + ") while an ad is showing: ignored");
        }

        _showing = true;
        var answer = _answers.Next();
        Logged("showVideo(" + scene + "), answer " + (answer?.ToString() ?? (GameEngine.IsHeadless ? "reward" : "the player's")));
        _events.Event(SdkEvents.AdEvent, VideoLoading, string.Empty);
        if (answer is { IsFailure: true })
        {
            Failed(VideoShowFail, answer, frames: 2);
            return null;
        }

        _events.Event(SdkEvents.AdEvent, VideoLoaded, string.Empty, frames: 2);
        _events.Later(() => PlayVideo(scene, answer), frames: 3);
        return null;
    }

    private void PlayVideo(string scene, SdkAdAnswer? answer)
    {
        AdOverlay.Show(
            isVideo: true,
            answer?.Outcome,
            _videoSeconds,
            onReward: () => _events.Event(SdkEvents.AdEvent, VideoRewardSucc, scene),
            onClosed: rewarded =>
            {
                Guarded(() => _showing = false);
                Logged("video " + scene + " closed " + (rewarded ? "after its reward" : "early, without a reward"));
                _events.Event(SdkEvents.AdEvent, VideoClose, string.Empty);
            });
        _events.Event(SdkEvents.AdEvent, VideoShowSucc, string.Empty);
    }

    private object? ShowPlaque(string scene)
    {
        if (_showing)
        {
            return Logged("showPlaque(" + scene + ") while an ad is showing: ignored");
        }

        if (!_plaqueReady)
        {
            var answer = _answers.Next();
            Logged("showPlaque(" + scene + "): loading");
            _events.Event(SdkEvents.AdEvent, PlaqueLoading, string.Empty);
            if (answer is { IsFailure: true })
            {
                Failed(PlaqueShowFail, answer, frames: 2);
                return null;
            }

            _plaqueReady = true;
            _plaqueOutcome = answer?.Outcome;
            _events.Event(SdkEvents.AdEvent, PlaqueLoaded, string.Empty, frames: 2);
            return null;
        }

        var outcome = _plaqueOutcome;
        _plaqueReady = false;
        _showing = true;
        Logged("showPlaque(" + scene + "): showing");
        _events.Later(() =>
        {
            AdOverlay.Show(
                isVideo: false,
                outcome,
                _videoSeconds,
                onReward: null,
                onClosed: _ =>
                {
                    Guarded(() => _showing = false);
                    _events.Event(SdkEvents.AdEvent, PlaqueClose, string.Empty);
                });
            _events.Event(SdkEvents.AdEvent, PlaqueShowSucc, string.Empty);
        });
        return null;
    }

    private object? ShowBanner(string scene)
    {
        Logged("showBanner(" + scene + ")");
        _events.Event(SdkEvents.AdEvent, BannerLoading, string.Empty);
        _events.Event(SdkEvents.AdEvent, BannerLoaded, string.Empty, frames: 2);
        _events.Later(
            () =>
            {
                if (_banner is not null && _banner.IsAlive)
                {
                    _banner.Scene = scene;
                }
                else
                {
                    _banner = BannerStrip.Show(scene);
                }

                _events.Event(SdkEvents.AdEvent, BannerShowSucc, string.Empty);
            },
            frames: 2);
        return null;
    }

    private object? CloseBanner()
    {
        Logged("closeBanner");
        _events.Later(() =>
        {
            if (_banner is not null && _banner.IsAlive)
            {
                EngineObject.Destroy(_banner.SceneObject);
            }

            _banner = null;
            _events.Event(SdkEvents.AdEvent, BannerClose, string.Empty);
        });
        return null;
    }

    private void Failed(int eventFlag, SdkAdAnswer answer, int frames)
    {
        _events.Later(() => Guarded(() => _showing = false), frames);
        _events.Event(SdkEvents.AdEvent, eventFlag, answer.Message, frames);
        _events.Fail(SdkEvents.AdEvent, eventFlag, answer.Code, answer.Message, frames);
    }
}
