using System.Globalization;

namespace Lantern.Devices;

/// <summary>How a desktop ad ends.</summary>
public enum SdkAdOutcome
{
    /// <summary>Watched to the end: the reward is granted, then the ad closes.</summary>
    Reward,

    /// <summary>Closed before the end: no reward.</summary>
    ClosedEarly,

    /// <summary>The network has no ad to show.</summary>
    NoFill,

    /// <summary>The ad failed to load.</summary>
    LoadFail,
}

/// <summary>A scripted answer of a desktop ad (a rewarded video or an interstitial).</summary>
public sealed record SdkAdAnswer
{
    public const string Forms = "reward, closed-early, no-fill or load-fail[:CODE[:MESSAGE]]";

    public const int NoFillCode = 20001;

    public const int LoadFailCode = 40000;

    public static SdkAdAnswer Reward { get; } = new() { Outcome = SdkAdOutcome.Reward };

    public static SdkAdAnswer ClosedEarly { get; } = new() { Outcome = SdkAdOutcome.ClosedEarly };

    public static SdkAdAnswer NoFill { get; } = new() { Outcome = SdkAdOutcome.NoFill, Code = NoFillCode, Message = "暂无可用的广告" };

    public SdkAdOutcome Outcome { get; init; }

    /// <summary>The provider's error code of a failure.</summary>
    public int Code { get; init; }

    public string Message { get; init; } = string.Empty;

    public bool IsFailure => Outcome is SdkAdOutcome.NoFill or SdkAdOutcome.LoadFail;

    public static SdkAdAnswer LoadFail(int code = LoadFailCode, string message = "广告加载失败") =>
        new() { Outcome = SdkAdOutcome.LoadFail, Code = code, Message = message };

    /// <summary>Reads one of <see cref="Forms"/>; anything else is an <see cref="ArgumentException"/> naming the forms.</summary>
    public static SdkAdAnswer Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Trim().Split(':');
        switch (parts[0].ToUpperInvariant())
        {
            case "REWARD" when parts.Length == 1:
                return Reward;
            case "CLOSED-EARLY" when parts.Length == 1:
                return ClosedEarly;
            case "NO-FILL" when parts.Length == 1:
                return NoFill;
            case "LOAD-FAIL" when parts.Length == 1:
                return LoadFail();
            case "LOAD-FAIL" when int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code):
                return LoadFail(code, parts.Length > 2 ? string.Join(':', parts[2..]) : "广告加载失败");
            default:
                throw new ArgumentException("An SDK ad answer is " + Forms + ", not '" + text + "'.", nameof(text));
        }
    }

    /// <summary>Reads answers separated by commas, one for each ad in turn.</summary>
    public static IReadOnlyList<SdkAdAnswer> ParseList(string text) => ScriptedList.Parse(text, Parse, "SDK ad answer", Forms);

    public override string ToString() => Outcome switch
    {
        SdkAdOutcome.Reward => "reward",
        SdkAdOutcome.ClosedEarly => "closed-early",
        SdkAdOutcome.NoFill => "no-fill",
        _ => "load-fail " + Code.ToString(CultureInfo.InvariantCulture) + " (" + Message + ")",
    };
}
