using Xunit;

namespace Lantern.Testing.Storage;

/// <summary>A table of cases that mount a tmpfs for a real small or full disk; skipped where that is not allowed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    public TmpfsTheoryAttribute() => Skip = Tmpfs.SkipReason;
}
