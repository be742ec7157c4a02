using System.Text.Json.Serialization;

/// <summary>One tap the ad-click guard has judged: when it came and where, cut to two decimal places.</summary>
public class ADTouchInfo
{
    /// <summary>Milliseconds on the game's clock (<see cref="TimeExtenstion.GetNowTime"/>).</summary>
    // Required so that a stored record with a member missing is refused instead of read as a tap at 0.
    [JsonRequired]
    public long time;

    [JsonRequired]
    public double x;

    [JsonRequired]
    public double y;
}
