using Lantern.Engine;
using System.Security.Cryptography;

/// <summary>
/// The code package: the hot-fix assembly encrypted with the build's pass phrase, and a detached
/// signature (ECDSA P-256 over SHA-256 of the package bytes, Base64 text) that is checked before the
/// package is decrypted, so that only code signed by the game's publisher runs.
/// </summary>
internal static class CodePackage
{
    public const string ResourceName = "App";
    public const string SignatureResourceName = "AppSignature";

    /// <summary>
    /// Prepares the platform's cryptography while the launch sequence reads the asset list, so that
    /// checking and decrypting the package does not pay for it on the main thread. It runs on a thread of
    /// its own so that it does not hold up the thread pool, which the asset reads use. A warm-up that fails
    /// is logged as a warning and costs nothing else: the real check meets the same fault and reports it.
    /// </summary>
    public static Task WarmUp() => Task.Factory.StartNew(
        static () =>
        {
            try
            {
                WarmUpCryptography();
            }
            catch (Exception e)
            {
                Log.Warning("Preparing the code package's cryptography ahead of time failed; the package check does it when it runs: " + e);
            }
        },
        CancellationToken.None,
        TaskCreationOptions.LongRunning,
        TaskScheduler.Default);

    /// <summary>The AES key text: MD5 of the pass phrase as 32 uppercase hex digits.</summary>
    public static string KeyFor(string passPhrase) => passPhrase.GetMD5_32();

    public static byte[] Encrypt(byte[] assembly, string passPhrase) =>
        assembly.AesEncrypt(KeyFor(passPhrase)) ?? throw new ArgumentNullException(nameof(assembly));

    /// <summary>The plain assembly, or null when there is nothing to decrypt.</summary>
    /// <exception cref="InvalidDataException">The package was not encrypted with this pass phrase.</exception>
    public static byte[]? Decrypt(byte[]? package, string passPhrase)
    {
        try
        {
            return package.AesDecrypt(KeyFor(passPhrase));
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException("The code package \"" + ResourceName + "\" cannot be decrypted with this shell's pass phrase: it was packed with another one (" + e.Message + ")", e);
        }
    }

    public static string Sign(byte[] package, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(package, HashAlgorithmName.SHA256));

    /// <summary>Why the signature does not hold, or null when it verifies with <paramref name="publicKey"/>.</summary>
    public static string? CheckSignature(byte[] package, string? signatureText, string publicKey)
    {
        if (string.IsNullOrWhiteSpace(signatureText))
        {
            return "The code package \"" + ResourceName + "\" has no signature \"" + SignatureResourceName + "\": it is not run.";
        }

        if (string.IsNullOrEmpty(publicKey))
        {
            return "This shell was built without a code-signing public key: no code package can be verified, so none is run.";
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            return "The signature \"" + SignatureResourceName + "\" of the code package is not Base64 text: the package is not run.";
        }

        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return "This shell's code-signing public key cannot be read (" + e.Message + "): no code package is run.";
        }

        return key.VerifyData(package, signature, HashAlgorithmName.SHA256)
            ? null
            : "The signature of the code package \"" + ResourceName + "\" does not match its contents: the package was changed or signed with another key, and is not run.";
    }

    // The first key import, verification and decryption pay for the platform library and for their
    // code paths; one of each on dummy data leaves only the real work to the main thread.
    private static void WarmUpCryptography()
    {
        using var ecdsa = ECDsa.Create();
        var publicKey = BuildSettings.Current.CodeSigningPublicKey;
        if (publicKey.Length > 0)
        {
            ecdsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            _ = ecdsa.VerifyData(new byte[16], new byte[64], HashAlgorithmName.SHA256);
        }

        using var aes = Aes.Create();
        aes.Key = new byte[32];
        _ = aes.DecryptEcb(new byte[16], PaddingMode.None);
        _ = KeyFor(string.Empty);
    }
}
