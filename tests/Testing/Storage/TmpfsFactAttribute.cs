using Xunit;

namespace Lantern.Testing.Storage;

/// <summary>A test that mounts a tmpfs for a real small or full disk; skipped where that is not allowed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute() => Skip = Tmpfs.SkipReason;
}
