namespace Lantern.Devices;

/// <summary>How the desktop TapTap stand-ins answer.</summary>
public sealed record TapTapAnswers
{
    /// <summary>The code of an anti-addiction check that passed.</summary>
    public const int AntiAddictionPassed = 500;

    /// <summary>The login's answer; null asks the player in a window and grants <see cref="LoginAnswer.DesktopUser"/> headless.</summary>
    public LoginAnswer? Login { get; init; }

    public int AntiAddictionCode { get; init; } = AntiAddictionPassed;
}
