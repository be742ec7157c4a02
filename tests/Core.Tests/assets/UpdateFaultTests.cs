/*
 * Runs downloads and unpacking against altered server answers, packages and local files. Most
 * tests publish and install the catalogue first and only then do the damage, so that the catalogue
 * still describes the genuine bytes. Download failures are read from DownloadStatus and unpacking
 * failures from Downloader.UnzipError. The files under Root then show what was kept, removed or
 * left for the next run.
 */
using ICSharpCode.SharpZipLib.Zip;
using Lantern.Testing;
using Lantern.Testing.Routines;
using Lantern.TestServer;

namespace Core.Tests.assets;

/// <summary>The update under damaged, tampered and refused input: every fault ends as a value, and no cut or wrong file is ever in place.</summary>
public sealed class UpdateFaultTests : UpdateFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DownloadAssets_BytesDifferFromCatalogueHash_DeletedThenFetchedAgainByNextRun(bool package)
    {
        var file = Publisher.AddBundle("assets/resources/a.txt", "a v2");
        // For a package the downloaded file is the zip itself, so the same check is tried on both
        // kinds of catalogue entry.
        var fetched = package ? Publisher.AddZip("p.zip", file) : file;
        Publisher.Publish();
        InstallCatalog();
        var genuine = Publisher.Content[fetched];
        var flipped = (byte[])genuine.Clone();
        // Flipping one bit leaves the length as it was, so only the hash can reveal the change.
        flipped[^5] ^= 1;
        Server.AddFile(UpdatePublisher.Remote(fetched), flipped);

        var status = Download()!;

        // Done together with a network error means the run ended in failure, and the rejected file
        // is not counted as downloaded.
        Assert.Equal((true, true, 0), (status.IsDone, status.IsNetworkError, status.DownloadedFiles));
        Assert.Contains("SHA-256", status.Error, StringComparison.Ordinal);
        // The temporary file must go as well: a later run that resumed from it would build on the
        // wrong bytes.
        Assert.False(File.Exists(Root + fetched) || File.Exists(Root + fetched + Downloader.Temp));

        Server.AddFile(UpdatePublisher.Remote(fetched), genuine);
        Assert.Equal((true, false), Status(Download()!));
        Assert.Equal(genuine, Local(fetched));
    }

    [Fact]
    public void DownloadAssets_CatalogueWithoutHashes_FilesCheckedByLengthAlone()
    {
        // Switched off before publishing, so the catalogue is written without hashes. A missing
        // hash is not treated as an error.
        Publisher.Hashes = false;
        var file = Publisher.AddBundle("assets/resources/a.txt", "a v2");
        Publisher.Publish();
        InstallCatalog();

        Assert.Equal((true, false), Status(Download()!));
        Assert.Equal(Publisher.Content[file], Local(file));
    }

    [Fact]
    public void DownloadAssets_SameStatusRunAgainAfterDroppedConnection_ResumesAtTheRightOffset()
    {
        var path = Publisher.AddFile("big-0123456789abcdef.bin", PatternContent.Bytes(3, 200_000));
        Publisher.Publish();
        InstallCatalog();
        // The connection drops once, after 70,000 of 200,000 bytes, so the second run meets a
        // healthy server.
        Server.SetFault(UpdatePublisher.Remote(path), ServerFault.CloseAfter(70_000), times: 1);
        var status = Downloader.GetDownloadStatus()!;

        RunRoutine(Downloader.DownloadAssets(status));
        Assert.Equal((true, true), Status(status));
        RunRoutine(Downloader.DownloadAssets(status));

        Assert.Equal((true, false), Status(status));
        Assert.Equal(Publisher.Content[path], Local(path));
        // Bytes from the first run are counted once. Adding them again on resuming would give
        // 270,000.
        Assert.Equal(200_000, status.DownloadedBytes);
    }

    /// <summary>
    /// The cases are another scheme, text that is no address, and a rooted path. On Unix the Uri
    /// class reads the last as an absolute file address, so checking only for an absolute address
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.invalid/files")]
    [InlineData("not an address")]
    [InlineData("/tmp/files")]
    public void ServerAddressNotHttp_CatalogueAndDownloadEndWithNetworkError(string address)
    {
        Publisher.AddBundle("assets/resources/a.txt", "a");
        Publisher.Publish();
        InstallCatalog();
        // The address changes only after the catalogue is installed, so the download still has a
        // file to fetch and reaches the address check.
        Downloader.SetDownloadAssetsUrl(address);

        var catalogue = Host.Run(Downloader.UpdateCatalogs());
        var status = Download()!;

        Assert.False(catalogue.IsOk());
        Assert.Equal((true, true), Status(status));
        Assert.Contains("http", status.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void DownloadAssets_MoreThanTheDiskHolds_EndsBeforeWritingWithThePlayersError()
    {
        // The listed size is 2^60 bytes, about 1.15 billion gigabytes, more than the free space of
        // any test machine.
        File.WriteAllText(Downloader.GetUpdateJsonFullName(), "{\"files\":[{\"path\":\"huge-0123456789abcdef.bin\",\"size\":" + (1L << 60) + "}]}");

        var status = Download()!;

        Assert.Equal((true, true), Status(status));
        Assert.StartsWith("存储空间不足", status.Error, StringComparison.Ordinal);
        // The space check comes before any request, so neither traffic nor a temporary file
        // results.
        Assert.Empty(Server.Requests);
        Assert.False(File.Exists(Root + "huge-0123456789abcdef.bin" + Downloader.Temp));
    }

    [Fact]
    public void DownloadAssets_RoutineStoppedMidItem_ClosesItsFileAndAbortsItsRequest()
    {
        var path = Publisher.AddFile("slow-0123456789abcdef.bin", PatternContent.Bytes(1, 100_000));
        Publisher.Publish();
        InstallCatalog();
        // The server goes silent after 20,000 of 100,000 bytes, so the routine is certain to be in
        // the middle of the file when it is stopped.
        Server.SetFault(UpdatePublisher.Remote(path), ServerFault.StallAfter(20_000));
        var status = Downloader.GetDownloadStatus()!;
        var runner = RoutineRunner.Create();
        var routine = runner.StartRoutine(Downloader.DownloadAssets(status));
        var temp = Root + path + Downloader.Temp;
        Host.StepUntilReal(() => FileHelper.GetFileSize(temp) >= 20_000, what: "the first 20000 bytes did not arrive");

        runner.StopRoutine(routine);

        // The aborted transfer ends on the main thread, in the next frames: the file closing is the signal.
        Host.StepUntilReal(() => !OpenFiles().Any(f => f.EndsWith(path + Downloader.Temp, StringComparison.Ordinal)), what: "the stopped download kept its file open");

        // The bytes received so far stay in the temporary file. The status is not done, because
        // the routine was stopped before it could finish.
        Assert.Equal(20_000, new FileInfo(temp).Length);
        Assert.False(status.IsDone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DownloadAssets_SameBytesAsTheCopySetAside_RefusedOnlyWhenItFailedAsPublished(bool refused)
    {
        var file = Publisher.AddBundle("assets/resources/app.bytes", "code that failed its check");
        InstallUpdate();
        if (refused)
        {
            // Both branches take the file out of Root, but for different reasons. Here the bytes
            // failed as published, so fetching the same ones again would not help and they are
            // refused. In the other branch only the local copy was bad, and a new download is the
            // cure.
            SetAside.Unusable([Root + file], "It failed:");
        }
        else
        {
            SetAside.Move(Root + file, "It was damaged:");
        }

        var status = Download()!;

        Assert.Equal((true, refused), Status(status));
        Assert.Equal(!refused, File.Exists(Root + file));
        if (refused)
        {
            Assert.Contains("set aside", status.Error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Pairs part of the expected error with the change that causes it. Dropping the last byte
    /// fails the length check, while flipping its lowest bit keeps the length and so reaches the
    /// hash check.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> WrongEntries => new()
    {
        { "holds", bytes => bytes[..^1] },
        { "SHA-256", bytes => [.. bytes[..^1], (byte)(bytes[^1] ^ 1)] },
    };

    [Theory]
    [MemberData(nameof(WrongEntries))]
    public void UnZipAllFileAsync_EntryNotTheCatalogueFile_NothingInPlaceAndPackageKept(string message, Func<byte[], byte[]> change)
    {
        var good = Publisher.AddBundle("assets/resources/a.txt", "first");
        var bad = Publisher.AddBundle("assets/resources/b.txt", "second");
        Publisher.Publish();
        InstallCatalog();
        // The good entry comes first, so it is already in place when the bad one fails. It stays,
        // because each entry is checked by itself.
        File.WriteAllBytes(Root + "p.zip", UpdatePublisher.Zip([(good, Publisher.Content[good]), (bad, change(Publisher.Content[bad]))]));

        Assert.False(Host.Run(Downloader.UnZipAllFileAsync([new ZipConfig { path = "p.zip", files = [good, bad] }], null)));

        Assert.Contains(message, Downloader.UnzipError, StringComparison.Ordinal);
        Assert.Equal(Publisher.Content[good], Local(good));
        Assert.False(File.Exists(Root + bad));
        Assert.Empty(Directory.GetFiles(Root, "*" + ZipUtility.PartSuffix, SearchOption.AllDirectories));
        Assert.True(File.Exists(Root + "p.zip"));
    }

    [Fact]
    public void UnZipAllFileAsync_PackageBytesDamaged_DeletedAndNotUnpacked()
    {
        var file = Publisher.AddBundle("assets/resources/a.txt", "a");
        Publisher.AddZip("p.zip", file);
        InstallUpdate();
        // Installing had already unpacked the file. It is deleted so that finding it later would
        // prove that the damaged package was opened.
        File.Delete(Root + file);
        var damaged = File.ReadAllBytes(Root + "p.zip");
        // One bit changes in the middle and the length stays the same, so comparing sizes would
        // not notice.
        damaged[damaged.Length / 2] ^= 1;
        File.WriteAllBytes(Root + "p.zip", damaged);

        Assert.False(Host.Run(Downloader.UnZipAllFileAsync(Downloader.GetZipConfigs(), null)));

        Assert.Contains("damaged", Downloader.UnzipError, StringComparison.Ordinal);
        Assert.False(File.Exists(Root + "p.zip") || File.Exists(Root + file));
        // Only the package is due for download, not the missing file, since the package will
        // supply it.
        Assert.Equal(["p.zip"], Downloader.GetDownloadStatus()!.DownloadList.Select(e => e.path));
    }

    [Fact]
    public void UnZipAllFileAsync_SymbolicLinkEntry_PackageRefused()
    {
        using (var buffer = new MemoryStream())
        {
            using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
            {
                // The upper 16 bits of the attributes hold the Unix mode: 0xA000 marks a symbolic
                // link and 0x1FF is permission 0777. The shifted value exceeds the int range,
                // hence the unchecked cast. The entry's content is the link's target.
                var link = new ZipEntry("HotfixResources/link-0123456789abcdef.txt") { HostSystem = (int)HostSystemID.Unix, ExternalFileAttributes = unchecked((int)(0xA1FFu << 16)) };
                zip.PutNextEntry(link);
                zip.Write("/etc/passwd"u8);
            }

            File.WriteAllBytes(Root + "p.zip", buffer.ToArray());
        }

        Assert.False(Host.Run(Downloader.UnZipAllFileAsync([new ZipConfig { path = "p.zip" }], null)));

        Assert.Contains("symbolic link", Downloader.UnzipError, StringComparison.Ordinal);
        Assert.False(File.Exists(Root + "link-0123456789abcdef.txt"));
    }

    [Fact]
    public void FinishUnpackAsync_PackageWhoseFilesAreNotAllInPlace_UnpackedAgain()
    {
        var files = Enumerable.Range(0, 3).Select(i => Publisher.AddBundle("assets/resources/f" + i + ".txt", "file " + i)).ToArray();
        Publisher.AddZip("p.zip", files);
        var loose = Publisher.AddBundle("assets/resources/loose.txt", "loose");
        InstallUpdate();
        // Leaves the package's files in three states: the first intact, the second missing, the
        // third with the wrong length. The loose file belongs to no package and must come through
        // unchanged.
        File.Delete(Root + files[1]);
        File.WriteAllBytes(Root + files[2], [1]);

        Assert.True(Host.Run(Downloader.FinishUnpackAsync()));

        foreach (var file in files.Append(loose))
        {
            Assert.Equal(Publisher.Content[file], Local(file));
        }

        // With every file in place nothing is waiting: a second call unpacks nothing.
        File.WriteAllBytes(Root + "p.zip", [0]);
        Assert.True(Host.Run(Downloader.FinishUnpackAsync()));
        Assert.Null(Downloader.UnzipError);
    }

    /// <summary>
    /// Lets a test compare both flags at once: (true, false) is success, (true, true) is a run that
    /// ended in failure.
    /// </summary>
    private static (bool IsDone, bool IsNetworkError) Status(DownloadStatus status) => (status.IsDone, status.IsNetworkError);

    /// <summary>
    /// On Linux each entry in this folder is a link to something the process holds open. Entries
    /// without a link target are null and are dropped by OfType.
    /// </summary>
    private static IEnumerable<string> OpenFiles() =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Select(fd => fd.LinkTarget).OfType<string>();
}
