namespace Lantern.Engine;

/// <summary>
/// A custom wait for routines: the routine stays suspended while <see cref="KeepWaiting"/> is true. It is
/// first asked on the frame after the routine yielded it, then once a frame.
/// </summary>
public abstract class WaitInstruction
{
    public abstract bool KeepWaiting { get; }
}
