/*
 * Runs an action between starting and stopping the caller's stopwatch, then logs its total; the
 * overloads with arguments wrap the call in a closure for the first one.
 */
using System.Diagnostics;
using System.Globalization;
using Lantern.Engine;

/// <summary>Times an action with a stopwatch and logs the stopwatch's running total.</summary>
public static class StopwatchExtension
{
    public static void GetMethodUseTime(this Stopwatch stopwatch, Action action)
    {
        ArgumentNullException.ThrowIfNull(stopwatch);
        ArgumentNullException.ThrowIfNull(action);
        // Resumes without resetting: runs of 30 and 20 ms log about 30, then 50.
        stopwatch.Start();
        try
        {
            action();
        }
        finally
        {
            // Stops even if the action throws, but the log line is then skipped.
            stopwatch.Stop();
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "total: {0} ms", stopwatch.ElapsedMilliseconds));
    }

    public static void GetMethodUseTime<T>(this Stopwatch stopwatch, Action<T> action, T arg)
    {
        // Checked here because the lambda passed on is never null.
        ArgumentNullException.ThrowIfNull(action);
        GetMethodUseTime(stopwatch, () => action(arg));
    }

    public static void GetMethodUseTime<T1, T2>(this Stopwatch stopwatch, Action<T1, T2> action, T1 arg1, T2 arg2)
    {
        ArgumentNullException.ThrowIfNull(action);
        GetMethodUseTime(stopwatch, () => action(arg1, arg2));
    }
}
