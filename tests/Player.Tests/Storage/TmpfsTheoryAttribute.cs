namespace Lantern.Player.Tests.Storage;

/// <summary>
/// A table of cases that mount a small tmpfs to get a real, small disk. Mounting needs root with the right to mount
/// (CAP_SYS_ADMIN) on Linux; without them the cases are skipped.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    private const int CapSysAdmin = 21;

    public TmpfsTheoryAttribute()
    {
        // On Unix the user name is looked up from the effective user id.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !MayMount())
        {
            Skip = "Mounting a tmpfs needs root with CAP_SYS_ADMIN on Linux.";
        }
    }

    private static bool MayMount()
    {
        var effective = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("CapEff:", StringComparison.Ordinal));
        return effective is not null
            && ulong.TryParse(effective["CapEff:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, null, out var caps)
            && (caps & (1UL << CapSysAdmin)) != 0;
    }
}
