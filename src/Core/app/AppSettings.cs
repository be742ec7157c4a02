using Lantern.Engine;

/// <summary>
/// The process-wide channel, environment, version and server addresses, and at the same time the type
/// of the settings document (one server record per environment).
/// </summary>
public class AppSettings
{
    private const string ChannelResourceName = "AppSettings.TapTap";
    private const string ResourceName = "AppSettings";

    public static string? version { get; private set; }

    public static string? userCenter { get; private set; }

    public static string? gameServer { get; private set; }

    /// <summary>A server address the script chooses at run time; the shell never reads it.</summary>
    public static string? dynamicServer { get; private set; }

    public static EnvType envType { get; set; } = EnvType.FollowSetting;

    public static ChannelType channelID { get; set; } = ChannelType.TapTap;

    public static bool isProduction { get; set; }

    public string Version { get; set; } = string.Empty;

    public string Env { get; set; } = string.Empty;

    public Dictionary<string, AppSetting> Settings { get; set; } = [];

    /// <summary>Loads the settings document and applies the current <see cref="envType"/>.</summary>
    public static void InitOrReset()
    {
        TextAsset? text = null;
        if (Loader.HasResource(ChannelResourceName))
        {
            text = Loader.LoadAsset<TextAsset>(ChannelResourceName);
        }

        text ??= Loader.LoadAsset<TextAsset>(ResourceName)
            ?? throw new InvalidOperationException("Neither \"" + ChannelResourceName + "\" nor \"" + ResourceName + "\" is in the asset list: the settings document cannot be read.");
        var document = System.Text.Json.JsonSerializer.Deserialize(text.Text, ShellJsonContext.Default.AppSettings)
            ?? throw new InvalidDataException("The settings document \"" + text.Name + "\" is empty.");
        SetEnv(document, envType.ToString());
    }

    /// <summary>Selects the record named <paramref name="env"/>, or the document's <c>Env</c> when there is none.</summary>
    public static void SetEnv(AppSettings settings, string env)
    {
        ArgumentNullException.ThrowIfNull(settings);
        isProduction = env == "Production";
        if (settings.Settings is null || !settings.Settings.ContainsKey(env))
        {
            env = settings.Env;
        }

        version = settings.Version;
        if (settings.Settings is null || env is null || !settings.Settings.TryGetValue(env, out var record))
        {
            throw new KeyNotFoundException("The settings document has no server record for \"" + env + "\".");
        }

        userCenter = record.UserCenter;
        gameServer = record.GameServer;
    }

    public static void SetDynamicServer(string? address) => dynamicServer = address;

    /// <summary>True for the home channels, TapTap and WeChat.</summary>
    public static bool IsHome() => channelID is ChannelType.TapTap or ChannelType.WeChat;

    static AppSettings() => ProcessState.RegisterReset(typeof(AppSettings), Reset);

    internal static void Reset()
    {
        version = null;
        userCenter = null;
        gameServer = null;
        dynamicServer = null;
        envType = EnvType.FollowSetting;
        channelID = ChannelType.TapTap;
        isProduction = false;
    }
}
