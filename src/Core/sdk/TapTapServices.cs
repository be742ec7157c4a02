using Lantern.Engine;

/// <summary>
/// The TapTap SDKs of the platform the shell runs on, installed by the host at start. Where one is
/// missing, calls that only inform it are skipped with one warning; calls whose answer the game waits for
/// fail with an error naming the missing SDK.
/// </summary>
internal static class TapTapServices
{
    private static readonly HashSet<string> Warned = [];

    public static ITapTapLogin? Login { get; private set; }

    public static ITapTapAntiAddiction? AntiAddiction { get; private set; }

    public static ITapTapAnalytics? Analytics { get; private set; }

    public static ITapTapGameUpdate? GameUpdate { get; private set; }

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
    public static T? Optional<T>(T? sdk, string name)
        where T : class
    {
        if (sdk is null && Warned.Add(name))
        {
            Log.Warning("No TapTap " + name + " SDK is installed: its calls are skipped.");
        }

        return sdk;
    }

    /// <summary>The installed SDK; without one the operation cannot go on.</summary>
    public static T Required<T>(T? sdk, string name)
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
