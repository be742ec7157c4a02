using Lantern.Engine;

/// <summary>A wait that ends at the engine's next check: the routine resumes one frame later.</summary>
public sealed class WaitForUpdate : WaitInstruction
{
    public override bool KeepWaiting => false;
}
