/*
 * Checks how the downloader decides what is missing, fetches it and recovers from broken
 * transfers. The usual path is to publish files, install the catalogue, ask for a DownloadStatus
 * and run DownloadAssets over it; bytes are collected in a ".temp" file that takes its final name
 * once the item is complete. A later run continues from the length of that temporary file, so
 * several tests plant one or cause one and then inspect the Range header. Failures are produced by
 * server faults, and those limited to one use let a second run succeed. Results are read from the
 * status, the files on disk and the recorded requests.
 */
using Lantern.TestServer;

namespace Core.Tests.assets;

public sealed class DownloaderDownloadTests : UpdateFixture
{
    [Fact]
    public void GetDownAssetsInfos_MissingFilesInPackages_PackagesFirstThenLooseFiles()
    {
        var a = Publisher.AddBundle("assets/resources/a.txt", "a");
        var b = Publisher.AddBundle("assets/resources/b.txt", "b");
        var c = Publisher.AddBundle("assets/resources/c.txt", "c");
        var d = Publisher.AddBundle("assets/resources/d.txt", "d");
        Publisher.AddZip("p1.zip", a, b);
        Publisher.AddZip("p2.zip", b, d);
        Publisher.AddZip("p3.zip", a);
        Publisher.Publish();
        InstallCatalog();
        Directory.CreateDirectory(Path.GetDirectoryName(Root + d)!);
        // Not the published content of d: for this list, a file under its final name counts as
        // present whatever it holds.
        File.WriteAllText(Root + d, "present");

        var list = Downloader.GetDownAssetsInfos().Select(i => i.path).ToList();

        // p2 brings only b, which p1 already brings, and d is present; p3 brings a, also with p1.
        Assert.Equal(["p1.zip", c], list);
    }

    [Fact]
    public void GetDownloadStatus_PartlyDownloadedEntry_CountsMissingPartAndRunAsksForRest()
    {
        var content = PatternContent.Bytes(0, 1000);
        Publisher.AddFile("big-0123456789abcdef.bin", content);
        Publisher.AddFile("done-0123456789abcdef.bin", [1, 2, 3]);
        Publisher.Publish();
        InstallCatalog();
        // 400 of the 1000 bytes are already here, so the status has to count one file and 600
        // bytes; the other item is complete and is left out.
        File.WriteAllBytes(Root + "big-0123456789abcdef.bin.temp", content[..400]);
        File.WriteAllBytes(Root + "done-0123456789abcdef.bin", [1, 2, 3]);

        var status = Downloader.GetDownloadStatus()!;

        Assert.Equal(1, status.TotalFiles);
        Assert.Equal(600, status.TotalBytes);
        RunRoutine(Downloader.DownloadAssets(status));
        // The upper bound sent is the item's size, one past its last byte; HTTP lets a range end
        // beyond the file and answers up to the last byte.
        Assert.Equal("bytes=400-1000", Server.RequestsFor("/Android/big-0123456789abcdef.bin").Single().Header("Range"));
        Assert.Empty(Server.RequestsFor("/Android/done-0123456789abcdef.bin"));
        Assert.Equal(content, Local("big-0123456789abcdef.bin"));
        Assert.False(File.Exists(Root + "big-0123456789abcdef.bin.temp"));
        Assert.Equal((true, false, 1, 600L, 1.0), (status.IsDone, status.IsNetworkError, status.DownloadedFiles, status.DownloadedBytes, status.Progress));
    }

    [Fact]
    public void DownloadAssets_WholeUpdate_EveryFileByteIdenticalInItsFolder()
    {
        // Covers a bundle in nested folders, a file of 3,000,000 bytes and an empty one, for which
        // a file of zero bytes still has to appear.
        var paths = new[]
        {
            Publisher.AddBundle("assets/resources/ui/title.txt", "title v2"),
            Publisher.AddFile("assets/resources/big-0123456789abcdef.bin", PatternContent.Bytes(0, 3_000_000)),
            Publisher.AddFile("empty-0123456789abcdef.bin", []),
        };
        Publisher.Publish();
        InstallCatalog();

        var status = Download()!;

        Assert.Equal((true, false, 3, 3), (status.IsDone, status.IsNetworkError, status.TotalFiles, status.DownloadedFiles));
        foreach (var path in paths)
        {
            Assert.Equal(Publisher.Content[path], Local(path));
        }

        Assert.Equal(status.TotalBytes, status.RecordDownloadedBytes);
        // A null status means that nothing is left to fetch.
        Assert.Null(Downloader.GetDownloadStatus());
    }

    [Fact]
    public void DownloadAssets_CompleteTemporaryFile_MovedIntoPlaceWithoutRequest()
    {
        var path = Publisher.AddFile("whole-0123456789abcdef.bin", PatternContent.Bytes(0, 500));
        Publisher.Publish();
        InstallCatalog();
        // The whole item sits under the temporary name, as if a run had ended just before the
        // rename.
        File.WriteAllBytes(Root + path + ".temp", Publisher.Content[path]);

        var status = Downloader.GetDownloadStatus()!;
        Assert.Equal(0, status.TotalBytes);
        // 0 of 0 bytes divides to NaN, so code that displays the progress has to allow for it.
        Assert.True(double.IsNaN(status.Progress));
        RunRoutine(Downloader.DownloadAssets(status));

        Assert.Empty(Server.Requests);
        Assert.Equal((true, false, 1), (status.IsDone, status.IsNetworkError, status.DownloadedFiles));
        Assert.Equal(Publisher.Content[path], Local(path));
    }

