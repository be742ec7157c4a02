using System.Globalization;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// The TapTap anti-addiction check on the desktop: every check ends with the scripted code, reported on
/// the main thread in the frame after it starts. A check ended by <see cref="Exit"/> reports nothing.
/// </summary>
internal sealed class DesktopTapTapAntiAddiction(int resultCode) : ITapTapAntiAddiction
{
    private Action<int, string>? _onResult;
    private int _check;

    public string? SharedGameIdentifier { get; private set; }

    public TapTapAntiAddictionConfig? Config { get; private set; }

    public void SetSharedGameIdentifier(string gameIdentifier) => SharedGameIdentifier = gameIdentifier;

    public void Initialise(TapTapAntiAddictionConfig config, Action<int, string> onResult)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(onResult);
        Config = config;
        _onResult = onResult;
        Log.Info("TapTap anti-addiction ready for game " + config.GameIdentifier + ".");
    }

    public void Startup(string userId, bool isTapTapUser)
    {
        var onResult = _onResult ?? throw new InvalidOperationException("The TapTap anti-addiction check was not initialised: call Init on the SDK facade before starting it.");
        var check = ++_check;
        Log.Info("TapTap anti-addiction check for user " + userId + " (TapTap user: " + isTapTapUser + ") ends with " + resultCode.ToString(CultureInfo.InvariantCulture) + ".");
        ReportAsync(check, onResult);
    }

    public void Exit()
    {
        _check++;
        Log.Info("TapTap anti-addiction check ended for the current user.");
    }

    private static string MessageOf(int code) => code switch
    {
        TapTapAnswers.AntiAddictionPassed => "防沉迷检查通过",
        9002 => "未完成实名认证",
        _ => "防沉迷检查未通过 (" + code.ToString(CultureInfo.InvariantCulture) + ")",
    };

    private async void ReportAsync(int check, Action<int, string> onResult)
    {
        await GameTask.NextFrame();
        if (check == _check)
        {
            onResult(resultCode, MessageOf(resultCode));
        }
    }
}
