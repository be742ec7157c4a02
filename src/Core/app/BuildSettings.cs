using Lantern.Engine;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Settings fixed when the shell is built (pass phrase, keys, platform ids, cipher constants), read from
/// the settings file embedded at build time. No value lives in source.
/// </summary>
internal sealed class BuildSettings
{
    private const string ResourceName = "Lantern.BuildSettings.json";
    private const string DevelopmentKeyResourceName = "Lantern.DevSigningPublicKey";
    private static readonly Lazy<string> DevelopmentKey = new(DevelopmentPublicKey);
    private static BuildSettings? _current;
    private readonly string _codeSigningPublicKey = string.Empty;

    /// <summary>The code-signing public key the settings file names, empty for development builds.</summary>
    [JsonIgnore]
    public string ConfiguredCodeSigningPublicKey => _codeSigningPublicKey;

    /// <summary>
    /// The settings this assembly was built with; tests may put others in their place. Read first from
    /// several threads at once, every reader still gets the same instance.
    /// </summary>
    public static BuildSettings Current
    {
        get => Volatile.Read(ref _current) ?? LoadOnce();
        internal set => Volatile.Write(ref _current, value);
    }

    [JsonPropertyName("packagePassPhrase")]
    public string PackagePassPhrase { get; init; } = string.Empty;

    /// <summary>
    /// Base64 of the code-signing public key (SubjectPublicKeyInfo, ECDSA P-256). A development build
    /// whose settings name none trusts the development key embedded when it was built.
    /// </summary>
    [JsonPropertyName("codeSigningPublicKey")]
    public string CodeSigningPublicKey
    {
        get => string.IsNullOrEmpty(_codeSigningPublicKey) ? DevelopmentKey.Value : _codeSigningPublicKey;
        init => _codeSigningPublicKey = value;
    }

    [JsonPropertyName("tapTapAppId")]
    public string TapTapAppId { get; init; } = string.Empty;

    [JsonPropertyName("tapTapClientId")]
    public string TapTapClientId { get; init; } = string.Empty;

    /// <summary>Base64 of the file cipher's 16-byte initialisation vector.</summary>
    [JsonPropertyName("fileCipherIV")]
    public string FileCipherIV { get; init; } = string.Empty;

    /// <summary>Base64 of the file cipher's 16-byte salt.</summary>
    [JsonPropertyName("fileCipherSalt")]
    public string FileCipherSalt { get; init; } = string.Empty;

    /// <summary>Reads settings from a file, for tools that build with the same settings as the shell.</summary>
    public static BuildSettings FromFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Parse(stream, path);
    }

    static BuildSettings() => ProcessState.RegisterReset(typeof(BuildSettings), Reset);

    internal static void Reset() => Volatile.Write(ref _current, null);

    private static BuildSettings LoadOnce()
    {
        var loaded = Load();
        return Interlocked.CompareExchange(ref _current, loaded, null) ?? loaded;
    }

    private static string DevelopmentPublicKey()
    {
        using var stream = typeof(BuildSettings).Assembly.GetManifestResourceStream(DevelopmentKeyResourceName);
        if (stream is null)
        {
            return string.Empty;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Trim();
    }

    private static BuildSettings Load()
    {
        using var stream = typeof(BuildSettings).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The shell was built without build settings (" + ResourceName + ").");
        return Parse(stream, ResourceName);
    }

    private static BuildSettings Parse(Stream stream, string source)
    {
        try
        {
            return JsonSerializer.Deserialize(stream, ShellJsonContext.Default.BuildSettings)
                ?? throw new InvalidDataException("The build settings in " + source + " are empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The build settings in " + source + " are not valid JSON: " + e.Message, e);
        }
    }
}
