using System.Collections;
using Lantern.Engine;

namespace Lantern.Testing.Routines;

/// <summary>A component for running routines in a test, on a scene object of its own.</summary>
public sealed class RoutineRunner : ScriptComponent
{
    /// <summary>A new runner on a new scene object.</summary>
    public static RoutineRunner Create(string name = "routine runner") => new SceneObject(name).AddComponent<RoutineRunner>();

    /// <summary>Starts <paramref name="body"/> on a new runner and steps the host until the routine ends.</summary>
    public static void RunToEnd(EngineTestHost host, IEnumerator body, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var routine = Create().StartRoutine(body);
        host.StepUntilReal(() => !routine.IsRunning, timeout, "the routine did not end");
    }
}
