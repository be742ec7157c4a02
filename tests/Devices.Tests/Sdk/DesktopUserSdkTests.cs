/*
 * Checks the desktop login: scripted answers become the event messages the game's receiver gets,
 * and LoginDialog turns a click or a key into an answer. The message tests install their answers,
 * call the user object, step the host and then read what SdkReceiver recorded. The dialog tests
 * skip the SDK object and hand LoginDialog.Show a callback directly. Messages and dialogs both
 * need frames to pass, so nothing can be asserted until the host has stepped.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Devices.Tests.Sdk;

public sealed class DesktopUserSdkTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly SdkReceiver _receiver;

    public DesktopUserSdkTests()
    {
        _host.Adopt();
        _receiver = SdkReceiver.Create();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Event type 1 is login, with flag 1 for success, 2 for failure and 3 for cancel. On success
    /// "extend" is itself JSON held in a string, hence the escaped quotes, and its loginType is the
    /// 2 passed to the login call.
    /// </summary>
    [Theory]
    [InlineData("success:o1:名字:tok-secret-1", "OnEventMsg", """{"eventType":1,"eventFlag":1,"extend":"{\"loginType\":2,\"name\":\"名字\",\"openId\":\"o1\",\"accessToken\":\"tok-secret-1\"}"}""")]
    [InlineData("fail:5:no account", "OnFailEventMsg", """{"eventType":1,"eventFlag":2,"code":5,"message":"no account"}""")]
    [InlineData("cancel", "OnEventMsg", """{"eventType":1,"eventFlag":3,"extend":"用户取消了登录"}""")]
    public void Login_ScriptedAnswer_IsTheLayersEventAFrameLater(string answer, string method, string json)
    {
        using var user = Install(new SdkAnswers { Login = SdkLoginAnswer.ParseList(answer) });
        // Taken before the call so the delivery frame can be checked exactly: nothing arrives
        // during the call itself, and the message is stamped calledIn + 1 although two frames are
        // stepped.
        var calledIn = Time.FrameCount;

        user.Call("login", 2);
        Assert.Empty(_receiver.Messages);
        _host.Step(2);

        Assert.Contains((calledIn + 1, method, json), _receiver.Messages);
        // The open id and the token may reach the receiver but must stay out of the logs.
        Assert.DoesNotContain(_host.Logs, l => l.Text.Contains("tok-secret-1", StringComparison.Ordinal) || l.Text.Contains("o1", StringComparison.Ordinal));
    }

    /// <summary>
    /// One failure sends two messages in this order: a plain event with flag 2, then the failure
    /// message carrying code 5. That is why the scripted test above looks for its message with
    /// Contains and not as the only one.
    /// </summary>
    [Fact]
    public void Login_FailureAlsoEndsTheLoginEvent()
    {
        using var user = Install(new SdkAnswers { Login = [SdkLoginAnswer.Fail(5, "x")] });

        user.Call("login", 1);
        _host.Step(2);

        Assert.Equal(["OnEventMsg 1/2", "OnFailEventMsg 1/2 5"], _receiver.Summary);
    }

    /// <summary>
    /// With no scripted answer and no window, login succeeds by itself as the desktop user. Both
    /// calls are made before any frame runs, and their messages must still arrive in call order,
    /// login 1/1 before logout 1/11.
    /// </summary>
    [Fact]
    public void Login_HeadlessUnscripted_GrantsTheDesktopUser_AndLogoutSucceeds()
    {
        using var user = Install(new SdkAnswers());

        user.Call("login", 1);
        user.Call("logout");
        _host.Step(2);

        Assert.Equal(["OnEventMsg 1/1", "OnEventMsg 1/11"], _receiver.Summary);
        Assert.Contains("desktop-open-id", _receiver.Messages[0].Json, StringComparison.Ordinal);
    }

    /// <summary>
    /// The dialog is given a frame before its button is located and pressed. PointerDown alone is
    /// enough to answer, and the dialog's scene object must be gone afterwards. If the callback
    /// never ran, answer stays null and the comparison fails.
    /// </summary>
    [Theory]
    [InlineData(0, SdkLoginOutcome.Success)]
    [InlineData(1, SdkLoginOutcome.Fail)]
    [InlineData(2, SdkLoginOutcome.Cancel)]
    public void Dialog_ButtonPressedByAPointer_Answers(int row, SdkLoginOutcome expected)
    {
        SdkLoginAnswer? answer = null;
        LoginDialog.Show(a => answer = a);
        _host.Step();
        var button = OverlayDrawing.CentreForInput(row switch { 0 => LoginDialog.SuccessButton, 1 => LoginDialog.FailButton, _ => LoginDialog.CancelButton });

        ScriptedInput.PointerDown(button);
        _host.Step(2);

        Assert.Equal(expected, answer?.Outcome);
        Assert.Null(SceneObject.Find(LoginDialog.ObjectName));
    }

    /// <summary>
    /// Each key must give the same outcome as its button, without any pointer input.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, SdkLoginOutcome.Success)]
    [InlineData(Key.F, SdkLoginOutcome.Fail)]
    [InlineData(Key.Escape, SdkLoginOutcome.Cancel)]
    public void Dialog_Key_Answers(Key key, SdkLoginOutcome expected)
    {
        SdkLoginAnswer? answer = null;
        LoginDialog.Show(a => answer = a);
        _host.Step();

        ScriptedInput.KeyDown(key);
        _host.Step(2);

        Assert.Equal(expected, answer?.Outcome);
    }

    /// <summary>
    /// Installs first, then looks up the object, so the object returned works from these answers.
    /// The caller disposes it.
    /// </summary>
    private static AndroidJavaObject Install(SdkAnswers answers)
    {
        DesktopSdkManager.Install(answers);
        using var manager = new AndroidJavaClass(DesktopSdkManager.ClassName);
        return manager.GetStatic<AndroidJavaObject>("userSdkManager");
    }
}
