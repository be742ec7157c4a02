using Lantern.Player.Tests.Updates;
using Lantern.Testing;
using Lantern.Testing.Processes;
using Lantern.TestServer;
using Lantern.Testing.Storage;

namespace Lantern.Player.Tests;

/// <summary>
/// The data directory on a disk too small for the update: the step that meets the shortage fails with the player's
/// disk-space text, the built-in game boots and does not restart, and once there is space the update completes.
/// </summary>
public sealed class FullDiskUpdateTests : IDisposable
{
    private const long Megabyte = 1024 * 1024;
    private const long RoomyDisk = 96 * Megabyte;

    private static readonly (string Path, int Length)[] LargeFiles =
    [
        ("levels/level1.dat", 1_200_000), ("levels/level2.dat", 1_500_000), ("videos/intro1.dat", 1_400_000),
        ("art/maps/map1.bin", 1_700_000), ("art/maps/map2.bin", 1_300_000), ("art/atlas.bin", 2_600_000),
    ];

    private readonly UpdateTestBed _bed = new();
    private SmallDisk? _disk;

    public enum Shortage
    {
        /// <summary>Not one byte free when the Player starts.</summary>
        DiskFull,

        /// <summary>Room to start, not to download.</summary>
        DownloadDoesNotFit,

        /// <summary>Room for the download, not for unpacking it beside the packages.</summary>
        UnpackDoesNotFit,

        /// <summary>Room at the start of the download; the disk fills while it runs.</summary>
        FilledDuringDownload,
    }

    public void Dispose()
    {
        // Unmounted before the data directory is removed.
        _disk?.Dispose();
        _bed.Dispose();
    }

    [TmpfsTheory]
    [InlineData(Shortage.DiskFull, "Update check failed: 存储空间")]
    [InlineData(Shortage.DownloadDoesNotFit, "Update download failed: 存储空间不足")]
    [InlineData(Shortage.UnpackDoesNotFit, "Update unpack failed: 存储空间")]
    [InlineData(Shortage.FilledDuringDownload, "Update download failed: 存储空间已满")]
    public void UpdateOnTooSmallDisk_FailsWithDiskSpaceText_BuiltInGameBoots_UpdateCompletesOnceThereIsSpace(Shortage shortage, string failure)
    {
        var update = _bed.PackVersionTwo("update", resources => SampleResources.AddLargeFiles(resources, 5, LargeFiles), 2_500_000);
        update.PublishOn(_bed.Server, shortage == Shortage.FilledDuringDownload ? ServerFault.Throttled(4_000_000) : null);
        var download = update.DownloadItems.Sum(i => i.Size);
        var unpacked = update.PackagedFiles.Sum(path => update.ExpectedBytes(path).LongLength);
        var player = _bed.NewPlayer();
        _disk = new SmallDisk(player.DataDirectory, shortage switch
        {
            Shortage.DiskFull => 4 * Megabyte,
            Shortage.DownloadDoesNotFit => download / 2,
            Shortage.UnpackDoesNotFit => download + (unpacked / 2),
            _ => RoomyDisk,
        });
        if (shortage == Shortage.DiskFull)
        {
            _disk.Fill();
        }

        string title;
        using (var process = player.Start())
        {
            if (shortage == Shortage.FilledDuringDownload)
            {
                player.WaitFor("Update: downloading", process);
                WaitForPartOfAnItem(player, update, process);
                _disk.Fill();
            }

            title = player.WaitForTitle(process);
            PlayerProcess.Stop(process);
        }

        var log = player.ConsoleLog;
        Assert.True(title == UpdatingPlayer.VersionOneTitle, shortage + ": the title was \"" + title + "\":\n" + log);
        Assert.True(log.Contains(failure, StringComparison.Ordinal), shortage + ": the Player did not log \"" + failure + "\":\n" + log);
        Assert.True(UpdatingPlayer.Count(log, UpdatingPlayer.GameStarted) == 1, shortage + ": the game restarted after the failure:\n" + log);

        _disk.Grow(RoomyDisk);
        player.RunUntilVersionTwo(2, shortage + ", then with space");
        update.AssertInstalledIn(player.DataDirectory, shortage + ", then with space");
        if (shortage == Shortage.FilledDuringDownload)
        {
            // What arrived before the disk filled was kept: the next run asked only for the rest.
            Assert.Contains(_bed.Server.Requests, r => r.Header("Range") is { } range && !range.StartsWith("bytes=0-", StringComparison.Ordinal));
        }
    }

    private static void WaitForPartOfAnItem(UpdatingPlayer player, UpdateFolder update, ChildProcess process)
    {
        var deadline = Deadline.After(TimeSpan.FromSeconds(60));
        while (InstallState.Of(player.HotfixDirectory, update).FetchedBytes < 500_000)
        {
            Assert.False(process.HasExited, "The Player exited before the download got under way:\n" + player.ConsoleLog);
            Assert.False(deadline.Passed, "The download never got under way:\n" + player.ConsoleLog);
            Thread.Sleep(5);
        }
    }
}
