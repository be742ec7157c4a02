using System.Diagnostics;

namespace Lantern.Testing;

/// <summary>A moment in wall-clock time by which something must have happened.</summary>
public readonly struct Deadline
{
    private readonly long _start;

    private Deadline(TimeSpan limit)
    {
        _start = Stopwatch.GetTimestamp();
        Limit = limit;
    }

    public TimeSpan Limit { get; }

    public bool Passed => Stopwatch.GetElapsedTime(_start) >= Limit;

    /// <summary>What is left of the limit, never below zero.</summary>
    public TimeSpan Remaining => Limit - Stopwatch.GetElapsedTime(_start) is { Ticks: > 0 } left ? left : TimeSpan.Zero;

    public static Deadline After(TimeSpan limit) => new(limit);
}
