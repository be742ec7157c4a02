namespace Tarnik;

/// <summary>The account events of the Android SDK layer (the "eventFlag" of a user message).</summary>
public enum UserEvent
{
    LoginSucc = 1,
    LoginFail = 2,
    LoginCancel = 3,
    LogoutSucc = 11,
    LogoutFail = 12,
    LoginGameCenterSucc = 101,
    LoginGameCenterFail = 102,
}
