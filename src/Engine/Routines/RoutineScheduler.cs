/*
 * Holds started routines and steps them in two passes, one for ordinary waits and one for
 * end-of-frame waits. Each pass takes a new tick, which a routine records when it begins to wait.
 * Start gives a routine its first step at once, without waiting for a pass.
 */
namespace Lantern.Engine;

/// <summary>Resumes routines once a frame, and those waiting for the end of the frame after rendering.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> Running = [];
    private static long _tick;

    public static int Count => Running.Count;

    public static void Start(Routine routine)
    {
        Running.Add(routine);
        routine.Advance(_tick);
    }

    public static void RunFramePass() => RunPass(endOfFrame: false);

    public static void RunEndOfFramePass() => RunPass(endOfFrame: true);

    static RoutineScheduler() => ProcessState.RegisterReset(typeof(RoutineScheduler), Clear);

    public static void Clear()
    {
        foreach (var routine in Running.ToArray())
        {
            routine.Stop();
        }

        Running.Clear();
    }

    private static void RunPass(bool endOfFrame)
    {
        var tick = ++_tick;
        // Routines started during the pass lie past this bound and wait for a later one; the Count
        // check covers a Clear that shrinks the list mid-pass.
        var end = Running.Count;
        for (var i = 0; i < end && i < Running.Count; i++)
        {
            var routine = Running[i];
            if (routine.IsRunning && routine.WaitsForEndOfFrame == endOfFrame && routine.IsReady(tick))
            {
                routine.Advance(tick);
            }
        }

        Running.RemoveAll(static r => !r.IsRunning);
    }
}
