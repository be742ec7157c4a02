/*
 * Covers the signing of code packages and how failures are reported. Signatures are made by
 * DeterministicSigner and judged by CodePackage.CheckSignature, which returns null when it accepts
 * and an error otherwise. The key tests create a development key pair in the temporary folder,
 * then check that its halves match and that a key is refused when the expected public key belongs
 * to another pair.
 */
using System.Security.Cryptography;
using Lantern.Testing.Files;

namespace Lantern.Pack.Tests;

public sealed class SigningTests : IDisposable
{
    private readonly TempFolder _folder = new("key");

    public void Dispose() => _folder.Dispose();

    /// <summary>Many packages, so that signatures whose r or s is shorter than 32 bytes are among them.</summary>
    [Fact]
    public void Sign_ManyPackages_IsRepeatableAndTheShellAcceptsEveryOne()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        // The seed fixes the packages, but the key is new on each run, so the signatures still
        // differ between runs.
        var random = new Random(7);
        for (var i = 0; i < 400; i++)
        {
            // The upper bound is exclusive, so lengths run from 1 to 299; a length of zero would
            // break the change to package[0] below.
            var package = new byte[random.Next(1, 300)];
            random.NextBytes(package);

            var signature = DeterministicSigner.Sign(package, key);

            // ECDSA with a random nonce would give different bytes on the second call.
            Assert.Equal(signature, DeterministicSigner.Sign(package, key));
            Assert.Null(CodePackage.CheckSignature(package, signature, publicKey));
            package[0] ^= 1;
            // One flipped bit in the first byte must be enough to invalidate the signature.
            Assert.NotNull(CodePackage.CheckSignature(package, signature, publicKey));
        }
    }

    [Fact]
    public void Ensure_SideBySide_MakesOnePairThatBelongsTogether()
    {
        // Eight calls may race to create the pair. Distinct leaves one path only if they all
        // returned the same one, which Assert.Single checks below.
        var paths = Enumerable.Range(0, 8).AsParallel().Select(_ => DevelopmentSigningKey.Ensure(_folder.Path)).Distinct().ToList();

        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(Assert.Single(paths)));
        var publicKey = File.ReadAllText(Path.Combine(_folder.Path, DevelopmentSigningKey.PublicKeyFile)).Trim();
        Assert.Equal(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), publicKey);
        Assert.Equal(publicKey, File.ReadAllText(Path.Combine(_folder.Path, DevelopmentSigningKey.PublicKeyFile)).Trim());
        if (!OperatingSystem.IsWindows())
        {
            // Only the owner may read or write the private key, mode 600; Windows has no such mode
            // and the call would throw there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(paths[0]));
        }
    }

    [Fact]
    public void Resolve_KeyOfAnotherShell_IsRefused()
    {
        var keyFile = DevelopmentSigningKey.Ensure(_folder.Path);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        var error = Assert.Throws<PackException>(() => SigningKeys.Resolve(keyFile, "", Convert.ToBase64String(other.ExportSubjectPublicKeyInfo())));

        Assert.Contains("does not belong to the code-signing public key the shell was built with", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Report_Failure_PrintsOneLineAndTheStackOnlyWhenVerbose(bool verbose, bool stack)
    {
        Exception error;
        try
        {
            // An exception gets its stack trace when thrown; one merely constructed would have
            // none for the verbose case to print.
            throw new IOException("disk full");
        }
        catch (IOException e)
        {
            error = e;
        }

        using var output = new StringWriter();
        Assert.Equal(1, Failure.Report(error, verbose, output));

        Assert.StartsWith("lantern-pack: ", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("disk full", output.ToString(), StringComparison.Ordinal);
        // Stack frames are recognised by " at ", so the message itself must not contain it.
        Assert.Equal(stack, output.ToString().Contains(" at ", StringComparison.Ordinal));
    }
}
