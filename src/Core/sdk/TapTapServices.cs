using Lantern.Engine;

/// <summary>
/// The seam between the shell and the TapTap SDKs of the platform it runs on: the host installs its
/// implementations (on the desktop, the stand-ins of Lantern.Devices) at start, once the engine runs.
/// Where one is missing, calls that only inform it are skipped with one warning; calls whose answer the
/// game waits for fail with an error naming the missing SDK.
/// </summary>
public static class TapTapServices
{
    private static readonly HashSet<string> Warned = [];

    internal static ITapTapLogin? Login { get; private set; }

    internal static ITapTapAntiAddiction? AntiAddiction { get; private set; }

    internal static ITapTapAnalytics? Analytics { get; private set; }

    internal static ITapTapGameUpdate? GameUpdate { get; private set; }

    /// <summary>Installs the SDKs the shell calls from now on, in place of any installed before.</summary>
    /// <exception cref="ArgumentNullException">One of them is null.</exception>
    public static void Install(ITapTapLogin login, ITapTapAntiAddiction antiAddiction, ITapTapAnalytics analytics, ITapTapGameUpdate gameUpdate)
    {
        ArgumentNullException.ThrowIfNull(login);
        ArgumentNullException.ThrowIfNull(antiAddiction);
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(gameUpdate);
        Login = login;
        AntiAddiction = antiAddiction;
        Analytics = analytics;
        GameUpdate = gameUpdate;
    }

    /// <summary>The installed SDK, or null after warning once that <paramref name="name"/> is not installed.</summary>
    internal static T? Optional<T>(T? sdk, string name)
        where T : class
    {
        if (sdk is null && Warned.Add(name))
        {
            Log.Warning("No TapTap " + name + " SDK is installed: its calls are skipped.");
        }

        return sdk;
    }

    /// <summary>The installed SDK; without one the operation cannot go on.</summary>
    internal static T Required<T>(T? sdk, string name)
        where T : class =>
        sdk ?? throw new InvalidOperationException("No TapTap " + name + " SDK is installed: install one with TapTapServices.Install before using it.");

    static TapTapServices() => ProcessState.RegisterReset(typeof(TapTapServices), Reset);

    internal static void Reset()
    {
        Login = null;
        AntiAddiction = null;
        Analytics = null;
        GameUpdate = null;
        Warned.Clear();
    }
}
