/*
 * Tests unpacking of downloaded packages and clean-up of the hot-update folder, with real files on
 * disk. UpdateFixture supplies Host, Publisher, Server and Root, the folder prefix that file names
 * are appended to. The longer tests follow a fixed order: add bundles, add the packages that hold
 * them, publish, install the catalogue, download, and only then call Downloader. Others write a
 * package or catalogue by hand to reach a state that normal publishing does not give. Results are
 * read from the return value, the progress reports, Downloader.UnzipError and the files left
 * behind.
 */
using Lantern.Engine;
using System.Text;

namespace Core.Tests.assets;

public sealed class DownloaderUnzipTests : UpdateFixture
{
    [Fact]
    public void UnZipAllFileAsync_EmptyList_ReportsStartAndEnd()
    {
        var reports = new List<(string?, double)>();

        Assert.True(Host.Run(Downloader.UnZipAllFileAsync([], (p, v) => reports.Add((p, v)))));

        // A null path marks the start and end of the whole run, and both reports come even when
        // there is nothing to unpack.
        Assert.Equal([(null, 0.0), (null, 1.0)], reports);
    }

    [Fact]
    public void UnZipAllFileAsync_TwoPackages_ReportsShareOfAllFilesAndWritesThem()
    {
        // The remainder spreads the files over two folders: f0, f2 and f4 go to d0, f1 and f3 to
        // d1. The packages are cut differently, with f0 to f2 in the first and f3 and f4 in the
        // second.
        var files = Enumerable.Range(0, 5).Select(i => Publisher.AddBundle("assets/resources/d" + (i % 2) + "/f" + i + ".txt", "file " + i)).ToArray();
        Publisher.AddZip("first.zip", files[..3]);
        Publisher.AddZip("second.zip", files[3..]);
        Publisher.Publish();
        InstallCatalog();
        Download();
        var reports = new List<(string?, double)>();

        var zips = Downloader.GetZipConfigs();
        Assert.True(Host.Run(Downloader.UnZipAllFileAsync(zips, (p, v) => reports.Add((p, v)))));

        // The share counts finished files over the files of both packages, not per package: after
        // first.zip it is 3/5 = 0.6, and the next file gives 4/5 = 0.8. Rounding keeps
        // floating-point error out of the comparison.
        Assert.Equal(
            [(null, 0), ("first.zip", 0.2), ("first.zip", 0.4), ("first.zip", 0.6), ("second.zip", 0.8), ("second.zip", 1.0), (null, 1)],
            reports.Select(r => (r.Item1, Math.Round(r.Item2, 6))));
        foreach (var file in files)
        {
            Assert.Equal(Publisher.Content[file], Local(file));
        }
    }

    [Fact]
    public void UnZipAllFileAsync_PackageListingNoFiles_ReportsInfiniteShare()
    {
        // The package holds one entry but its ZipConfig lists no files, so the total is 0 and the
        // share after that entry is 1/0, which is infinity for doubles rather than an exception.
        var bytes = UpdatePublisher.Zip([("x-0123456789abcdef.txt", Encoding.UTF8.GetBytes("x"))]);
        File.WriteAllBytes(Root + "p.zip", bytes);
        var reports = new List<double>();

        Assert.True(Host.Run(Downloader.UnZipAllFileAsync([new ZipConfig { path = "p.zip" }], (_, v) => reports.Add(v))));

        Assert.Equal([0, double.PositiveInfinity, 1], reports);
    }

    [Fact]
    public void UnZipAllFileAsync_MissingSecondPackage_FalseWithoutFinalReport()
    {
        File.WriteAllBytes(Root + "a.zip", UpdatePublisher.Zip([("a-0123456789abcdef.txt", [1])]));
        // Two files are listed in all, so finishing a.zip reports 1/2 = 0.5. The run then ends at
        // gone.zip, which is not on disk: no closing report follows, and what the first package
        // wrote stays.
        var zips = new List<ZipConfig> { new() { path = "a.zip", files = ["a-0123456789abcdef.txt"] }, new() { path = "gone.zip", files = ["b"] } };
        var reports = new List<(string?, double)>();

        Assert.False(Host.Run(Downloader.UnZipAllFileAsync(zips, (p, v) => reports.Add((p, v)))));

        Assert.Equal([(null, 0.0), ("a.zip", 0.5)], reports);
        Assert.True(File.Exists(Root + "a-0123456789abcdef.txt"));
    }

    [Theory]
    [InlineData("outside.txt")]
    [InlineData("HotfixResources/../outside.txt")]
    [InlineData("Photoes/outside.txt")]
    public void UnZipAllFileAsync_EntryOutsideHotUpdateDirectory_RefusedBeforeUnpacking(string entry)
    {
        using (var buffer = new MemoryStream())
        {
            // The zip stream is used directly so that entry names are stored exactly as given. It
            // must be disposed before the buffer is read, because closing it writes the zip
            // directory, and IsStreamOwner = false keeps the buffer open past that point.
            using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(buffer) { IsStreamOwner = false })
            {
                // A valid entry comes first: if names were checked one at a time while unpacking,
                // this file would already be on disk when the second entry is refused.
                zip.PutNextEntry(new("HotfixResources/inside-0123456789abcdef.txt"));
                zip.Write([1]);
                zip.PutNextEntry(new(entry));
                zip.Write([2]);
            }

            File.WriteAllBytes(Root + "p.zip", buffer.ToArray());
        }

        Assert.False(Host.Run(Downloader.UnZipAllFileAsync([new ZipConfig { path = "p.zip" }], null)));

