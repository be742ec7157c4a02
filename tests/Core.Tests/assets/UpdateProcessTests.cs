/*
 * Drives the update probe as a child process against the loopback server, because a hard kill can
 * only be tried on a process other than the test's own. Each test publishes content, starts the
 * probe, kills it when a chosen progress line appears, then runs it again to the end on the same
 * player folder. What the killed run left on disk is the only state that passes to the next run.
 * The final check compares the player's files byte for byte with the published ones.
 */
using System.Globalization;
using Lantern.Testing.Processes;
using Lantern.TestServer;

namespace Core.Tests.assets;

/// <summary>The whole update in a separate process, killed part way and run again.</summary>
public sealed class UpdateProcessTests : UpdateFixture
{
    private readonly string _player;

    /// <summary>
    /// The base constructor has already run, so Host and Server exist here. The version file must
    /// be written before StartProbe, which passes this folder to the probe as its first argument.
    /// </summary>
    public UpdateProcessTests()
    {
        _player = Path.Combine(Host.DataDirectory, "player");
        var version = Path.Combine(_player, "Resources", "AssetsVersions", "Android", "AssetsVersion.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(version)!);
        File.WriteAllText(version, Version);
    }

    /// <summary>
    /// Ends with a slash because catalogue paths are appended to it by plain concatenation.
    /// </summary>
    private string PlayerRoot => Path.Combine(_player, "HotfixResources") + "/";

    [Fact]
    public void KilledDuringDownload_NextRunResumesAndEndsByteIdentical()
    {
        var big = Publisher.AddFile("assets/resources/big-0123456789abcdef.bin", PatternContent.Bytes(7, 4_000_000));
        var small = Publisher.AddBundle("assets/resources/title.txt", "title v2");
        Publisher.Publish();
        var remote = UpdatePublisher.Remote(big);
        // The fault applies to one request only, so the first run hangs part way through the big
        // file and the second run can finish it.
        Server.SetFault(remote, ServerFault.StallAfter(1_500_000), times: 1);

        using (var first = StartProbe())
        {
            KillAfter(first, line => line.StartsWith("downloaded ", StringComparison.Ordinal) && long.Parse(line[11..], CultureInfo.InvariantCulture) >= 1_500_000);
        }

        // The probe had reported at least 1,500,000 bytes when it was killed, and the stall kept
        // the file from completing, so the partial length must lie below 4,000,000.
        var kept = new FileInfo(PlayerRoot + big + ".temp").Length;
        Assert.InRange(kept, 1_500_000, 3_999_999);

        Assert.Equal("done", RunToEnd());
        // The last request must continue from the kept length: with 1,500,000 bytes kept, the
        // header is "bytes=1500000-4000000". The end given is the file's size, one past its last
        // byte index.
        Assert.Equal("bytes=" + kept + "-4000000", Server.RequestsFor(remote)[^1].Header("Range"));
        AssertUpdateComplete(big, small);
    }

    [Fact]
    public void KilledDuringUnpack_NextRunUnpacksAgainAndEndsByteIdentical()
    {
        // The 120 files of about 200 KB, spread over four directories, make roughly 24 MB to
        // unpack, which leaves time for the kill to land in the middle.
        var files = Enumerable.Range(0, 120).Select(i => Publisher.AddFile("assets/resources/p" + (i % 4) + "/f" + i + "-0123456789abcdef.bin", PatternContent.Bytes(i, 200_000 + i))).ToArray();
        Publisher.AddZip("big.zip", files);
        var loose = Publisher.AddBundle("assets/resources/loose.txt", "loose");
        Publisher.Publish();

        using (var first = StartProbe())
        {
            KillAfter(first, line => line.StartsWith("unzipping big.zip", StringComparison.Ordinal));
        }

        Assert.True(File.Exists(PlayerRoot + "big.zip"));
        // At least one file must still be missing, or the kill came too late to test an
        // interrupted unpack.
        Assert.Contains(files, f => !File.Exists(PlayerRoot + f));

        Assert.Equal("done", RunToEnd());
        AssertUpdateComplete([.. files, loose]);
        Assert.False(File.Exists(PlayerRoot + "big.zip"));

        // A third run finds the update current and nothing to fetch.
        Server.ClearRequests();
        Assert.Equal("done", RunToEnd());
        Assert.Equal(["/Android/MD5-" + Version + ".txt"], Server.Requests.Select(r => r.Path));
    }

    private void AssertUpdateComplete(params string[] paths)
    {
        foreach (var path in paths)
        {
            Assert.Equal(Publisher.Content[path], File.ReadAllBytes(PlayerRoot + path));
        }

        Assert.Equal(Publisher.CatalogJson, File.ReadAllText(PlayerRoot + Publisher.CatalogName));
        Assert.Empty(Directory.GetFiles(PlayerRoot, "*.temp", SearchOption.AllDirectories));
    }

    /// <summary>Reads the probe's lines until one matches, then kills it with SIGKILL.</summary>
    private static void KillAfter(ChildProcess probe, Func<string, bool> when)
    {
        try
        {
            string? line;
            do
            {
                line = probe.ReadLine();
                // A null line means the output has ended, and "failed" or "done" means the awaited
                // line was missed. Stopping here also keeps null away from the predicate.
                Assert.False(line is null || line.StartsWith("failed", StringComparison.Ordinal) || line == "done", "The probe ended before it could be killed: " + line + "\n" + probe.Output);
            }
            while (!when(line!));
        }
        finally
        {
            probe.Kill();
        }

        // 128 + SIGKILL: the probe was killed where it stood.
        Assert.Equal(137, probe.ExitCode);
    }

    /// <summary>Runs the probe to its end and returns its last line.</summary>
    private string RunToEnd()
    {
        using var probe = StartProbe();
        probe.WaitForExit();
        Assert.True(probe.ExitCode == 0, "The probe failed: " + probe.Output);
        return probe.StandardOutput.TrimEnd().Split('\n')[^1];
    }

    private ChildProcess StartProbe() =>
        ChildProcess.StartDotnet(Path.Combine(AppContext.BaseDirectory, "update-probe", "Lantern.UpdateProbe.dll"), [_player, Server.BaseUrl]);
}
