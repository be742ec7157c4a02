namespace Lantern.Engine;

/// <summary>A monotonic source of seconds that drives the engine's frame time.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed start.</summary>
    double Now { get; }
}