        Assert.Contains(entry, Downloader.UnzipError, StringComparison.Ordinal);
        Assert.Contains("refused", Downloader.UnzipError, StringComparison.Ordinal);
        Assert.False(File.Exists(Root + "inside-0123456789abcdef.txt"));
        Assert.False(File.Exists(Path.Combine(Host.DataDirectory, entry)));
        Assert.True(File.Exists(Root + "p.zip"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeleteAllInvalidAssets_RemovesUnlistedFilesAndEmptyFolders_ReturnsBytesFreed(bool isDeleteZip)
    {
        var listed = Publisher.AddBundle("listed.txt", "listed");
        var nested = Publisher.AddBundle("assets/nested.txt", "nested");
        Publisher.AddZip("pack.zip", listed);
        Publisher.Publish();
        InstallCatalog();
        Download();
        // The four unlisted files hold 10 + 20 + 40 + 100 = 170 bytes: a catalogue of another
        // version, a partial download, a stray file in a folder still in use, and one in a nested
        // folder that must vanish with its parent.
        File.WriteAllBytes(Root + "Update-0.9.json", new byte[10]);
        File.WriteAllBytes(Root + "half.bin.temp", new byte[20]);
        File.WriteAllBytes(Root + "assets/unlisted.txt", new byte[40]);
        Directory.CreateDirectory(Root + "old/deeper");
        File.WriteAllBytes(Root + "old/deeper/gone-0123456789abcdef.txt", new byte[100]);
        // The size has to be read now, since the package may be gone after the call.
        var zipSize = new FileInfo(Root + "pack.zip").Length;

        var freed = Downloader.DeleteAllInvalidAssets(isDeleteZip);

        Assert.Equal(170 + (isDeleteZip ? zipSize : 0), freed);
        Assert.Equal(!isDeleteZip, File.Exists(Root + "pack.zip"));
        Assert.False(File.Exists(Root + "Update-0.9.json") || File.Exists(Root + "half.bin.temp") || File.Exists(Root + "assets/unlisted.txt"));
        Assert.False(Directory.Exists(Root + "old"));
        Assert.True(File.Exists(Downloader.GetUpdateJsonFullName()));
        Assert.True(File.Exists(Root + nested));
    }

    [Theory]
    [InlineData("/")]
    [InlineData("//")]
    [InlineData("/./")]
    public void DeleteAllInvalidAssets_DataDirectorySpelledOtherwise_KeepsEveryListedFile(string suffix)
    {
        // The engine is restarted on the same folder spelled with extra separators or a dot.
        // Comparing raw path strings would then take listed files for unlisted ones and delete
        // them.
        GameEngine.Shutdown();
        ProcessState.ResetAll();
        GameEngine.Start(new EngineOptions { DataDirectory = Host.DataDirectory + suffix, ResourceDirectory = ResourceFolder.Root(Host), Headless = true, Clock = Host.Clock, LogToConsole = false });
        Downloader.SetDownloadAssetsUrl(Server.BaseUrl);
        var nested = Publisher.AddBundle("assets/resources/nested.txt", "nested");
        var pack = Publisher.AddZip("pack.zip", nested);
        InstallUpdate();
        File.WriteAllText(Root + "stale.bin", "stale");

        // The only unlisted file is stale.bin, whose text "stale" takes 5 bytes.
        Assert.Equal(5, Downloader.DeleteAllInvalidAssets(false));

        Assert.Equal(Publisher.Content[nested], Local(nested));
        Assert.True(File.Exists(Root + pack) && File.Exists(Downloader.GetUpdateJsonFullName()));
        Assert.False(File.Exists(Root + "stale.bin"));
    }

    [Fact]
    public void DeleteAllInvalidAssets_NoCatalogue_DeletesNothing()
    {
        File.WriteAllText(Root + "x.bin", "x");

        // Without a catalogue nothing can be told apart as unlisted, so nothing goes, even with
        // package deletion switched on.
        Assert.Equal(0, Downloader.DeleteAllInvalidAssets(true));
        Assert.True(File.Exists(Root + "x.bin"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("other.zip")]
    [InlineData("PACK.zip")]
    public void DeleteZip_PathNotAPackageOfCatalogue_DeletesNothing(string zipPath)
    {
        // The catalogue names only pack.zip. other.zip exists on disk but is not listed, and
        // PACK.zip differs in case, so neither name may delete anything.
        File.WriteAllText(Downloader.GetUpdateJsonFullName(), "{\"zips\":[{\"path\":\"pack.zip\"}]}");
        File.WriteAllText(Root + "pack.zip", "z");
        File.WriteAllText(Root + "other.zip", "z");

        Downloader.DeleteZip(zipPath);
        Assert.True(File.Exists(Root + "pack.zip") && File.Exists(Root + "other.zip"));

        // Shows that the exact listed name does delete, so the check above cannot pass merely
        // because DeleteZip does nothing.
        Downloader.DeleteZip("pack.zip");
        Assert.False(File.Exists(Root + "pack.zip"));
    }

    [Fact]
    public void OnUnzipCallback_CountsEachFileAndReportsNewCount()
    {
        var counts = new List<int>();
        var callback = new Downloader.OnUnzipCallback(counts.Add);

        Assert.True(ZipUtility.UnzipFile(UpdatePublisher.Zip([("a.txt", [1]), ("b/c.txt", [2])]), Host.DataDirectory, null, callback));

        // The callback hands over the running total after each file, so two entries give 1 and
        // then 2. The folder b is not counted.
        Assert.Equal([1, 2], counts);
        Assert.Equal(2, callback.unzipNum);
    }
}
