using Lantern.Engine;

/// <summary>
/// The start component. When it wakes it publishes its channel and environment; when it starts it runs
/// the launch sequence: the asset loader, the code package, the script runtime and <c>AppHotfix.Main</c>.
/// </summary>
public class App : ScriptComponent
{
    /// <summary>The start-up report was sent in this process.</summary>
    public static bool isReportedStartup;

    /// <summary>Environment of this build; the start scene sets it.</summary>
    public EnvType envType = EnvType.FollowSetting;

    /// <summary>Distribution channel of this build; the start scene sets it.</summary>
    public ChannelType channelID = ChannelType.TapTap;

    /// <summary>Runs the launch sequence without being awaited; errors end in the engine's log of unhandled errors.</summary>
    public static async void LaunchAsync()
    {
        CodePackage.WarmUp();
        await Loader.InitAsync();
        Log.Info("Launch: asset loader ready.");
        var package = await Loader.LoadAssetAsync<TextAsset>(CodePackage.ResourceName);
        var bytes = package?.Bytes;
        if (bytes is null)
        {
            Log.Error("找不到App文件");
            return;
        }

        var signature = await Loader.LoadAssetAsync<TextAsset>(CodePackage.SignatureResourceName);
        var refusal = CodePackage.CheckSignature(bytes, signature?.Text, BuildSettings.Current.CodeSigningPublicKey);
        if (refusal is not null)
        {
            Log.Error(refusal);
            return;
        }

        var assembly = CodePackage.Decrypt(bytes, BuildSettings.Current.PackagePassPhrase);
        if (assembly is null)
        {
            Log.Error("找不到App文件");
            return;
        }

        Log.Info("Launch: code package verified and decrypted (" + assembly.Length + " bytes).");
        ScriptRuntimeManager.Load(assembly);
        Log.Info("Launch: calling AppHotfix.Main.");
        ScriptRuntimeManager.InvokeStatic("AppHotfix", "Main", []);
        Log.Info("Launch: AppHotfix.Main returned.");
        await StartupReport.SendOnceAsync();
    }

    public void SetEnvType(int env)
    {
        envType = (EnvType)env;
        AppSettings.envType = envType;
        AppSettings.InitOrReset();
    }

    public void SetChannel(int channel)
    {
        channelID = (ChannelType)channel;
        AppSettings.channelID = channelID;
    }

    internal static void Reset() => isReportedStartup = false;

    protected override void Awake()
    {
        AppSettings.channelID = channelID;
        AppSettings.envType = envType;
    }

    protected override void Start() => LaunchAsync();
}
