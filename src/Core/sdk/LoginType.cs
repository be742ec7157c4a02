namespace Tarnik;

/// <summary>The login providers of the Android SDK layer.</summary>
public enum LoginType
{
    None = 0,
    QQLogin = 1,
    WeChat = 2,
}
