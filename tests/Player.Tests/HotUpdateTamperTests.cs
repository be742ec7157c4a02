using System.Security.Cryptography;
using Lantern.Player.Tests.Updates;

namespace Lantern.Player.Tests;

/// <summary>
/// A served update whose code or packages were tampered with: the tampered code never runs, the built-in game runs
/// in the same start without a restart loop, and the genuine update published afterwards installs.
/// </summary>
public sealed class HotUpdateTamperTests : IDisposable
{
    private const string VersionTwoAnyStart = "Sample game started (version 2.0.0";
    private const string CodeRefused = "Launch: the downloaded code package was refused; starting the built-in game.";

    // The game's last word on the update: it was not applied, and the game goes on without restarting.
    private const string GoesOn = "Update not applied: the game goes on with version 1.0.0 without restarting.";

    private readonly UpdateTestBed _bed = new();

    public enum Tampering
    {
        /// <summary>One byte of the encrypted code changed, and the update packed from it (its catalogue agrees with it).</summary>
        CodeByteFlipped,

        /// <summary>One byte of the served package changed; the catalogue still gives the genuine package's SHA-256.</summary>
        PackageByteFlipped,

        /// <summary>The signature of another build's code (the built-in game's) beside the version 2 code.</summary>
        SignatureOfAnotherBuild,

        /// <summary>No signature in the update: neither in the catalogue nor in the package.</summary>
        SignatureDeleted,

        /// <summary>The code packed and signed with a key pair the shell does not trust.</summary>
        SignedWithAnotherKey,
    }

    public void Dispose() => _bed.Dispose();

    [Theory]
    [InlineData(Tampering.CodeByteFlipped)]
    [InlineData(Tampering.PackageByteFlipped)]
    [InlineData(Tampering.SignatureOfAnotherBuild)]
    [InlineData(Tampering.SignatureDeleted)]
    [InlineData(Tampering.SignedWithAnotherKey)]
    public void TamperedUpdate_NeverRuns_BuiltInGameRunsWithoutRestartLoop_GenuineUpdateInstallsAfterwards(Tampering tampering)
    {
        var genuine = _bed.PackVersionTwo("genuine");
        var code = genuine.FileOf("assets/resources/app", ".bytes");
        Assert.Contains(genuine.Packages, p => p.Files.Contains(code.Path));
        if (tampering == Tampering.PackageByteFlipped)
        {
            genuine.PublishOn(_bed.Server);
            var package = genuine.PackageOf(code.Path);
            var bytes = File.ReadAllBytes(Path.Combine(genuine.PlatformFolder, package.Path));
            bytes[bytes.Length / 2] ^= 0x20;
            _bed.Server.AddFile(UpdateFolder.ServerPath(package.Path), bytes);
        }
        else
        {
            _bed.PackVersionTwo("tampered", resources => Tamper(tampering, resources)).PublishOn(_bed.Server);
        }

        var player = _bed.NewPlayer();
        using (var process = player.Start())
        {
            // Waits for the game's own word that it goes on as it is, then stops it: a restart it went on to make
            // anyway would be in the log by the time the Player has stopped.
            player.WaitFor(GoesOn, process, 60);
            PlayerProcess.Stop(process);
            var log = player.RunLog;
            Assert.True(process.ExitCode == 0, tampering + ": the Player exited with " + process.ExitCode + ":\n" + log);

            // A damaged package is refused before anything restarts; refused code costs the one restart onto it,
            // which falls back to the built-in game at once.
            var starts = tampering == Tampering.PackageByteFlipped ? 1 : 2;
            Assert.True(UpdatingPlayer.Count(log, UpdatingPlayer.GameStarted) == starts, tampering + ": the game did not start " + starts + " times:\n" + log);
            Assert.True(UpdatingPlayer.Count(log, "Title screen: ") == 1, tampering + ": the game went on after its title screen:\n" + log);
            Assert.Contains(UpdatingPlayer.VersionOneTitle, log, StringComparison.Ordinal);
            Assert.DoesNotContain(VersionTwoAnyStart, log, StringComparison.Ordinal);
            Assert.Contains(tampering == Tampering.PackageByteFlipped ? "its SHA-256 is" : CodeRefused, log, StringComparison.Ordinal);
        }

        genuine.PublishOn(_bed.Server);
        player.RunUntilVersionTwo(2, tampering + ", then the genuine update");
        genuine.AssertInstalledIn(player.DataDirectory, tampering + ", then the genuine update");
    }

    private static void Tamper(Tampering tampering, string resources)
    {
        var signature = Path.Combine(resources, SampleResources.SignatureFile);
        var code = Path.Combine(resources, SampleResources.CodeFile);
        switch (tampering)
        {
            case Tampering.CodeByteFlipped:
                var bytes = File.ReadAllBytes(code);
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(code, bytes);
                break;
            case Tampering.SignatureOfAnotherBuild:
                File.Copy(Path.Combine(SampleResources.Shipped, SampleResources.SignatureFile), signature, overwrite: true);
                break;
            case Tampering.SignatureDeleted:
                File.Delete(signature);
                break;
            case Tampering.SignedWithAnotherKey:
                // Pack refuses a key the shell does not trust, so the foreign signature is made here.
                using (var foreign = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    File.WriteAllText(signature, Convert.ToBase64String(foreign.SignData(File.ReadAllBytes(code), HashAlgorithmName.SHA256)));
                }

                Assert.NotEqual(File.ReadAllText(Path.Combine(SampleResources.VersionTwo, SampleResources.SignatureFile)), File.ReadAllText(signature));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(tampering), tampering, null);
        }
    }
}
