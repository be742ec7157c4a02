namespace Lantern.Engine;

/// <summary>One clip being played: its time since it started, which keeps growing past the end, and its bound curves.</summary>
internal sealed class AnimationPlayback
{
    public AnimationClip? Clip { get; private set; }

    public BoundClip? Bound { get; set; }

    /// <summary>Seconds since the clip started, at the speed it plays at.</summary>
    public double Elapsed { get; set; }

    /// <summary>Whether the next advance also fires the events at exactly <see cref="Elapsed"/> (the start, or a time set by hand).</summary>
    public bool FiresAtStart { get; set; }

    public void Start(AnimationClip clip, BoundClip bound)
    {
        Clip = clip;
        Bound = bound;
        Elapsed = 0;
        FiresAtStart = true;
    }

    public void Clear()
    {
        Clip = null;
        Bound = null;
        Elapsed = 0;
        FiresAtStart = false;
    }

    /// <summary>The time in the clip that <paramref name="elapsed"/> seconds of playing reach, by the clip's wrap mode.</summary>
    public static float LocalTime(AnimationClip clip, double elapsed)
    {
        double length = clip.Length;
        if (length <= 0)
        {
            return 0f;
        }

        switch (clip.WrapMode)
        {
            case WrapMode.Loop:
                return (float)(elapsed % length);
            case WrapMode.PingPong:
                var cycle = elapsed % (2 * length);
                return (float)(cycle <= length ? cycle : (2 * length) - cycle);
            default:
                return (float)Math.Min(elapsed, length);
        }
    }
}
