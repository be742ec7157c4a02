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

    /// <summary>What the launch logs once the game's entry has returned; the Player's launch error screen waits for it.</summary>
    internal const string LaunchedLine = "Launch: AppHotfix.Main returned.";

    /// <summary>
    /// Runs the launch sequence without being awaited; errors end in the engine's log of unhandled errors. A
    /// downloaded code package that fails its signature check, its decryption or its load is set aside, and the
    /// built-in code package starts with the built-in assets in the same launch.
    /// </summary>
    public static async void LaunchAsync()
    {
        _ = CodePackage.WarmUp();
        await LaunchSequenceAsync(StartCodeAsync);
    }

    /// <summary>
    /// The launch sequence of every start component: finishes unpacks left by an earlier run, maps the assets,
    /// puts the game's code into the script runtime with <paramref name="startCode"/> (false: none could start,
    /// and it said why), calls <c>AppHotfix.Main</c> and sends the start-up report once per process.
    /// </summary>
    protected static async Task LaunchSequenceAsync(Func<Task<bool>> startCode)
    {
        ArgumentNullException.ThrowIfNull(startCode);
        await Downloader.FinishUnpackAsync();
        await Loader.InitAsync();
        Log.Info("Launch: asset loader ready.");
        if (!await startCode())
        {
            return;
        }

        Log.Info("Launch: calling AppHotfix.Main.");
        ScriptRuntimeManager.InvokeStatic("AppHotfix", "Main", []);
        Log.Info(LaunchedLine);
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

    static App() => ProcessState.RegisterReset(typeof(App), Reset);

    internal static void Reset() => isReportedStartup = false;

    /// <summary>Loads the code package into the script runtime, falling back to the built-in one; false when none could start.</summary>
    private static async Task<bool> StartCodeAsync()
    {
        // The parts of the code package that come from the update, and for the others their short names.
        var parts = new[] { CodePackage.ResourceName, CodePackage.SignatureResourceName }
            .Select(name => Loader.DownloadedFileOf(name) ?? "!" + name.ToLowerInvariant()).ToList();
        var failure = await LoadCodeAsync();
        if (failure is not null && parts.Any(part => part[0] != '!'))
        {
            SetAside.Unusable(parts, failure);
            ScriptRuntimeManager.Dispose();
            Loader.UseBuiltInOnly();
            Log.Warning("Launch: the downloaded code package was refused; starting the built-in game.");
            failure = await LoadCodeAsync();
        }

        if (failure is not null)
        {
            Log.Error(failure);
            return false;
        }

        return true;
    }

    /// <summary>Why the code package could not be loaded, or null once it is loaded into the script runtime.</summary>
    private static async Task<string?> LoadCodeAsync()
    {
        const string notFound = "找不到App文件";
        var package = await Loader.LoadAssetAsync<TextAsset>(CodePackage.ResourceName);
        var bytes = package?.Bytes;
        if (bytes is null)
        {
            return notFound;
        }

        var signature = await Loader.LoadAssetAsync<TextAsset>(CodePackage.SignatureResourceName);
        if (CodePackage.CheckSignature(bytes, signature?.Text, BuildSettings.Current.CodeSigningPublicKey) is { } refusal)
        {
            return refusal;
        }

        byte[]? assembly;
        try
        {
            assembly = CodePackage.Decrypt(bytes, BuildSettings.Current.PackagePassPhrase);
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }

        if (assembly is null)
        {
            return notFound;
        }

        Log.Info("Launch: code package verified and decrypted (" + assembly.Length + " bytes).");
        try
        {
            ScriptRuntimeManager.Load(assembly);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "The code package \"" + CodePackage.ResourceName + "\" could not be loaded into the script runtime: " + e.Message;
        }

        return null;
    }

    protected override void Awake()
    {
        AppSettings.channelID = channelID;
        AppSettings.envType = envType;
    }

    protected override void Start() => LaunchAsync();
}
