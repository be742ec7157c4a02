using System.Diagnostics;
using System.Globalization;

namespace Lantern.Testing;

/// <summary>
/// Waits on work off the main thread (a download, a file, a thread): frames run with a real pause between them, and
/// the wait ends at a wall-clock deadline. A frame count cannot bound such a wait, for a slow machine runs more
/// frames before the same bytes arrive; it stays only as an optional bound on game time.
/// </summary>
public static class RealTimeWaits
{
    /// <summary>How long a wait on real work may take unless the test says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps frames, a millisecond of real time apart, until <paramref name="condition"/> holds. Fails once
    /// <paramref name="timeout"/> of wall-clock time has passed, or, when given, after <paramref name="maxFrames"/>
    /// frames; <paramref name="what"/> says in the failure what did not happen.
    /// </summary>
    public static void StepUntilReal(this EngineTestHost host, Func<bool> condition, TimeSpan? timeout = null, string what = "the condition did not hold", int? maxFrames = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        host.Adopt();
        var limit = timeout ?? DefaultTimeout;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (clock.Elapsed >= limit)
            {
                throw new TimeoutException(
                    "Waited " + limit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s of real time (" + frames + " frames): " + what + ".");
            }

            if (frames >= maxFrames)
            {
                throw new TimeoutException("Ran " + frames + " frames (" + clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s of real time): " + what + ".");
            }

            Thread.Sleep(1);
            host.Step();
            frames++;
        }
    }

    /// <summary>Steps frames until the task ends (see <see cref="StepUntilReal"/>) and returns its result.</summary>
    public static T RunReal<T>(this EngineTestHost host, Task<T> task, TimeSpan? timeout = null, int? maxFrames = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        host.StepUntilReal(() => task.IsCompleted, timeout, "the task did not end", maxFrames);
        return task.GetAwaiter().GetResult();
    }

    public static void RunReal(this EngineTestHost host, Task task, TimeSpan? timeout = null, int? maxFrames = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        host.StepUntilReal(() => task.IsCompleted, timeout, "the task did not end", maxFrames);
        task.GetAwaiter().GetResult();
    }
}
