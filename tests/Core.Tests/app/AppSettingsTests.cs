/*
 * Checks how AppSettings picks its server record from a JSON settings document, and how channel
 * and environment affect it. Each test writes documents and an asset list into the host's resource
 * folder, calls Loader.Init, sets the static environment or channel, and then loads. AppSettings
 * is static, so values set by one test are not tied to that test's instance.
 */
using Core.Tests.assets;
using Lantern.Testing;

namespace Core.Tests.app;

public sealed class AppSettingsTests : IDisposable
{
    /// <summary>
    /// Env names Development, so FollowSetting resolves to gs.dev. There is no Localhost record,
    /// which makes that environment a fallback case.
    /// </summary>
    private const string Document = """
        {
          "Version": "1.2.0",
          "Env": "Development",
          "Settings": {
            "Development": { "UserCenter": "https://uc.dev", "GameServer": "https://gs.dev" },
            "Production": { "UserCenter": "https://uc.live", "GameServer": "https://gs.live" }
          }
        }
        """;

    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(EnvType.FollowSetting, true, "https://gs.dev", false)]
    [InlineData(EnvType.Production, true, "https://gs.live", true)]
    [InlineData(EnvType.Production, false, "https://gs.dev", true)]
    [InlineData(EnvType.Localhost, true, "https://gs.dev", false)]
    public void InitOrReset_SelectsRecordAndProductionFlag(EnvType env, bool withProductionRecord, string gameServer, bool production)
    {
        // Renaming the Production record to Staging leaves Production without a record. The third
        // row then expects the server to fall back to gs.dev while isProduction stays true, so the
        // flag follows the requested environment and not the record found.
        var document = withProductionRecord ? Document : Document.Replace("\"Production\": {", "\"Staging\": {", StringComparison.Ordinal);
        WriteSettings("appsettings.json", document);
        AppSettings.envType = env;

        AppSettings.InitOrReset();

        Assert.Equal(gameServer, AppSettings.gameServer);
        Assert.Equal(production, AppSettings.isProduction);
        Assert.Equal("1.2.0", AppSettings.version);
    }

    [Fact]
    public void InitOrReset_ChannelDocumentWinsWhateverTheChannel()
    {
        ResourceFolder.Write(_host, "appsettings.json", Document);
        // Only the host name differs between the two documents, so the server read afterwards
        // tells which one was used.
        ResourceFolder.Write(_host, "appsettings.taptap.json", Document.Replace("gs.dev", "gs.taptap", StringComparison.Ordinal));
        ResourceFolder.WriteAssetList(_host, "assets/resources/appsettings.json", "assets/resources/appsettings.taptap.json");
        Loader.Init();
        // Google does not match the taptap document on purpose: that document must win by being
        // present, not by matching the channel.
        AppSettings.channelID = ChannelType.Google;

        AppSettings.InitOrReset();

        Assert.Equal("https://gs.taptap", AppSettings.gameServer);
    }

    [Fact]
    public void InitOrReset_NoRecordForEnvOrFallback_FailsAfterVersionIsSet()
    {
        // Neither Nowhere nor any fallback exists in the empty Settings, so the lookup throws.
        // Version is assigned before that, which is why "9" remains after the failure while
        // gameServer is still null.
        WriteSettings("appsettings.json", """{ "Version": "9", "Env": "Nowhere", "Settings": {} }""");
        Assert.Throws<KeyNotFoundException>(AppSettings.InitOrReset);
        Assert.Equal("9", AppSettings.version);
        Assert.Null(AppSettings.gameServer);
    }

    [Fact]
    public void InitOrReset_NoDocument_Fails()
    {
        // The list is written without entries, so the loader starts up but finds no settings
        // document.
        ResourceFolder.WriteAssetList(_host);
        Loader.Init();
        Assert.Throws<InvalidOperationException>(AppSettings.InitOrReset);
    }

    [Theory]
    [InlineData(ChannelType.TapTap, true)]
    [InlineData(ChannelType.WeChat, true)]
    [InlineData(ChannelType.Google, false)]
    [InlineData(ChannelType.iOS, false)]
    [InlineData(ChannelType.TapTapGlobal, false)]
    public void IsHome_TrueForHomeChannels(ChannelType channel, bool home)
    {
        AppSettings.channelID = channel;
        Assert.Equal(home, AppSettings.IsHome());
    }

    [Fact]
    public void SetChannel_DoesNotReload_SetEnvType_Reloads()
    {
        WriteSettings("appsettings.json", Document);
        var app = new Lantern.Engine.SceneObject("app").AddComponent<NoLaunchApp>();
        app.SetChannel((int)ChannelType.Google);
        Assert.False(AppSettings.IsHome());
        // The document is already in place, so a null server shows that SetChannel changed the
        // channel without loading it.
        Assert.Null(AppSettings.gameServer);

        // No explicit InitOrReset follows; the live server can only come from SetEnvType loading
        // the settings itself.
        app.SetEnvType((int)EnvType.Production);
        Assert.Equal(EnvType.Production, AppSettings.envType);
        Assert.Equal("https://gs.live", AppSettings.gameServer);
    }

    /// <summary>
    /// The order matters: the file and the list naming it are written before Loader.Init, so that
    /// the loader starts with both in place.
    /// </summary>
    private void WriteSettings(string file, string text)
    {
        ResourceFolder.Write(_host, file, text);
        ResourceFolder.WriteAssetList(_host, "assets/resources/" + file);
        Loader.Init();
    }

    /// <summary>The start component without its launch, which these tests do not need.</summary>
    private sealed class NoLaunchApp : App
    {
        protected override void Start()
        {
        }
    }
}
