using System.Net.NetworkInformation;

namespace Lantern.Engine;

/// <summary>
/// Network reachability. A desktop has no carrier network, so it is reachable via a local area network when any
/// interface other than loopback is up and not reachable otherwise; tests and players can pretend to be offline
/// or on carrier data through <see cref="ReachabilityOverride"/> or the <see cref="EnvironmentVariable"/> variable.
/// </summary>
public static class Network
{
    /// <summary>Set to "offline", "carrier" or "lan" to fix the reachability the engine reports.</summary>
    public const string EnvironmentVariable = "LANTERN_NETWORK";

    private const long DetectionLifetimeMs = 1000;
    private static readonly Lock Gate = new();
    private static NetworkReachability _detected;
    private static long? _detectedAt;
    private static string? _warnedValue;

    /// <summary>When set, the reachability reported regardless of the machine and the environment variable.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    public static NetworkReachability Reachability => ReachabilityOverride ?? FromEnvironment() ?? Detect();

    static Network() => ProcessState.RegisterReset(typeof(Network), Reset);

    internal static void Reset()
    {
        ReachabilityOverride = null;
        lock (Gate)
        {
            _detectedAt = null;
            _warnedValue = null;
        }
    }

    private static NetworkReachability? FromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        switch (value.Trim().ToUpperInvariant())
        {
            case "OFFLINE":
                return NetworkReachability.NotReachable;
            case "CARRIER":
                return NetworkReachability.ReachableViaCarrierDataNetwork;
            case "LAN":
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            default:
                WarnOnce(value);
                return null;
        }
    }

    private static void WarnOnce(string value)
    {
        lock (Gate)
        {
            if (_warnedValue == value)
            {
                return;
            }

            _warnedValue = value;
        }

        Log.Warning(EnvironmentVariable + "=\"" + value + "\" is not one of offline, carrier or lan; the machine's interfaces decide.");
    }

    // Listing interfaces costs a system call per interface, so the answer is kept for a second.
    private static NetworkReachability Detect()
    {
        var now = Environment.TickCount64;
        lock (Gate)
        {
            if (_detectedAt is { } at && now - at < DetectionLifetimeMs)
            {
                return _detected;
            }
        }

        var up = NetworkInterface.GetAllNetworkInterfaces().Any(static n =>
            n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        var detected = up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        lock (Gate)
        {
            _detected = detected;
            _detectedAt = now;
        }

        return detected;
    }
}
