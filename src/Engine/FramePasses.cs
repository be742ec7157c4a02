namespace Lantern.Engine;

/// <summary>
/// Per-frame passes that libraries built on the engine add to the frame loop. They run once a frame, in the
/// order they were added, after the animators and before <c>LateUpdate</c>, so that late updates and rendering
/// see what they set. A pass that throws is logged and the frame goes on.
/// </summary>
public static class FramePasses
{
    private static Action[] _passes = [];

    static FramePasses() => ProcessState.RegisterReset(typeof(FramePasses), Reset);

    /// <summary>Adds a pass; adding one that is already there does nothing.</summary>
    public static void Add(Action pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (Array.IndexOf(_passes, pass) >= 0)
        {
            return;
        }

        // A new array rather than a list: a pass may add or remove passes while the frame walks the old one.
        _passes = [.. _passes, pass];
    }

    /// <summary>Removes a pass; true when it was there.</summary>
    public static bool Remove(Action pass)
    {
        var index = Array.IndexOf(_passes, pass);
        if (index < 0)
        {
            return false;
        }

        _passes = [.. _passes.AsSpan(0, index), .. _passes.AsSpan(index + 1)];
        return true;
    }

    internal static void Run()
    {
        var passes = _passes;
        for (var i = 0; i < passes.Length; i++)
        {
            try
            {
                passes[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Frame pass " + passes[i].Method.DeclaringType?.Name + "." + passes[i].Method.Name);
            }
        }
    }

    private static void Reset() => _passes = [];
}
