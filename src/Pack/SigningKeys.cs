using System.Security.Cryptography;

namespace Lantern.Pack;

/// <summary>
/// The private key that signs code packages. Production builds pass theirs; development uses a key pair
/// kept outside the repository, in the user's Lantern folder, made on first use.
/// </summary>
internal static class SigningKeys
{
    public const string DevelopmentKeyFile = "dev-signing-key.pem";
    public const string DevelopmentPublicKeyFile = "dev-signing-key.pub";

    /// <summary>The folder of the development key pair: $LANTERN_HOME, or ~/.lantern.</summary>
    public static string DevelopmentDirectory =>
        Environment.GetEnvironmentVariable("LANTERN_HOME") is { Length: > 0 } home
            ? home
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".lantern");

    /// <summary>
    /// The signing key for a build whose public key is <paramref name="configuredPublicKey"/> (empty for
    /// development builds), from <paramref name="keyFile"/> when given.
    /// </summary>
    public static ECDsa Resolve(string? keyFile, string configuredPublicKey)
    {
        keyFile ??= Environment.GetEnvironmentVariable("LANTERN_SIGNING_KEY") is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
        string expectedPublicKey;
        if (keyFile is null)
        {
            if (configuredPublicKey.Length > 0)
            {
                throw new PackException("The build settings name a code-signing public key: pass its private key with --signing-key FILE (or LANTERN_SIGNING_KEY).");
            }

            keyFile = EnsureDevelopmentKey();
            expectedPublicKey = File.ReadAllText(Path.Combine(DevelopmentDirectory, DevelopmentPublicKeyFile)).Trim();
        }
        else
        {
            expectedPublicKey = configuredPublicKey.Length > 0
                ? configuredPublicKey
                : File.ReadAllText(Path.Combine(DevelopmentDirectory, DevelopmentPublicKeyFile)).Trim();
        }

        var key = Load(keyFile);
        if (Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) != expectedPublicKey)
        {
            key.Dispose();
            throw new PackException("The signing key " + keyFile + " does not belong to the shell's code-signing public key: the shell would refuse the package.");
        }

        return key;
    }

    /// <summary>Makes the development key pair when it does not exist yet; returns the private key's path.</summary>
    public static string EnsureDevelopmentKey()
    {
        var directory = DevelopmentDirectory;
        var privatePath = Path.Combine(directory, DevelopmentKeyFile);
        var publicPath = Path.Combine(directory, DevelopmentPublicKeyFile);
        if (File.Exists(privatePath) && File.Exists(publicPath))
        {
            return privatePath;
        }

        Directory.CreateDirectory(directory);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(privatePath, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(privatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.WriteAllText(publicPath, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) + "\n");
        return privatePath;
    }

    private static ECDsa Load(string keyFile)
    {
        if (!File.Exists(keyFile))
        {
            throw new PackException("The signing key " + keyFile + " does not exist.");
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(keyFile));
        }
        catch (ArgumentException e)
        {
            key.Dispose();
            throw new PackException("The signing key " + keyFile + " is not a PEM private key: " + e.Message);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new PackException("The signing key " + keyFile + " is not an ECDSA P-256 key.");
        }

        return key;
    }
}
