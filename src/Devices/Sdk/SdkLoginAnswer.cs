using System.Globalization;

namespace Lantern.Devices;

/// <summary>How a desktop SDK login ends.</summary>
public enum SdkLoginOutcome
{
    Success,
    Fail,
    Cancel,
}

/// <summary>A scripted answer of the desktop SDK login: success with an account, a failure with a code, or cancel.</summary>
public sealed record SdkLoginAnswer
{
    public const string Forms = "success[:OPENID[:NAME[:TOKEN]]], fail[:CODE[:MESSAGE]] or cancel";

    /// <summary>The account a desktop login grants when nothing else is asked for.</summary>
    public static SdkLoginAnswer DesktopUser { get; } = Success("desktop-open-id", "桌面玩家", "desktop-access-token");

    public SdkLoginOutcome Outcome { get; init; }

    public string OpenId { get; init; } = string.Empty;

    public string Name { get; init; } = string.Empty;

    public string Token { get; init; } = string.Empty;

    public int Code { get; init; }

    public string Message { get; init; } = string.Empty;

    public static SdkLoginAnswer Success(string openId, string name, string token) =>
        new() { Outcome = SdkLoginOutcome.Success, OpenId = openId, Name = name, Token = token };

    public static SdkLoginAnswer Fail(int code = -1, string message = "登录失败") =>
        new() { Outcome = SdkLoginOutcome.Fail, Code = code, Message = message };

    public static SdkLoginAnswer Cancel() => new() { Outcome = SdkLoginOutcome.Cancel, Message = "用户取消了登录" };

    /// <summary>Reads one of <see cref="Forms"/>; anything else is an <see cref="ArgumentException"/> naming the forms.</summary>
    public static SdkLoginAnswer Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A token may hold colons: a success has at most four parts, the last taking the rest.
        var parts = text.Trim().Split(':', text.StartsWith("success", StringComparison.OrdinalIgnoreCase) ? 4 : int.MaxValue);
        switch (parts[0].ToUpperInvariant())
        {
            case "SUCCESS" when parts.Length <= 4 && parts.Skip(1).All(p => p.Length > 0):
                var user = DesktopUser;
                return Success(
                    parts.Length > 1 ? parts[1] : user.OpenId,
                    parts.Length > 2 ? parts[2] : user.Name,
                    parts.Length > 3 ? parts[3] : user.Token);
            case "FAIL" when parts.Length == 1:
                return Fail();
            case "FAIL" when int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code):
                return Fail(code, parts.Length > 2 ? string.Join(':', parts[2..]) : "登录失败");
            case "CANCEL" when parts.Length == 1:
                return Cancel();
            default:
                throw new ArgumentException("An SDK login answer is " + Forms + ", not '" + text + "'.", nameof(text));
        }
    }

    /// <summary>Reads answers separated by commas, one for each login in turn.</summary>
    public static IReadOnlyList<SdkLoginAnswer> ParseList(string text) => ScriptedList.Parse(text, Parse, "SDK login answer", Forms);

    /// <summary>The answer without its token, for logs.</summary>
    public override string ToString() => Outcome switch
    {
        SdkLoginOutcome.Success => "success",
        SdkLoginOutcome.Cancel => "cancel",
        _ => "fail " + Code.ToString(CultureInfo.InvariantCulture) + " (" + Message + ")",
    };
}
