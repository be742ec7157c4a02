/*
 * Kills the Player partway through a package download, then starts it again and compares the
 * installed files with the server's. The loopback server publishes the update folder found beside
 * the test binaries and stalls the zip at a fixed byte, which makes the moment of the kill
 * repeatable. Both runs use the same _player, so the second finds the partial file the first left
 * in the data directory.
 */
using System.IO.Compression;
using Lantern.Testing;
using Lantern.TestServer;

namespace Lantern.Player.Tests;

public sealed class HotUpdateKillTests : IDisposable
{
    private const string VersionTwoTitle = "Title screen: 灯笼 Lantern · 黎明 (版本 2.0.0 · 已更新).";
    /// <summary>
    /// Ties three places together: where the server stalls, the size waited for on disk, and the
    /// offset the resumed request must start at.
    /// </summary>
    private const int BytesBeforeKill = 8000;
    private readonly LoopbackServer _server = LoopbackServer.Start();
    private readonly PlayerProcess _player = new();

    public void Dispose()
    {
        _player.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void KilledDuringDownload_NextRunResumesWithRange_FilesMatchTheServer()
    {
        var update = Path.Combine(AppContext.BaseDirectory, "update", "Android");
        foreach (var file in Directory.EnumerateFiles(update, "*", SearchOption.AllDirectories))
        {
            _server.AddFile("/Android/" + Path.GetRelativePath(update, file).Replace('\\', '/'), File.ReadAllBytes(file));
        }

        // Single throws unless the update holds exactly one zip, which the checks below rely on.
        var package = Directory.GetFiles(update, "*.zip").Single();
        var packagePath = "/Android/" + Path.GetFileName(package);
        // The fault applies once, so the request after the restart is served in full.
        _server.SetFault(packagePath, ServerFault.StallAfter(BytesBeforeKill), times: 1);
        var resources = ResourcesPointingAt(_server.BaseUrl);

        var temp = Path.Combine(_player.DataDirectory, "HotfixResources", Path.GetFileName(package) + ".temp");
        using (var first = _player.Start("--headless", "--resources", resources))
        {
            var deadline = Deadline.After(TimeSpan.FromSeconds(60));
            // Waits for bytes on disk and not merely sent, as the resume offset depends on them.
            // Existence is tested first because Length throws for a missing file.
            while (!(File.Exists(temp) && new FileInfo(temp).Length >= BytesBeforeKill))
            {
                Assert.False(first.HasExited, "The Player exited before the download began:\n" + _player.LogText);
                Assert.False(deadline.Passed, "The download never reached the stall:\n" + _player.LogText);
                Thread.Sleep(20);
            }

            first.Kill();
        }

        _player.RunUntilLogged(VersionTwoTitle, "--headless", "--resources", resources);

        // The last request belongs to the second run; the first run's was the one that stalled.
        var resumed = _server.RequestsFor(packagePath).Last();
        // For a package of 20000 bytes the expected header is "bytes=8000-20000".
        Assert.Equal("bytes=" + BytesBeforeKill + "-" + new FileInfo(package).Length, resumed.Header("Range"));
        var root = Path.Combine(_player.DataDirectory, "HotfixResources");
        Assert.Equal(File.ReadAllBytes(Path.Combine(update, "Update-1.json")), File.ReadAllBytes(Path.Combine(root, "Update-1.json")));
        using var zip = ZipFile.OpenRead(package);
        // Directory entries end in a slash and have no content to compare. The NotEmpty check
        // keeps the loop from passing on an empty zip.
        var files = zip.Entries.Where(e => !e.FullName.EndsWith('/')).ToList();
        Assert.NotEmpty(files);
        foreach (var entry in files)
        {
            using var expected = new MemoryStream();
            using (var source = entry.Open())
            {
                source.CopyTo(expected);
            }

            // Entry names are relative to the data directory, not to HotfixResources.
            var onDisk = Path.Combine(_player.DataDirectory, entry.FullName);
            Assert.True(expected.ToArray().AsSpan().SequenceEqual(File.ReadAllBytes(onDisk)), entry.FullName + " differs from the server's.");
        }

        Assert.Empty(Directory.GetFiles(root, "*.temp", SearchOption.AllDirectories));
    }

    /// <summary>A copy of the shipped resources whose update server is the test's.</summary>
    private string ResourcesPointingAt(string server)
    {
        var copy = _player.CopyShippedResources();
        // Must be written before the Player starts, since this file directs it to the loopback
        // server.
        File.WriteAllText(Path.Combine(copy, "updateserver.txt"), server.TrimEnd('/'));
        return copy;
    }
}