    [Fact]
    public void DownloadAssets_EmptyList_EndsAtOnceWithoutDone()
    {
        var status = new DownloadStatus();
        var routine = Downloader.DownloadAssets(status);

        // The routine ends at its first step and leaves IsDone false, so for an empty list a
        // caller has to go by the end of the routine.
        Assert.False(routine.MoveNext());
        Assert.False(status.IsDone);
    }

    [Fact]
    public void DownloadAssets_ConnectionDroppedMidFile_NextRunResumesWithRangeAndIsByteIdentical()
    {
        var path = Publisher.AddFile("assets/resources/big-0123456789abcdef.bin", PatternContent.Bytes(0, 2_000_000));
        Publisher.Publish();
        InstallCatalog();
        var remote = UpdatePublisher.Remote(path);
        // Used up by the first run, so the second one gets the rest of the file.
        Server.SetFault(remote, ServerFault.CloseAfter(700_000), times: 1);

        var first = Download()!;

        Assert.Equal((true, true, 0), (first.IsDone, first.IsNetworkError, first.DownloadedFiles));
        Assert.StartsWith("Size => 2000000 (!=) Length => ", first.Error, StringComparison.Ordinal);
        var kept = File.ReadAllBytes(Root + path + ".temp");
        // How much was written before the connection closed varies from run to run, so a range is
        // checked here, and then that the kept bytes are a true beginning of the file.
        Assert.InRange(kept.Length, 1, 1_999_999);
        Assert.Equal(Publisher.Content[path][..kept.Length], kept);

        var second = Download()!;

        // The new status counts just the missing rest: with 700,000 bytes kept it would be
        // 1,300,000.
        Assert.Equal(2_000_000 - kept.Length, second.TotalBytes);
        Assert.Equal("bytes=" + kept.Length + "-2000000", Server.RequestsFor(remote)[^1].Header("Range"));
        Assert.Equal((true, false), (second.IsDone, second.IsNetworkError));
        Assert.Equal(Publisher.Content[path], Local(path));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(300, true)]
    [InlineData(300, false)]
    public void DownloadAssets_ServerIgnoresRange_WholeAnswerReplacesTemporaryFileAndIsChecked(int alreadyFetched, bool hashed)
    {
        // Without hashes the downloader has less to check an answer by, so the result has to be
        // right in both settings.
        Publisher.Hashes = hashed;
        var path = Publisher.AddFile("item-0123456789abcdef.bin", PatternContent.Bytes(0, 1000));
        Publisher.Publish();
        InstallCatalog();

        // Bytes kept from before that are not the item's: a resumed hash or a kept prefix would show in the result.
        File.WriteAllBytes(Root + path + ".temp", Enumerable.Repeat((byte)0xEE, alreadyFetched).ToArray());
        Server.SetFault(UpdatePublisher.Remote(path), ServerFault.RangeIgnored());

        var status = Download()!;

        // A range is asked for even when nothing was fetched before: "bytes=0-1000".
        Assert.Equal("bytes=" + alreadyFetched + "-1000", Server.RequestsFor(UpdatePublisher.Remote(path)).Single().Header("Range"));
        Assert.Equal((true, false, null, 1), (status.IsDone, status.IsNetworkError, status.Error, status.DownloadedFiles));
        Assert.Equal(Publisher.Content[path], Local(path));
        Assert.False(File.Exists(Root + path + ".temp"));
        // With 300 bytes on disk the run starts out expecting 700, but the server sends all 1000,
        // so the total has to be corrected for the progress to end at exactly 1.
        Assert.Equal((1000L, 1000L, 1.0), (status.TotalBytes, status.DownloadedBytes, status.Progress));
    }

    /// <summary>
    /// Each answer is tried with no earlier bytes and with 300 of them, because the two cases
    /// differ in what has to remain on disk.
    /// </summary>
    public static TheoryData<string, int> RefusedAnswers => new()
    {
        { "404-page", 0 },
        { "404-page", 300 },
        { "short-200", 0 },
        { "short-200", 300 },
        { "long-200", 0 },
        { "long-200", 300 },
    };

