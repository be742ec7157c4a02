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

    // The built-in game, the update's restart onto the refused code (which falls back to the built-in game at once),
    // and one start to spare; a loop goes far past it in the seconds the test watches.
    private const int MostGameStarts = 3;
    private static readonly TimeSpan Watch = TimeSpan.FromSeconds(5);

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
            var title = player.WaitForTitle(process, 60);
            Thread.Sleep(Watch);
            var log = player.RunLog;
            Assert.False(process.HasExited, "The Player stopped after the tampered update:\n" + log);
            PlayerProcess.Stop(process);

            Assert.True(title == UpdatingPlayer.VersionOneTitle, tampering + ": the title was \"" + title + "\":\n" + log);
            Assert.DoesNotContain(VersionTwoAnyStart, log, StringComparison.Ordinal);
            Assert.True(UpdatingPlayer.Count(log, UpdatingPlayer.GameStarted) <= MostGameStarts, tampering + ": the game started again and again:\n" + log);
            Assert.True(UpdatingPlayer.Count(log, "Title screen: ") == 1, tampering + ": the game went on after its title screen:\n" + log);
            Assert.Contains(tampering == Tampering.PackageByteFlipped ? "its SHA-256 is" : CodeRefused, log, StringComparison.Ordinal);
        }

        genuine.PublishOn(_bed.Server);
        player.RunUntilVersionTwo(2, tampering + ", then the genuine update");
        genuine.AssertInstalledIn(player.DataDirectory, tampering + ", then the genuine update");
    }

    private void Tamper(Tampering tampering, string resources)
    {
        var signature = Path.Combine(resources, SampleResources.SignatureFile);
        switch (tampering)
        {
            case Tampering.CodeByteFlipped:
                var code = Path.Combine(resources, SampleResources.CodeFile);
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
                PackTool.Code(SampleResources.VersionTwoAssembly, resources, keyHome: Path.Combine(_bed.Work, "another-key"));
                Assert.NotEqual(File.ReadAllText(Path.Combine(SampleResources.VersionTwo, SampleResources.SignatureFile)), File.ReadAllText(signature));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(tampering), tampering, null);
        }
    }
}
