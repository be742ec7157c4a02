/// <summary>How the anti-addiction user interface is set up.</summary>
public sealed record TapTapAntiAddictionConfig
{
    public string GameIdentifier { get; init; } = string.Empty;

    public bool ShowSwitchAccount { get; init; }
}