    [Theory]
    [MemberData(nameof(RefusedAnswers))]
    public void DownloadAssets_AnswerNotTheItem_NeverReachesTemporaryFile(string answer, int alreadyFetched)
    {
        var path = Publisher.AddFile("item-0123456789abcdef.bin", PatternContent.Bytes(0, 1000));
        Publisher.Publish();
        InstallCatalog();
        File.WriteAllBytes(Root + path + ".temp", Publisher.Content[path][..alreadyFetched]);
        // The item has 1000 bytes: one answer is an error page, one a success status with a page
        // far shorter, one a success status with 5000 bytes.
        Server.SetFault(UpdatePublisher.Remote(path), answer switch
        {
            "404-page" => ServerFaultPage.NotFound,
            "short-200" => ServerFault.HtmlPage(200, "<html><body>Welcome to the host</body></html>"),
            _ => ServerFault.Status(200, new string('x', 5000)),
        });

        var status = Download()!;

        // Bytes of a refused answer are not counted as progress.
        Assert.Equal((true, true, 0L), (status.IsDone, status.IsNetworkError, status.DownloadedBytes));
        Assert.Contains(answer == "404-page" ? "Not Found" : "/Android/" + path, status.Error, StringComparison.Ordinal);
        // A 404 says nothing about the bytes already fetched, so the 300 stay for a later resume.
        // A success answer of the wrong length replaces the kept part and is itself refused, so
        // the temporary file ends up empty.
        Assert.Equal(answer == "404-page" ? Publisher.Content[path][..alreadyFetched] : [], File.ReadAllBytes(Root + path + ".temp"));
        Assert.False(File.Exists(Root + path));
    }

    [Fact]
    public void DownloadAssets_ItemStallsLongerThanTimeout_EndsWithErrorAndKeepsReceivedPart()
    {
        var path = Publisher.AddFile("slow-0123456789abcdef.bin", PatternContent.Bytes(0, 100_000));
        Publisher.Publish();
        InstallCatalog();
        Server.SetFault(UpdatePublisher.Remote(path), ServerFault.StallAfter(30_000), times: 1);
        // Three seconds without data end the item; the two minutes allowed to Download below are
        // far longer, so the stall limit is what stops the run.
        Downloader.itemStallTimeout = 3;

        var status = Download(timeout: TimeSpan.FromMinutes(2))!;

        Assert.Equal((true, true), (status.IsDone, status.IsNetworkError));
        Assert.StartsWith("下载超时：3 秒内没有收到数据", status.Error, StringComparison.Ordinal);
        // All 30,000 bytes received before the stall have to be on disk, since the next run
        // continues from there.
        Assert.Equal(Publisher.Content[path][..30_000], File.ReadAllBytes(Root + path + ".temp"));

        var resumed = Download()!;
        Assert.Equal((true, false), (resumed.IsDone, resumed.IsNetworkError));
        Assert.Null(Downloader.GetDownloadStatus());
        Assert.Equal(Publisher.Content[path], Local(path));
    }

    [Fact]
    public void DownloadAssets_FailureAtThirdOfFive_EarlierInPlaceLaterUntouched()
    {
        var paths = Enumerable.Range(0, 5).Select(i => Publisher.AddFile("f" + i + "-0123456789abcdef.bin", PatternContent.Bytes(i, 50_000))).ToArray();
        Publisher.Publish();
        InstallCatalog();
        // Hits the third file: the two before it show what is kept, the two after it what is left
        // alone.
        Server.SetFault(UpdatePublisher.Remote(paths[2]), ServerFault.CloseAfter(10_000), times: 1);

        var status = Download()!;

        // The run stops at the first failure and still reports IsDone, so callers have to look at
        // IsNetworkError to tell success from failure.
        Assert.Equal((true, true, 2), (status.IsDone, status.IsNetworkError, status.DownloadedFiles));
        Assert.Equal(Publisher.Content[paths[0]], Local(paths[0]));
        Assert.Equal(Publisher.Content[paths[1]], Local(paths[1]));
        Assert.Equal(10_000, new FileInfo(Root + paths[2] + ".temp").Length);
        // Files are fetched in catalogue order, one after another, so nothing was asked for beyond
        // the failed one.
        Assert.Empty(Server.RequestsFor(UpdatePublisher.Remote(paths[3])));
        Assert.False(File.Exists(Root + paths[4]) || File.Exists(Root + paths[4] + ".temp"));
    }

    [Fact]
    public void DownloadAssets_RequestCallback_ChangesEveryRequestBeforeSending()
    {
        var path = Publisher.AddFile("x-0123456789abcdef.bin", [1, 2, 3, 4]);
        Publisher.Publish();
        InstallCatalog();

        // The header reaches the server, so the callback has to run after the request is built and
        // before it is sent.
        Download(r => r.SetRequestHeader("X-Game", "lantern"));

        Assert.Equal("lantern", Server.RequestsFor(UpdatePublisher.Remote(path)).Single().Header("X-Game"));
    }

    [Fact]
    public void GetDownloadStatus_NoCatalogueOrEditorMode_IsNull()
    {
        // Without a local catalogue there is nothing to compare with: the status is null, while
        // the list is empty and not null.
        Assert.Null(Downloader.GetDownloadStatus());
        Assert.Empty(Downloader.GetDownAssetsInfos());

        Publisher.AddFile("x-0123456789abcdef.bin", [1]);
        Publisher.Publish();
        InstallCatalog();
        // The catalogue now lists a file that is missing on disk, so the null status below comes
        // from Editor mode and not from an absence of work.
        Downloader.loadAssetType = LoadAssetType.Editor;

        Assert.Null(Downloader.GetDownloadStatus());
    }
}
