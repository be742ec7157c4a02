using Lantern.Engine;
using Lantern.Ui;
using Tarnik;

namespace Sample;

/// <summary>
/// The title screen's platform SDK buttons, from the sample's UI package (see <see cref="SampleUi"/>): watch
/// an ad for a reward (a rewarded video through <c>ShowVideo</c>) and log in, both behind the UI lock, whose
/// overlay covers the screen until the operation ends. Each outcome is logged as "SDK: …"; the account id
/// and token are never logged.
/// </summary>
public static class SdkButtons
{
    public const string LogPrefix = "SDK: ";

    private const string ButtonsName = "SdkButtons";
    private const string LockName = "SdkLock";
    private const string UserId = "sample-player";
    private const string RewardScene = "sampleReward";

    /// <summary>Adds the buttons to the bottom of the UI, once (the UI outlives scene loads), and sets up the lock.</summary>
    public static void AddButtons()
    {
        var root = UiRoot.Instance;
        if (root.GetChild(ButtonsName) is not null || SampleUi.Package() is not { } package)
        {
            return;
        }

        // The manager's object must be there before the SDK layer answers anything.
        var sdk = SdkManager.Instance;
        sdk.SetUILock(_ => ShowLock(true), () => ShowLock(false));
        sdk.SetFailEventCallBack(fail => Report("failure of event " + fail.eventFlag + " (area " + fail.eventType + "), code " + fail.code + ".", "失败：" + fail.code));

        var buttons = (UiComponent)package.CreateObject(ButtonsName);
        buttons.Name = ButtonsName;
        buttons.SetPosition((root.DesignWidth - buttons.Width) / 2, root.DesignHeight - 180);
        root.AddChild(buttons);
        buttons.GetChild("reward")!.onClick.Add(WatchAd);
        buttons.GetChild("login")!.onClick.Add(LogIn);
    }

    private static void WatchAd()
    {
        Log.Info(LogPrefix + "reward video requested.");
        SdkManager.Instance.adSdk.ShowVideo(RewardScene, UserId, "", rewarded =>
        {
            if (rewarded)
            {
                Report("reward granted: " + AdSdkManager.nowRewardName + ".", "获得奖励：" + AdSdkManager.nowRewardName);
            }
            else
            {
                Report("video closed without a reward.", "没有获得奖励");
            }
        }, 30, () => Report("the video timed out.", "广告超时"));
    }

    private static void LogIn()
    {
        Log.Info(LogPrefix + "login requested.");
        SdkManager.Instance.userSdk.Login(LoginType.WeChat, login =>
            Report("logged in (login type " + login.loginType + ").", "已登录：" + login.name), 60, () => Report("the login timed out.", "登录超时"));
    }

    private static void ShowLock(bool shown)
    {
        var root = UiRoot.Instance;
        if (root.GetChild(LockName) is not UiComponent overlay)
        {
            if (!shown || SampleUi.Package() is not { } package)
            {
                Log.Info(LogPrefix + "lock hidden.");
                return;
            }

            overlay = (UiComponent)package.CreateObject(LockName);
            overlay.Name = LockName;
        }

        if (shown)
        {
            // Above everything shown since, so that it takes every touch.
            root.AddChild(overlay);
        }

        overlay.Visible = shown;
        Log.Info(LogPrefix + (shown ? "lock shown." : "lock hidden."));
    }

    private static void Report(string line, string status)
    {
        Log.Info(LogPrefix + line);
        if (UiRoot.Instance.GetChild(ButtonsName) is UiComponent buttons)
        {
            ((UiText)buttons.GetChild("status")!).Text = status;
        }
    }
}
