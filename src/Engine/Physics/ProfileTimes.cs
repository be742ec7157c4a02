/*
 * Accumulates raw Stopwatch ticks in eight slots; each Stop adds the time since the latest Start
 * with the same index to Total.
 */
namespace Lantern.Engine;

internal static class ProfileTimes
{
    public static readonly long[] Total = new long[8];
    private static readonly long[] Begin = new long[8];

    static ProfileTimes() => ProcessState.RegisterReset(typeof(ProfileTimes), () => { });

    public static void Start(int i) => Begin[i] = System.Diagnostics.Stopwatch.GetTimestamp();

    public static void Stop(int i) => Total[i] += System.Diagnostics.Stopwatch.GetTimestamp() - Begin[i];
}
