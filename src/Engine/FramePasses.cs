namespace Lantern.Engine;

/// <summary>
/// Per-frame passes that libraries built on the engine add to the frame loop. They run once a frame, in the
/// order they were added, after the animators and before <c>LateUpdate</c>, so that late updates and rendering
/// see what they set. A pass that throws is logged and the frame goes on.
/// </summary>
public static class FramePasses
{
    private static readonly PassList Passes = new("Frame pass");

    static FramePasses() => ProcessState.RegisterReset(typeof(FramePasses), Passes.Clear);

    /// <summary>Adds a pass; adding one that is already there does nothing.</summary>
    public static void Add(Action pass) => Passes.Add(pass);

    /// <summary>Removes a pass; true when it was there.</summary>
    public static bool Remove(Action pass) => Passes.Remove(pass);

    internal static void Run() => Passes.Run();
}
