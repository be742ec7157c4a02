using System.Globalization;
using Lantern.Engine;

public static partial class Http
{
    private const long KB = 1L << 10;
    private const long MB = 1L << 20;
    private const long GB = 1L << 30;
    private const long TB = 1L << 40;

    public static bool IsConnectNetwork() => Network.Reachability != NetworkReachability.NotReachable;

    public static bool IsConnectDataNetwork() => Network.Reachability == NetworkReachability.ReachableViaCarrierDataNetwork;

    public static bool IsConnectWifiOrCable() => Network.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Bytes per second for <paramref name="size"/> bytes moved in <paramref name="ms"/> milliseconds; below 2 ms counts as 1.</summary>
    public static long NormalizedNetSpeed(long ms, long size)
    {
        var m = ms < 2 ? 1 : ms;
        return (long)(1000.0 / m * size);
    }

    /// <summary>A size as text such as "1.5KB" or "2 MB" (with <paramref name="space"/> " "); from 1 TB on, the plain number.</summary>
    public static string GetFormatSize(long size, string space = "")
    {
        if (size < KB)
        {
            return size.ToString(CultureInfo.InvariantCulture) + space + "B";
        }

        if (size >= TB)
        {
            return size.ToString(CultureInfo.InvariantCulture);
        }

        var (unit, name) = size < MB ? (KB, "KB") : size < GB ? (MB, "MB") : (GB, "GB");
        var quotient = Math.Round((decimal)size / unit, 2, MidpointRounding.ToEven);
        return quotient.ToString("0.##", CultureInfo.InvariantCulture) + space + name;
    }
}
