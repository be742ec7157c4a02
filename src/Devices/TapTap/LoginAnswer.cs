using System.Globalization;

namespace Lantern.Devices;

/// <summary>A scripted answer of the desktop login: success with an identity, cancel, or an error with a code.</summary>
public sealed record LoginAnswer
{
    public const string Forms = "success:OPENID:UNIONID:TOKEN, cancel or error:CODE:MESSAGE";

    /// <summary>The identity a desktop login grants when nothing else is asked for.</summary>
    public static LoginAnswer DesktopUser { get; } = Success("desktop-open-id", "desktop-union-id", "desktop-token");

    public LoginAnswerKind Kind { get; init; }

    public string OpenId { get; init; } = string.Empty;

    public string UnionId { get; init; } = string.Empty;

    public string Token { get; init; } = string.Empty;

    public int Code { get; init; }

    public string Message { get; init; } = string.Empty;

    public static LoginAnswer Success(string openId, string unionId, string token) =>
        new() { Kind = LoginAnswerKind.Success, OpenId = openId, UnionId = unionId, Token = token };

    public static LoginAnswer Cancel() =>
        new() { Kind = LoginAnswerKind.Cancel, Code = 80002, Message = "用户取消了登录" };

    public static LoginAnswer Error(int code, string message) =>
        new() { Kind = LoginAnswerKind.Error, Code = code, Message = message };

    /// <summary>Reads <see cref="Forms"/>; anything else is an <see cref="ArgumentException"/> naming the forms.</summary>
    public static LoginAnswer Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(':', 4);
        switch (parts[0].ToUpperInvariant())
        {
            case "SUCCESS" when parts.Length == 4 && parts[1].Length > 0 && parts[2].Length > 0:
                return Success(parts[1], parts[2], parts[3]);
            case "CANCEL" when parts.Length == 1:
                return Cancel();
            case "ERROR" when parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code):
                return Error(code, parts.Length > 2 ? string.Join(':', parts[2..]) : "登录失败 (" + code.ToString(CultureInfo.InvariantCulture) + ")");
            default:
                throw new ArgumentException("A TapTap login answer is " + Forms + ", not '" + text + "'.", nameof(text));
        }
    }

    /// <summary>The answer without its token, for logs.</summary>
    public override string ToString() => Kind switch
    {
        LoginAnswerKind.Success => "success (open id " + OpenId + ", union id " + UnionId + ")",
        LoginAnswerKind.Cancel => "cancel (" + Code.ToString(CultureInfo.InvariantCulture) + ")",
        _ => "error " + Code.ToString(CultureInfo.InvariantCulture) + " (" + Message + ")",
    };
}
