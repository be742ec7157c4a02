using System.Security.Cryptography;

namespace Lantern.Pack;

/// <summary>
/// The private key that signs code packages. Production builds pass theirs; development uses a key pair
/// kept outside the repository, in the user's Lantern folder, made on first use.
/// </summary>
internal static class SigningKeys
{
    /// <summary>The folder of the development key pair: $LANTERN_HOME, or ~/.lantern.</summary>
    public static string DevelopmentDirectory =>
        Environment.GetEnvironmentVariable("LANTERN_HOME") is { Length: > 0 } home
            ? home
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".lantern");

    /// <summary>
    /// The key that signs for a shell that trusts <paramref name="trustedPublicKey"/> (Base64 SubjectPublicKeyInfo):
    /// <paramref name="keyFile"/> when given, else LANTERN_SIGNING_KEY, else the development key when the build
    /// settings name no key of their own (<paramref name="configuredPublicKey"/> empty). A key that does not belong
    /// to the trusted public key is refused here, since the shell would refuse every package it signs.
    /// </summary>
    public static ECDsa Resolve(string? keyFile, string configuredPublicKey, string trustedPublicKey)
    {
        keyFile ??= Environment.GetEnvironmentVariable("LANTERN_SIGNING_KEY") is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
        if (keyFile is null && configuredPublicKey.Length > 0)
        {
            throw new PackException("The build settings name a code-signing public key: pass its private key with --signing-key FILE (or LANTERN_SIGNING_KEY).");
        }

        keyFile ??= DevelopmentSigningKey.Ensure(DevelopmentDirectory);
        if (trustedPublicKey.Length == 0)
        {
            throw new PackException("The shell was built without a code-signing public key, so it runs no code package: build it again (dotnet build) to embed the development key, or name a key in its build settings.");
        }

        var key = Load(keyFile);
        if (Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) != trustedPublicKey)
        {
            key.Dispose();
            throw new PackException("The signing key " + keyFile + " does not belong to the code-signing public key the shell was built with: the shell would refuse the package. "
                + (configuredPublicKey.Length > 0
                    ? "Pass the private key of the build settings' codeSigningPublicKey."
                    : "Build the shell again (dotnet build) so that it embeds the development key in " + DevelopmentDirectory + ", or pass the matching key with --signing-key."));
        }

        return key;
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
