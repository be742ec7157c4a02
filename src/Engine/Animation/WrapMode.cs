namespace Lantern.Engine;

/// <summary>What a clip does when its time passes its end; the numbers are stored in clip files.</summary>
public enum WrapMode : byte
{
    /// <summary>Plays to the end once, holds the last pose and stops playing.</summary>
    Once = 0,

    /// <summary>Starts over from the beginning at the end.</summary>
    Loop = 1,

    /// <summary>Plays forward to the end, then backward to the beginning, and again.</summary>
    PingPong = 2,

    /// <summary>Holds the last pose at the end and keeps playing (time keeps counting).</summary>
    ClampForever = 3,
}
