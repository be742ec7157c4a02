using System.Drawing;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// The desktop stand-in of the app's Java class "com.tarnik.sdks.SdkManager": its four static objects
/// "adSdkManager", "userSdkManager", "analyticsSdkManager" and "tarnikTools", registered with the
/// engine's Java bridge, answering as the phone's SDK layer does (events to the object "SdkManager", a
/// frame or more after the call), as <see cref="SdkAnswers"/> scripts them.
/// </summary>
public static class DesktopSdkManager
{
    public const string ClassName = "com.tarnik.sdks.SdkManager";

    private static SdkEvents? _events;

    static DesktopSdkManager() => ProcessState.RegisterReset(typeof(DesktopSdkManager), Reset);

    /// <summary>Where the ad overlay's close button is, in window pixels from the top left (input scripts take these).</summary>
    public static RectangleF AdCloseButton => AdOverlay.CloseButton;

    /// <summary>True while a rewarded video or an interstitial is over the game.</summary>
    public static bool IsAdShowing => GameEngine.IsStarted && SceneObject.Find(AdOverlay.ObjectName) is not null;

    /// <summary>The file the stand-in's analytics writes its calls to.</summary>
    public static string AnalyticsPath => Path.Combine(Platform.PersistentDataPath, DesktopAnalyticsSdk.FileName);

    /// <summary>
    /// Registers the stand-in, answering as <paramref name="answers"/> says; installing it again replaces
    /// the earlier one and its answers. Call it once the engine has started.
    /// </summary>
    public static void Install(SdkAnswers answers)
    {
        ArgumentNullException.ThrowIfNull(answers);
        if (!GameEngine.IsStarted)
        {
            throw new InvalidOperationException("The desktop SDK stand-in needs the engine: start it before installing the stand-in.");
        }

        if (!(answers.VideoSeconds >= 0) || float.IsInfinity(answers.VideoSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(answers), "The video's countdown must be 0 seconds or more, not " + answers.VideoSeconds + ".");
        }

        if (_events is not null)
        {
            FramePasses.Remove(_events.RunDue);
        }

        var events = new SdkEvents();
        _events = events;
        JavaBridge.Register(new JavaInstance(ClassName)
            .StaticField("adSdkManager", new DesktopAdSdk(events, answers).Java)
            .StaticField("userSdkManager", new DesktopUserSdk(events, answers).Java)
            .StaticField("analyticsSdkManager", new DesktopAnalyticsSdk(AnalyticsPath).Java)
            .StaticField("tarnikTools", new DesktopTarnikTools(events, answers).Java));
        FramePasses.Add(events.RunDue);
        Log.Info("Desktop SDK stand-in installed: login " + Describe(answers.Login) + ", ads " + Describe(answers.Ad) + ", analytics in " + AnalyticsPath + ".");
    }

    private static string Describe<T>(IReadOnlyList<T> answers) =>
        answers.Count > 0 ? string.Join(", ", answers) : GameEngine.IsHeadless ? "success and reward when asked" : "the player's answer in the window";

    private static void Reset() => _events = null;
}
