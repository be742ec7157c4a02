namespace Lantern.Tween;

/// <summary>How a tween or sequence plays its loops after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop plays backwards, from the end value to the start value.</summary>
    Yoyo,

    /// <summary>Each loop goes on from where the last one ended, by the same change (a sequence plays it as restart).</summary>
    Incremental,
}
