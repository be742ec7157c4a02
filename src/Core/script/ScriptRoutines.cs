using System.Collections;
using Lantern.Engine;

/// <summary>
/// Routines from game code objects that the shell reaches only by name: an object of the loaded game
/// code that has MoveNext and Current without being an enumerator runs through the script domain's
/// enumerator adaptor.
/// </summary>
public static class ScriptRoutines
{
    /// <summary>
    /// Starts a routine on <paramref name="owner"/> from an enumerator, or from an object of the loaded game
    /// code that the script domain's enumerator adaptor wraps.
    /// </summary>
    public static Routine StartRoutine(this ScriptComponent owner, object routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.StartRoutine(AsEnumerator(routine));
    }

    /// <summary>
    /// <paramref name="routine"/> itself when it is an enumerator; otherwise a wrapper that calls its MoveNext,
    /// Current, Reset and Dispose by name through the loaded script domain.
    /// </summary>
    public static IEnumerator AsEnumerator(object routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine is IEnumerator enumerator)
        {
            return enumerator;
        }

        var type = routine.GetType();
        var domain = ScriptRuntimeManager.appdomain;
        if (domain is null || !domain.Assemblies.Contains(type.Assembly))
        {
            throw new ArgumentException(
                "A routine must be an enumerator or an object of the loaded game code; '" + type.FullName + "' is neither.", nameof(routine));
        }

        var adaptor = domain.FindAdaptor(typeof(IEnumerator))
            ?? throw new InvalidOperationException("The script domain has no enumerator adaptor: load the game code through ScriptRuntimeManager.Load.");
        return (IEnumerator)adaptor.CreateWrapper(domain, routine);
    }

    /// <summary>
    /// A wrapper for a game code object that a routine yields and that has a MoveNext of its own, so that it
    /// runs nested as an enumerator would; null for anything else, which waits a frame as before.
    /// </summary>
    internal static IEnumerator? WrapNested(object value)
    {
        var domain = ScriptRuntimeManager.appdomain;
        var type = value.GetType();
        if (domain is null || !domain.Assemblies.Contains(type.Assembly) || domain.FindMethod(type, "MoveNext", 0) is null)
        {
            return null;
        }

        return domain.FindAdaptor(typeof(IEnumerator))?.CreateWrapper(domain, value) as IEnumerator;
    }
}
