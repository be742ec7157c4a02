using Lantern.Engine;
using Tarnik;

namespace Lantern.Devices;

/// <summary>
/// The Java object "userSdkManager" on the desktop: "login" ends with the scripted answer, or in a window
/// with the player's choice in a <see cref="LoginDialog"/>, and headless with the desktop user; "logout"
/// succeeds. Tokens and account ids never reach the log.
/// </summary>
internal sealed class DesktopUserSdk
{
    public const string ClassName = "com.tarnik.sdks.UserSdkManager";

    private readonly SdkEvents _events;
    private readonly AnswerQueue<SdkLoginAnswer> _answers;
    private readonly Lock _gate = new();
    private bool _asking;

    public DesktopUserSdk(SdkEvents events, SdkAnswers answers)
    {
        _events = events;
        _answers = new AnswerQueue<SdkLoginAnswer>(answers.Login);
        Java = new JavaInstance(ClassName)
            .Method("login", "(I)V", a => Login((int)a[0]!))
            .Method("logout", "()V", _ => Logout())
            .Method("exit", "()V", _ => Exit());
    }

    public JavaInstance Java { get; }

    private object? Login(int loginType)
    {
        var scripted = _answers.Next();
        if (scripted is not null || GameEngine.IsHeadless)
        {
            Finish(loginType, scripted ?? SdkLoginAnswer.DesktopUser);
        }
        else
        {
            lock (_gate)
            {
                // One dialog at a time: a login asked for while it shows is answered by it.
                if (_asking)
                {
                    return null;
                }

                _asking = true;
            }

            _events.Later(() => LoginDialog.Show(answer =>
            {
                lock (_gate)
                {
                    _asking = false;
                }

                Finish(loginType, answer);
            }));
        }

        return null;
    }

    private void Finish(int loginType, SdkLoginAnswer answer)
    {
        Log.Info("Desktop SDK login (type " + loginType + "): " + answer + ".");
        switch (answer.Outcome)
        {
            case SdkLoginOutcome.Success:
                var record = SdkEvents.Json(w =>
                {
                    w.WriteNumber("loginType", loginType);
                    w.WriteString("name", answer.Name);
                    w.WriteString("openId", answer.OpenId);
                    w.WriteString("accessToken", answer.Token);
                });
                _events.Event(SdkEvent.UserEvent, (int)UserEvent.LoginSucc, record);
                break;
            case SdkLoginOutcome.Fail:
                _events.Event(SdkEvent.UserEvent, (int)UserEvent.LoginFail, answer.Message);
                _events.Fail(SdkEvent.UserEvent, (int)UserEvent.LoginFail, answer.Code, answer.Message);
                break;
            default:
                _events.Event(SdkEvent.UserEvent, (int)UserEvent.LoginCancel, answer.Message);
                break;
        }
    }

    private object? Logout()
    {
        Log.Info("Desktop SDK logout.");
        _events.Event(SdkEvent.UserEvent, (int)UserEvent.LogoutSucc, string.Empty);
        return null;
    }

    private static object? Exit()
    {
        Log.Info("Desktop SDK exit: the game asked to quit.");
        GameEngine.Quit();
        return null;
    }
}
