namespace Lantern.Engine;

/// <summary>
/// The process-wide state of the engine and of the code built on it, and the one way to forget it all.
/// Each type that keeps static state registers its own reset from its static constructor, beside the
/// fields it resets; a type whose statics were never touched still holds its initial values and has
/// nothing to reset. A host that starts the engine more than once in one process (a test runner) calls
/// <see cref="ResetAll"/> between runs.
/// </summary>
public static class ProcessState
{
    private static readonly Lock Gate = new();
    private static readonly List<(Type Owner, Action Reset)> Resets = [];

    /// <summary>
    /// Registers <paramref name="reset"/> as what puts the statics of <paramref name="owner"/> back to
    /// their initial values. Resets run in the order they were registered, after the engine has shut down.
    /// </summary>
    public static void RegisterReset(Type owner, Action reset)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            Resets.Add((owner, reset));
        }
    }

    /// <summary>True when a reset is registered for <paramref name="owner"/>.</summary>
    public static bool HasReset(Type owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        lock (Gate)
        {
            return Resets.Exists(r => r.Owner == owner);
        }
    }

    /// <summary>
    /// Shuts the engine down if it runs (on the calling thread, which becomes its main thread) and runs
    /// every registered reset, so that the next engine starts as in a fresh process. A reset that fails
    /// does not stop the others; the first failure is rethrown once all have run.
    /// </summary>
    public static void ResetAll()
    {
        GameEngine.ShutdownForReset();
        (Type Owner, Action Reset)[] resets;
        lock (Gate)
        {
            resets = [.. Resets];
        }

        List<Exception>? failures = null;
        foreach (var (owner, reset) in resets)
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                (failures ??= []).Add(new InvalidOperationException("Resetting the state of " + owner.FullName + " failed: " + e.Message, e));
            }
        }

        if (failures is not null)
        {
            throw new AggregateException("Not all process-wide state could be reset.", failures);
        }
    }
}
