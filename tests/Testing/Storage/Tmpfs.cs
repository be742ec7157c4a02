using System.Globalization;

namespace Lantern.Testing.Storage;

/// <summary>Whether this process may mount a tmpfs, which the tests of a small or full disk need.</summary>
public static class Tmpfs
{
    private const int CapSysAdmin = 21;

    /// <summary>Why the disk tests are skipped here, or null when a tmpfs can be mounted.</summary>
    public static string? SkipReason { get; } =
        OperatingSystem.IsLinux() && Environment.UserName == "root" && MayMount() ? null : "Mounting a tmpfs needs root with CAP_SYS_ADMIN on Linux.";

    private static bool MayMount()
    {
        // On Unix the user name is looked up from the effective user id; the capability decides whether mount works.
        var effective = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("CapEff:", StringComparison.Ordinal));
        return effective is not null
            && ulong.TryParse(effective["CapEff:".Length..].Trim(), NumberStyles.HexNumber, null, out var caps)
            && (caps & (1UL << CapSysAdmin)) != 0;
    }
}
