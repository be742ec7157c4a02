/*
 * Binds the Java ad methods to handlers that return nothing; what the game learns comes back
 * through SdkEvents, which runs events and actions a given number of frames later. Videos and
 * interstitials share the _showing flag and one queue of answers, both used under _gate. Either
 * kind ends in an AdOverlay, whose closing callback clears the flag and sends the close event. The
 * banner uses neither the flag nor the answers, and its strip is touched only in queued actions.
 */
using Lantern.Engine;
using Tarnik;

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

    /// <summary>
    /// The JNI descriptor of a string, joined into the signatures below: "(" + Text + ")V" takes
    /// one string and returns void, as "(II)V" takes two ints.
    /// </summary>
    private const string Text = "Ljava/lang/String;";

    // Calls may come from any thread; the ad's state changes under this lock, there and on the main thread.
    private readonly Lock _gate = new();
    private readonly SdkEvents _events;
    /// <summary>
    /// Videos and interstitials draw from this one queue, in the order of their calls.
    /// </summary>
    private readonly AnswerQueue<SdkAdAnswer> _answers;
    private readonly float _videoSeconds;
    /// <summary>
    /// Read and written only in actions queued on _events, so it is used without _gate.
    /// </summary>
    private BannerStrip? _banner;
    /// <summary>
    /// Set by the showPlaque call that loads and cleared by the one that shows, so each showing
    /// needs a load of its own.
    /// </summary>
    private bool _plaqueReady;
    /// <summary>
    /// How the loaded interstitial is to end, kept from the loading call to the showing one; null
    /// leaves the ending to the overlay.
    /// </summary>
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
            .Method("init", "(" + Text + ")V", _ => Answer("init", AdEvent.InitSucc))
            .Method("initVideo", "()V", _ => Answer("initVideo", AdEvent.InitVideoSucc))
            .Method("initBanner", "()V", _ => Answer("initBanner", AdEvent.InitBannerSucc))
            .Method("initPlaque", "()V", _ => Answer("initPlaque", AdEvent.InitPlaqueSucc))
            .Method("initOAID", "()V", _ => Logged("initOAID: the desktop has no advertising id"))
            .Method("showVideo", "(" + Text + Text + Text + ")V", a => Guarded(() => ShowVideo((string?)a[0] ?? string.Empty)))
            .Method("clearVideo", "()V", _ => Logged("clearVideo"))
            .Method("showBanner", "(" + Text + ")V", a => ShowBanner((string?)a[0] ?? string.Empty))
            .Method("closeBanner", "()V", _ => CloseBanner())
            .Method("showPlaque", "(" + Text + ")V", a => Guarded(() => ShowPlaque((string?)a[0] ?? string.Empty)));
    }

    public JavaInstance Java { get; }

    /// <summary>
    /// Runs the action while holding _gate. The closing callbacks go through it too, because the
    /// flag they clear is tested by calls from other threads.
    /// </summary>
    private T Guarded<T>(Func<T> action)
    {
        lock (_gate)
        {
            return action();
        }
    }

    /// <summary>
    /// Returns null, the result of a void Java method, so that a handler can end with this call.
    /// </summary>
    private static object? Logged(string what)
    {
        Log.Info("Desktop ads: " + what + ".");
        return null;
    }

    private object? Answer(string call, AdEvent eventFlag)
    {
        Send(eventFlag);
        return Logged(call);
    }

    /// <summary>
    /// Must run under _gate. The steps are spaced by frames: VideoLoading after 1, VideoLoaded
    /// after 2, the overlay after 3, and VideoShowSucc queued from there. A scripted failure sends
    /// VideoShowFail after 2 instead and opens no overlay.
    /// </summary>
    private object? ShowVideo(string scene)
    {
        if (_showing)
        {
            return Logged("showVideo(" + scene + ") while an ad is showing: ignored");
        }

        _showing = true;
        // Taken after the check above, so an ignored call uses up no answer. Null means that
        // nothing is scripted.
        var answer = _answers.Next();
        Logged("showVideo(" + scene + "), answer " + (answer?.ToString() ?? (GameEngine.IsHeadless ? "reward" : "the player's")));
        Send(AdEvent.VideoLoading);
        if (answer is { IsFailure: true })
        {
            Failed(AdEvent.VideoShowFail, answer, frames: 2);
            return null;
        }

        Send(AdEvent.VideoLoaded, frames: 2);
        _events.Later(() => PlayVideo(scene, answer), frames: 3);
        return null;
    }

    /// <summary>
    /// Runs from the event queue, when ShowVideo has long released _gate. The overlay calls
    /// onReward at most once, when the countdown ends, and onClosed once, telling whether the
    /// reward came first. The reward event carries the scene back to the game.
    /// </summary>
    private void PlayVideo(string scene, SdkAdAnswer? answer)
    {
        AdOverlay.Show(
            isVideo: true,
            answer?.Outcome,
            _videoSeconds,
            onReward: () => Send(AdEvent.VideoRewardSucc, scene),
            onClosed: rewarded =>
            {
                Guarded(() => _showing = false);
                Logged("video " + scene + " closed " + (rewarded ? "after its reward" : "early, without a reward"));
                Send(AdEvent.VideoClose);
            });
        Send(AdEvent.VideoShowSucc);
    }

    /// <summary>
    /// Must run under _gate. One interstitial takes two calls but one answer: with answers A and B,
    /// the first call loads with A, the second shows the ad and ends it as A says, and the next
    /// call after it has closed loads with B. A failed load leaves _plaqueReady false, so the
    /// following call loads again with the next answer.
    /// </summary>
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
            Send(AdEvent.PlaqueLoading);
            if (answer is { IsFailure: true })
            {
                Failed(AdEvent.PlaqueShowFail, answer, frames: 2);
                return null;
            }

            _plaqueReady = true;
            _plaqueOutcome = answer?.Outcome;
            Send(AdEvent.PlaqueLoaded, frames: 2);
            return null;
        }

        var outcome = _plaqueOutcome;
        _plaqueReady = false;
        // Set here and not when the overlay opens, so that a call arriving before the queued
        // action runs is ignored.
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
                    Send(AdEvent.PlaqueClose);
                });
            Send(AdEvent.PlaqueShowSucc);
        });
        return null;
    }

    private object? ShowBanner(string scene)
    {
        Logged("showBanner(" + scene + ")");
        Send(AdEvent.BannerLoading);
        Send(AdEvent.BannerLoaded, frames: 2);
        _events.Later(
            () =>
            {
                // A live strip only gets the new scene, so repeated calls do not stack banners;
                // one whose object is gone is replaced.
                if (_banner is not null && _banner.IsAlive)
                {
                    _banner.Scene = scene;
                }
                else
                {
                    _banner = BannerStrip.Show(scene);
                }

                Send(AdEvent.BannerShowSucc);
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
            Send(AdEvent.BannerClose);
        });
        return null;
    }

    /// <summary>
    /// After a failed video the flag is cleared with the same delay as the events, so show calls
    /// are ignored until then. The failure goes out twice: as an ad event with the message, and
    /// through Fail with the code and the message.
    /// </summary>
    private void Failed(AdEvent eventFlag, SdkAdAnswer answer, int frames)
    {
        _events.Later(() => Guarded(() => _showing = false), frames);
        Send(eventFlag, answer.Message, frames);
        _events.Fail(SdkEvent.AdEvent, (int)eventFlag, answer.Code, answer.Message, frames);
    }

    private void Send(AdEvent eventFlag, string extend = "", int frames = 1) => _events.Event(SdkEvent.AdEvent, (int)eventFlag, extend, frames);
}
