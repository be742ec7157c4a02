using System.Drawing;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// The authorisation prompt of the desktop login, drawn over the game: Enter grants the desktop user,
/// Esc cancels. It lives across scene loads until it is answered; destroyed unanswered, it cancels.
/// </summary>
internal sealed class LoginPrompt : ScriptComponent
{
    private readonly TaskCompletionSource<LoginAnswer> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<LoginAnswer> Answer => _answer.Task;

    /// <summary>Shows a prompt and completes with the player's answer.</summary>
    public static Task<LoginAnswer> AskAsync()
    {
        var host = new SceneObject("TapTapLoginPrompt");
        KeepAcrossSceneLoads(host);
        return host.AddComponent<LoginPrompt>().Answer;
    }

    /// <summary>Ends the prompt with the desktop user's identity.</summary>
    public void Accept() => Finish(LoginAnswer.DesktopUser);

    /// <summary>Ends the prompt as a cancelled login.</summary>
    public void Cancel() => Finish(LoginAnswer.Cancel());

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            Accept();
        }
        else if (Input.GetKeyDown(Key.Escape))
        {
            Cancel();
        }
    }

    protected override void OnGui()
    {
        Gui.Label(new RectangleF(0, 240, 1280, 60), "TapTap 授权登录", 40, new Rgba32(255, 226, 160), TextAlignment.Center);
        Gui.Label(new RectangleF(0, 310, 1280, 40), "游戏请求使用你的 TapTap 账号登录", 26, Rgba32.White, TextAlignment.Center);
        Gui.Label(new RectangleF(0, 380, 1280, 40), "Enter 同意    Esc 取消", 26, new Rgba32(180, 200, 255), TextAlignment.Center);
    }

    protected override void OnDestroy() => _answer.TrySetResult(LoginAnswer.Cancel());

    private void Finish(LoginAnswer answer)
    {
        if (_answer.TrySetResult(answer))
        {
            Destroy(SceneObject);
        }
    }
}
