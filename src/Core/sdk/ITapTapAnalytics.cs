/// <summary>The TapTap analytics SDK: user properties and tracked events.</summary>
public interface ITapTapAnalytics
{
    void Initialise(string clientId, string channel, string version, bool isMainland);

    void SetUser(string userId);

    void ClearUser();

    void SetServer(string server);

    void SetName(string name);

    void SetLevel(int level);

    /// <summary>Sends one event; <paramref name="propertiesJson"/> is a JSON object.</summary>
    void TrackEvent(string eventName, string propertiesJson);
}
