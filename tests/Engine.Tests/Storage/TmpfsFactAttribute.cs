namespace Lantern.Engine.Tests.Storage;

/// <summary>
/// A test that mounts a small tmpfs to get a real full disk. It needs root with the right to mount
/// (CAP_SYS_ADMIN); without them it is skipped.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TmpfsFactAttribute : FactAttribute
{
    private const int CapSysAdmin = 21;

    public TmpfsFactAttribute()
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
