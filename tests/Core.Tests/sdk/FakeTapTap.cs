/*
 * Stands in for the login, anti-addiction, analytics and update services at once, writing most
 * calls as prefixed text into one list so that a test can check their order across services.
 * Install must run before the code under test looks the services up. A login stays open until the
 * test completes PendingLogin, and anti-addiction results are sent by invoking the stored
 * callback.
 */
namespace Core.Tests.sdk;

/// <summary>All four TapTap SDKs in one recorder; the test decides when and how a login ends.</summary>
internal sealed class FakeTapTap : ITapTapLogin, ITapTapAntiAddiction, ITapTapAnalytics, ITapTapGameUpdate
{
    public List<string> Calls { get; } = [];

    public List<(string Name, string Json)> Tracked { get; } = [];

    /// <summary>
    /// Null until the anti-addiction Initialise has run.
    /// </summary>
    public Action<int, string>? AntiAddictionResult { get; private set; }

    /// <summary>
    /// Replaced at each login, so read it after LogInAsync was called; completing an earlier
    /// instance does not end the current login.
    /// </summary>
    public TaskCompletionSource<string> PendingLogin { get; private set; } = new();

    /// <summary>
    /// While null, FetchProfileAsync succeeds with Profile; otherwise its task fails with this
    /// exception.
    /// </summary>
    public Exception? ProfileError { get; set; }

    public TapTapProfile Profile { get; set; } = new("open-1", "union-1");

    public Action<string, string>? OnTrack { get; set; }

    public void Install() => TapTapServices.Install(this, this, this, this);

    public void Initialise(string clientId) => Calls.Add("login.init " + clientId);

    public Task<string> LogInAsync()
    {
        Calls.Add("login");
        // Continuations are queued instead of running inside the test's own SetResult call, so
        // their effects may not be visible as soon as it returns.
        PendingLogin = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        return PendingLogin.Task;
    }

    public Task<TapTapProfile> FetchProfileAsync() =>
        ProfileError is null ? Task.FromResult(Profile) : Task.FromException<TapTapProfile>(ProfileError);

    public void SetSharedGameIdentifier(string gameIdentifier) => Calls.Add("anti.shared " + gameIdentifier);

    public void Initialise(TapTapAntiAddictionConfig config, Action<int, string> onResult)
    {
        Calls.Add("anti.init " + config.GameIdentifier + " switch=" + config.ShowSwitchAccount);
        AntiAddictionResult = onResult;
    }

    public void Startup(string userId, bool isTapTapUser) => Calls.Add("anti.startup " + userId + " " + isTapTapUser);

    public void Exit() => Calls.Add("anti.exit");

    public void Initialise(string clientId, string channel, string version, bool isMainland) =>
        Calls.Add("analytics.init " + clientId + " " + channel + " " + version + " " + isMainland);

    public void SetUser(string userId) => Calls.Add("analytics.user " + userId);

    public void ClearUser() => Calls.Add("analytics.clear");

    public void SetServer(string server) => Calls.Add("analytics.server " + server);

    public void SetName(string name) => Calls.Add("analytics.name " + name);

    public void SetLevel(int level) => Calls.Add("analytics.level " + level);

    public void TrackEvent(string eventName, string propertiesJson)
    {
        Tracked.Add((eventName, propertiesJson));
        // Runs after the event is stored, so an exception thrown by the hook still leaves the
        // event in Tracked.
        OnTrack?.Invoke(eventName, propertiesJson);
    }

    public Task<bool> UpdateGameAsync(string appId, string webUrl)
    {
        Calls.Add("update " + appId + " " + webUrl);
        return Task.FromResult(false);
    }
}
