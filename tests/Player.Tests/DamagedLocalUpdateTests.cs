using Lantern.Player.Tests.Updates;

namespace Lantern.Player.Tests;

/// <summary>
/// An installed version 2 whose files were damaged on the device: the game still boots, and with the server still
/// serving the update the following starts bring back exactly the server's files and version 2.
/// </summary>
public sealed class DamagedLocalUpdateTests : IDisposable
{
    private readonly UpdateTestBed _bed = new();

    public enum Damage
    {
        CatalogueTruncated,
        CatalogueGarbage,
        CodeBundleByteFlipped,
        ManifestBundleByteFlipped,
        BackgroundBundleCutShort,
        BackgroundBundleByteFlipped,
        PreferencesGarbage,
    }

    public void Dispose() => _bed.Dispose();

    [Theory]
    [InlineData(Damage.CatalogueTruncated, "[Loader.SetAside]: The update catalogue")]
    [InlineData(Damage.CatalogueGarbage, "[Loader.SetAside]: The update catalogue")]
    [InlineData(Damage.CodeBundleByteFlipped, "Launch: the downloaded code package was refused; starting the built-in game.")]
    [InlineData(Damage.ManifestBundleByteFlipped, "[Loader.SetAside]: The downloaded bundle cannot be opened")]
    [InlineData(Damage.BackgroundBundleCutShort, "but the catalogue gives")]

    // A bundle of the right length that fails its digest may be found when it is loaded or when the update is
    // checked; the repair is what counts. The sample game keeps no preferences, so nothing opens the store: a
    // damaged one must only not stop the start.
    [InlineData(Damage.BackgroundBundleByteFlipped, null)]
    [InlineData(Damage.PreferencesGarbage, null)]
    public void DamagedAfterInstall_GameBoots_FollowingStartsRepairFromTheServer(Damage damage, string? logged)
    {
        var update = _bed.PackVersionTwo("update");
        update.PublishOn(_bed.Server);
        var player = _bed.NewPlayer();
        player.RunUntilVersionTwo(1, "the first install");
        update.AssertInstalledIn(player.DataDirectory, "the first install");

        Apply(damage, player, update);
        var first = player.RunToTitle();
        Assert.True(logged is null || first.Contains(logged, StringComparison.Ordinal), damage + ": the start after the damage did not log \"" + logged + "\":\n" + first);

        // Damage found only when an asset is loaded is repaired by the start after that one.
        player.RunUntilVersionTwo(2, damage.ToString());
        update.AssertInstalledIn(player.DataDirectory, damage + ", repaired");
    }

    private static void Apply(Damage damage, UpdatingPlayer player, UpdateFolder update)
    {
        string InPlace(CatalogueFile file) => Path.Combine(player.HotfixDirectory, file.Path);
        switch (damage)
        {
            case Damage.CatalogueTruncated:
                Truncate(Path.Combine(player.HotfixDirectory, UpdateFolder.CatalogueName));
                break;
            case Damage.CatalogueGarbage:
                var catalogue = Path.Combine(player.HotfixDirectory, UpdateFolder.CatalogueName);
                var garbage = new byte[new FileInfo(catalogue).Length];
                new Random(7).NextBytes(garbage);
                File.WriteAllBytes(catalogue, garbage);
                break;
            case Damage.CodeBundleByteFlipped:
                FlipLastByte(InPlace(update.FileOf("assets/resources/app", ".bytes")));
                break;
            case Damage.ManifestBundleByteFlipped:
                FlipLastByte(InPlace(update.Files.Single(f => f.Path.StartsWith("assets/android-", StringComparison.Ordinal))));
                break;
            case Damage.BackgroundBundleCutShort:
                Truncate(InPlace(update.FileOf("assets/resources/background", ".png")));
                break;
            case Damage.BackgroundBundleByteFlipped:
                FlipLastByte(InPlace(update.FileOf("assets/resources/background", ".png")));
                break;
            case Damage.PreferencesGarbage:
                var store = Path.Combine(player.DataDirectory, "preferences.db");
                foreach (var journal in new[] { store + "-wal", store + "-shm" })
                {
                    File.Delete(journal);
                }

                File.WriteAllText(store, "this is not a preferences store, only some text where one used to be");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>Flips the last byte: past the file's filler, inside the bundle, whose digest then fails.</summary>
    private static void FlipLastByte(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    private static void Truncate(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        file.SetLength(file.Length / 2);
    }
}
