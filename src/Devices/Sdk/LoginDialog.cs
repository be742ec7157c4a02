using System.Drawing;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// The desktop SDK login's dialog over the game: succeed (Enter), fail (F) or cancel (Esc), by key or by
/// its buttons. It lives across scene loads until it is answered; destroyed unanswered, it cancels.
/// </summary>
internal sealed class LoginDialog : ScriptComponent
{
    public const string ObjectName = "SdkLoginDialog";

    private bool _answered;

    private Action<SdkLoginAnswer>? OnAnswer { get; set; }

    public static RectangleF SuccessButton => Row(0);

    public static RectangleF FailButton => Row(1);

    public static RectangleF CancelButton => Row(2);

    public static LoginDialog Show(Action<SdkLoginAnswer> onAnswer)
    {
        var host = new SceneObject(ObjectName);
        KeepAcrossSceneLoads(host);
        var dialog = host.AddComponent<LoginDialog>();
        dialog.OnAnswer = onAnswer;
        return dialog;
    }

    public void Answer(SdkLoginAnswer answer)
    {
        if (_answered)
        {
            return;
        }

        _answered = true;
        OnAnswer?.Invoke(answer);
        Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || OverlayDrawing.Clicked(SuccessButton))
        {
            Answer(SdkLoginAnswer.DesktopUser);
        }
        else if (Input.GetKeyDown(Key.F) || OverlayDrawing.Clicked(FailButton))
        {
            Answer(SdkLoginAnswer.Fail());
        }
        else if (Input.GetKeyDown(Key.Escape) || OverlayDrawing.Clicked(CancelButton))
        {
            Answer(SdkLoginAnswer.Cancel());
        }
    }

    protected override void OnGui()
    {
        var width = OverlayDrawing.Width;
        OverlayDrawing.Box(new RectangleF(0, 0, width, OverlayDrawing.Height), new Rgba32(12, 14, 24, 220));
        Gui.Label(new RectangleF(0, Row(0).Y - 130, width, 60), "账号登录", 40, OverlayDrawing.Accent, TextAlignment.Center);
        Gui.Label(new RectangleF(0, Row(0).Y - 70, width, 40), "桌面模拟登录：选择登录结果", 24, Rgba32.White, TextAlignment.Center);
        OverlayDrawing.Button(SuccessButton, "登录成功 (Enter)");
        OverlayDrawing.Button(FailButton, "登录失败 (F)");
        OverlayDrawing.Button(CancelButton, "取消 (Esc)");
    }

    protected override void OnDestroy()
    {
        if (!_answered)
        {
            _answered = true;
            OnAnswer?.Invoke(SdkLoginAnswer.Cancel());
        }
    }

    private static RectangleF Row(int index)
    {
        const float ButtonWidth = 320;
        const float ButtonHeight = 60;
        var top = (OverlayDrawing.Height / 2) - 40 + (index * (ButtonHeight + 20));
        return new RectangleF((OverlayDrawing.Width - ButtonWidth) / 2, top, ButtonWidth, ButtonHeight);
    }
}
