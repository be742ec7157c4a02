namespace Lantern.Devices;

/// <summary>
/// How the desktop SDK stand-in answers. Scripted logins and ads are used one for each request in turn,
/// and the last one answers every request after it; with none, a window asks the player and a headless
/// run answers success and reward.
/// </summary>
public sealed record SdkAnswers
{
    /// <summary>Seconds the rewarded video counts down before its reward.</summary>
    public const float DefaultVideoSeconds = 3;

    public IReadOnlyList<SdkLoginAnswer> Login { get; init; } = [];

    public IReadOnlyList<SdkAdAnswer> Ad { get; init; } = [];

    public float VideoSeconds { get; init; } = DefaultVideoSeconds;

    /// <summary>The app's meta-data values, by key, that the device tools answer with.</summary>
    public IReadOnlyDictionary<string, string> MetaData { get; init; } = new Dictionary<string, string>();

    /// <summary>The region test's answer; null: whether this machine's region is mainland China.</summary>
    public bool? IsCN { get; init; }
}
