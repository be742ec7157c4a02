using Lantern.Engine;

/// <summary>The preferences as they are: no key prefix, no encoding.</summary>
public static class RedisManager
{
    public static void SetInt(string key, int value) => Preferences.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Preferences.GetInt(key, defaultValue);

    public static void SetString(string key, string value) => Preferences.SetString(key, value);

    public static string GetString(string key, string defaultValue = "") => Preferences.GetString(key, defaultValue);

    public static void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Preferences.GetFloat(key, defaultValue);

    /// <summary>Erases every key of the store, other services' settings included.</summary>
    public static void DeleteAll() => Preferences.DeleteAll();

    public static void DeleteKey(string key) => Preferences.DeleteKey(key);

    public static bool HasKey(string key) => Preferences.HasKey(key);
}
