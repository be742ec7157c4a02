/*
 * Exercises ZipUtility's packing, unpacking and listing on real files in a temporary folder. Most
 * tests build an archive, through ZipUtility.Zip or the ZipFixtures and RawZip helpers, run a call
 * with a recorder, and compare the result, the callback order and the files on disk. The engine
 * test host collects logged errors and steps the frames that the asynchronous variant waits for.
 * EntryNames reads archives back with SharpZipLib, so packing is not judged by ZipUtility's own
 * reader.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Core.Tests.Util;

public sealed class ZipUtilityTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly TempFolder _dir = new("util");

    /// <summary>
    /// Teardown runs in reverse order of construction, so the engine host outlives the folder.
    /// </summary>
    public void Dispose()
    {
        _dir.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// No test creates this folder itself; it lies one level below the temporary folder, so an
    /// entry that climbs out with "../" lands where the test can look for it.
    /// </summary>
    private string Output => _dir["out"];

    /// <summary>
    /// A directory entry ends in a slash and comes before its contents, while its post callback
    /// waits until everything inside is packed. Files go before subdirectories: d/x precedes d/s/
    /// although "s" sorts before "x". Names start at the last part of each given path, so the
    /// folder keeps its own name "d".
    /// </summary>
    [Fact]
    public void Zip_DirectoryAndFile_WritesEntriesInPackingOrder()
    {
        _dir.Write("d/x", "x");
        _dir.Write("d/s/y", "y");
        var z = _dir.Write("z", "z");
        var recorder = new ZipRecorder();
        Assert.True(ZipUtility.Zip([_dir["d"], z], _dir["a.zip"], null, recorder));
        Assert.Equal(["d/", "d/x", "d/s/", "d/s/y", "z"], EntryNames(_dir["a.zip"]));
        Assert.Equal(
            ["pre d/", "pre d/x", "post d/x", "pre d/s/", "pre d/s/y", "post d/s/y", "post d/s/", "post d/", "pre z", "post z", "finished True"],
            recorder.Events);
    }

    /// <summary>
    /// An empty list is a success that still writes a readable archive, whereas a null list fails
    /// in the next test.
    /// </summary>
    [Fact]
    public void Zip_EmptyPathList_WritesAnEmptyArchive()
    {
        var recorder = new ZipRecorder();
        Assert.True(ZipUtility.Zip([], _dir["e.zip"], null, recorder));
        Assert.Empty(EntryNames(_dir["e.zip"]));
        Assert.Equal(["finished True"], recorder.Events);
    }

    /// <summary>
    /// The first row fails by its null path list alone, the other two by an empty or null output
    /// with a valid, empty list.
    /// </summary>
    [Theory]
    [InlineData(true, "a.zip")]
    [InlineData(false, "")]
    [InlineData(false, null)]
    public void Zip_NullArguments_FinishWithFalse(bool nullPaths, string? output)
    {
        var recorder = new ZipRecorder();
        // An empty or null output goes in as it is, because the folder's indexer would make a path
        // of it and the case would be lost.
        Assert.False(ZipUtility.Zip(nullPaths ? null : [], string.IsNullOrEmpty(output) ? output : _dir[output], null, recorder));
        Assert.Equal(["finished False"], recorder.Events);
    }

    /// <summary>
    /// The missing path gets no "pre" line, ends the run with a single OnFinished(false), and keeps
    /// "last" from being reached. The archive file stays on disk, so a caller must go by the result
    /// and not by the file's existence.
    /// </summary>
    [Fact]
    public void Zip_MissingPath_StopsBeforeLaterPaths()
    {
        var first = _dir.Write("first", "1");
        var last = _dir.Write("last", "2");
        var recorder = new ZipRecorder();
        Assert.False(ZipUtility.Zip([first, _dir["none"], last], _dir["a.zip"], null, recorder));
        Assert.Equal(["pre first", "post first", "finished False"], recorder.Events);
        Assert.True(File.Exists(_dir["a.zip"]));
    }

    [Fact]
    public void Zip_FailedPack_LeavesAnArchiveOfTheEntriesWrittenSoFar()
    {
        // The fixed seed gives the same bytes on each run, and random data barely compresses, so
        // d/x takes up about 200,000 bytes in the archive too.
        var big = new byte[200_000];
        new Random(3).NextBytes(big);
        _dir.Write("d/x", big);
        _dir.Write("d/s/y", "y");
        var first = _dir.Write("first", new string('f', 5000));
        // The missing path stands third, so "first" and the first "d" are packed and the second
        // "d" is not, which is why the listing below shows d/ once.
        Assert.False(ZipUtility.Zip([first, _dir["d"], _dir["none"], _dir["d"]], _dir["a.zip"]));

        // Listed from the central directory, and unpacked whole from the local headers.
        Assert.Equal(["first", "d/", "d/x", "d/s/", "d/s/y"], EntryNames(_dir["a.zip"]));
        Assert.True(ZipUtility.UnzipFile(_dir["a.zip"], Output));
        Assert.Equal(new string('f', 5000), File.ReadAllText(Path.Combine(Output, "first")));
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(Output, "d/x")));
        Assert.Equal("y", File.ReadAllText(Path.Combine(Output, "d/s/y")));
    }

    /// <summary>
    /// Rejecting a directory drops its whole subtree: with "d/s/" refused, neither d/s/y nor
    /// d/s/t/w is packed, yet the call still succeeds.
    /// </summary>
    [Fact]
    public void Zip_DirectoryRejectedByOnPreZip_ContributesNothing()
    {
        _dir.Write("d/x");
        _dir.Write("d/s/y");
        _dir.Write("d/s/t/w");
        var recorder = new ZipRecorder("d/s/");
        Assert.True(ZipUtility.Zip([_dir["d"]], _dir["a.zip"], null, recorder));
        Assert.Equal(["d/", "d/x"], EntryNames(_dir["a.zip"]));
    }

    /// <summary>
    /// A reader learns a name's encoding only from flag bit 11 (0x0800); with the bit clear it has
    /// to know the code page. The local and central headers each carry the name and the flags, so
    /// both are checked.
    /// </summary>
    [Fact]
    public void Zip_ChineseNames_AreStoredInGbkWithoutTheUtf8Flag_InBothHeaders()
    {
        _dir.Write("资源/图片.png", "p");
        _dir.Write("资源/子目录/说明.txt", "t");
        Assert.True(ZipUtility.Zip([_dir["资源"]], _dir["a.zip"]));
        var bytes = File.ReadAllBytes(_dir["a.zip"]);
        string[] names = ["资源/", "资源/图片.png", "资源/子目录/", "资源/子目录/说明.txt"];
        // On .NET this code page exists only after a code pages provider is registered, and this
        // test relies on that having happened by now.
        var gbk = Encoding.GetEncoding(936);
        var records = ZipFixtures.NameRecords(bytes);
        Assert.Equal(names.Select(gbk.GetBytes), records.Select(r => r.CentralName));
        Assert.Equal(names.Select(gbk.GetBytes), records.Select(r => r.LocalName));
        // The two flag words are joined with OR before the mask, so the result is zero only if bit
        // 11 is clear in both headers.
        Assert.All(records, r => Assert.Equal(0, (r.CentralFlags | r.LocalFlags) & 0x0800));
        Assert.Equal(names, EntryNames(_dir["a.zip"]));
        // The listing leaves directories out: of the four names, the two that end in a slash are
        // dropped.
        Assert.Equal(names.Where(n => !n.EndsWith('/')), ZipUtility.GetZipFiles(bytes));
    }

    /// <summary>
    /// Unpacking has to respect the flag of each entry, since UTF-8 bytes read as code page 936
    /// would give other names and the file would not be found under its own.
    /// </summary>
    [Fact]
    public void Unzip_NamesFlaggedUtf8_AreReadAsUtf8()
    {
        // The hand-made archive flags every name UTF-8 (bit 11).
        var archive = RawZip.Build(("资源/", ""), ("资源/图片.png", "p"));
        Assert.Equal(["资源/图片.png"], ZipUtility.GetZipFiles(archive));
        Assert.True(ZipUtility.UnzipFile(archive, Output));
        Assert.Equal("p", File.ReadAllText(Path.Combine(Output, "资源/图片.png")));
    }

    [Fact]
    public void Callbacks_OfAGameBuiltAgainstTheShellAlone_SeeNameDirectoryFlagSizeAndTime()
    {
        // Compiled with the shell's assembly as its only reference: the callbacks must not name a zip library type.
        const string Source = """
            using System.Collections.Generic;

            public sealed class GameZip : ZipUtility.ZipCallback
            {
                public readonly List<string> Seen = new();
                public readonly List<ArchiveEntry> Entries = new();
                public override bool OnPreZip(ArchiveEntry entry) { Entries.Add(entry); Seen.Add("pre " + Line(entry)); return true; }
                public override void OnPostZip(ArchiveEntry entry) { Entries.Add(entry); Seen.Add("post " + Line(entry)); }
                public static string Line(ArchiveEntry e) => e.Name + " " + (e.IsDirectory ? "dir" : "file") + " " + e.Size;
            }

            public sealed class GameUnzip : ZipUtility.UnzipCallback
            {
                public readonly List<string> Seen = new();
                public readonly List<ArchiveEntry> Entries = new();
                public override bool OnPreUnzip(ArchiveEntry entry) { Entries.Add(entry); Seen.Add("pre " + GameZip.Line(entry)); return true; }
                public override void OnPostUnzip(ArchiveEntry entry) { Entries.Add(entry); Seen.Add("post " + GameZip.Line(entry)); }
            }
            """;
        // The game's types exist only at run time, so the test passes them in through the callback
        // base classes and reads their public fields by reflection.
        var game = System.Reflection.Assembly.Load(ScriptCompiler.Compile("ZipCallbackGame", Source, typeof(ZipUtility).Assembly));
        var zip = (ZipUtility.ZipCallback)Activator.CreateInstance(game.GetType("GameZip")!)!;
        var unzip = (ZipUtility.UnzipCallback)Activator.CreateInstance(game.GetType("GameUnzip")!)!;
        List<string> Seen(object callback) => (List<string>)callback.GetType().GetField("Seen")!.GetValue(callback)!;
        List<ArchiveEntry> Entries(object callback) => (List<ArchiveEntry>)callback.GetType().GetField("Entries")!.GetValue(callback)!;

        _dir.Write("d/x", "hello");
        // The two clock readings bracket the packing, so each entry's time must fall between them.
        var before = DateTime.Now;
        Assert.True(ZipUtility.Zip([_dir["d"]], _dir["a.zip"], null, zip));
        var after = DateTime.Now;
        Assert.True(ZipUtility.UnzipFile(_dir["a.zip"], Output, null, unzip));

        // Before a file is packed its size is unknown and reads -1; the post callback sees 5, the
        // length of "hello". When unpacking, the size is known from the start. Directories get a
        // post callback only when packing.
        Assert.Equal(["pre d/ dir 0", "pre d/x file -1", "post d/x file 5", "post d/ dir 0"], Seen(zip));
        Assert.Equal(["pre d/ dir 0", "pre d/x file 5", "post d/x file 5"], Seen(unzip));

        // Packing stamps the current local time; the archive keeps it to the two seconds of a DOS time.
        Assert.All(Entries(zip), e => Assert.InRange(e.DateTime, before, after));
        // A time of 12:00:03 can come back as 12:00:02, which may be earlier than the first clock
        // reading, hence the margin.
        Assert.All(Entries(unzip), e => Assert.InRange(e.DateTime, before.AddSeconds(-2), after.AddSeconds(2)));
    }

    /// <summary>
    /// The same password must be given to both calls. The recorded order also shows that an
    /// unpacked directory has a "pre" line but no "post" line.
    /// </summary>
    [Fact]
    public void Unzip_RoundTrip_WithPasswordAndCallbacks()
    {
        _dir.Write("d/x", "hello");
        _dir.Write("d/s/y", "world");
        Assert.True(ZipUtility.Zip([_dir["d"]], _dir["a.zip"], "secret"));
        var recorder = new UnzipRecorder();
        Assert.True(ZipUtility.UnzipFile(_dir["a.zip"], Output, "secret", recorder));
        Assert.Equal("hello", File.ReadAllText(Path.Combine(Output, "d/x")));
        Assert.Equal("world", File.ReadAllText(Path.Combine(Output, "d/s/y")));
        Assert.Equal(["pre d/", "pre d/x", "post d/x", "pre d/s/", "pre d/s/y", "post d/s/y", "finished True"], recorder.Events);
    }

    [Fact]
    public void Unzip_WrongPassword_FailsAtTheFirstFile()
    {
        _dir.Write("d/x", "hello");
        Assert.True(ZipUtility.Zip([_dir["d"]], _dir["a.zip"], "secret"));
        // Null stands for giving no password at all, which has to fail just as a wrong one does.
        foreach (var password in new[] { "wrong", null })
        {
            var recorder = new UnzipRecorder();
            Assert.False(ZipUtility.UnzipFile(_dir["a.zip"], Output, password, recorder));
            Assert.Equal(["finished False"], recorder.Finished);
            // The post callback promises a finished file, so it must not come for an entry that
            // could not be decrypted.
            Assert.DoesNotContain("post d/x", recorder.Events);
        }

        // The errors add up over both rounds, one for each password tried.
        Assert.Equal(2, _host.Errors.Count(e => e.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// An entry with an empty name is passed over without any callback, while a rejected one gets
    /// its "pre" line but no "post" line and no file. Neither turns the result into a failure.
    /// </summary>
    [Fact]
    public void Unzip_EmptyNameOrRejectedEntry_IsSkippedUntouched()
    {
        var archive = RawZip.Build(("", "e"), ("keep", "k"), ("skip", "s"));
        var recorder = new UnzipRecorder("skip");
        Assert.True(ZipUtility.UnzipFile(archive, Output, null, recorder));
        Assert.Equal(["keep"], Directory.GetFiles(Output).Select(Path.GetFileName));
        Assert.Equal(["pre keep", "post keep", "pre skip", "finished True"], recorder.Events);
    }

    /// <summary>
    /// Parent folders come only from directory entries, so "a/b" without an "a/" before it cannot
    /// be created. Unpacking stops there: "first" stays on disk and "last" is never written.
    /// </summary>
    [Fact]
    public void Unzip_FileWithoutItsDirectoryEntry_FailsAtThatEntry()
    {
        var archive = ZipFixtures.Archive(("first", "1"), ("a/b", "2"), ("last", "3"));
        var recorder = new UnzipRecorder();
        Assert.False(ZipUtility.UnzipFile(archive, Output, null, recorder));
        Assert.Equal(["pre first", "post first", "pre a/b", "finished False", "finished False"], recorder.Events);
        Assert.True(File.Exists(Path.Combine(Output, "first")));
        Assert.False(File.Exists(Path.Combine(Output, "last")));
        Assert.Contains(_host.Errors, e => e.StartsWith("[ZipUtility.UnzipFile]: System.IO.DirectoryNotFoundException", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same broken entry is unpacked through all three overloads. The byte array variant calls
    /// OnFinished twice, so a callback used with it must bear a second call, while the path and
    /// stream variants call it once.
    /// </summary>
    [Fact]
    public void Unzip_FailedEntry_ReachesOnFinishedTwiceOnlyFromBytes()
    {
        var archive = ZipFixtures.Archive(("a/b", "2"));
        File.WriteAllBytes(_dir["a.zip"], archive);
        var fromBytes = new UnzipRecorder();
        var fromFile = new UnzipRecorder();
        var fromStream = new UnzipRecorder();
        Assert.False(ZipUtility.UnzipFile(archive, Output, null, fromBytes));
        Assert.False(ZipUtility.UnzipFile(_dir["a.zip"], Output, null, fromFile));
        Assert.False(ZipUtility.UnzipFile(new MemoryStream(archive), Output, null, fromStream));
        Assert.Equal(2, fromBytes.Finished.Count());
        Assert.Single(fromFile.Finished);
        Assert.Single(fromStream.Finished);
    }

    /// <summary>
    /// The rows climb out in three ways: directly, through an existing subfolder, and by an
    /// absolute path. With the output at "out", both "../escaped" and "d/../../escaped" resolve to
    /// "escaped" beside it, the place checked at the end.
    /// </summary>
    [Theory]
    [InlineData("../escaped")]
    [InlineData("d/../../escaped")]
    [InlineData("/tmp/lantern-absolute-escape")]
    public void Unzip_EntryClimbingOut_IsRefusedAndWritesNothingOutside(string name)
    {
        var archive = RawZip.Build(("d/", ""), (name, "evil"));
        // The check must hold in the synchronous and the asynchronous byte variant alike, and both
        // report the failed entry twice to OnFinished.
        foreach (var run in new Func<UnzipRecorder, bool>[]
        {
            r => ZipUtility.UnzipFile(archive, Output, null, r),
            r => _host.Run(ZipUtility.UnzipFileAsync(archive, Output, null, r)),
        })
        {
            var recorder = new UnzipRecorder();
            Assert.False(run(recorder));
            Assert.Equal(["finished False", "finished False"], recorder.Finished);
        }

        Assert.False(File.Exists(_dir["escaped"]));
        Assert.False(File.Exists("/tmp/lantern-absolute-escape"));
        Assert.Contains(_host.Errors, e => e.Contains("outside the output directory", StringComparison.Ordinal));
    }

    /// <summary>
    /// What counts is the resolved path and not the dots in the name: "d/../inside" resolves to
    /// "inside" within the output folder and is written.
    /// </summary>
    [Fact]
    public void Unzip_DotDotInsideTheOutput_IsAllowed()
    {
        var archive = RawZip.Build(("d/", ""), ("d/../inside", "ok"));
        Assert.True(ZipUtility.UnzipFile(archive, Output));
        Assert.Equal("ok", File.ReadAllText(Path.Combine(Output, "inside")));
    }

    [Fact]
    public void Unzip_TruncatedArchive_FileVariantLogs_OthersThrowOrFail()
    {
        var whole = ZipFixtures.Archive(("a", new string('a', 5000)), ("b", new string('b', 5000)));
        var centralDirectory = ZipFixtures.CentralDirectoryOffset(whole);
        // A cut at 10 falls inside the first local header, whose fixed part is 30 bytes, and 40
        // lies just past that part. The third cut takes the last four bytes before the central
        // directory. The last one keeps the local entries whole and drops only the central
        // directory, and must fail as well.
        foreach (var cut in new[] { 10, 40, centralDirectory - 4, centralDirectory })
        {
            var truncated = whole[..cut];
            File.WriteAllBytes(_dir["t.zip"], truncated);
            var fromFile = new UnzipRecorder();
            Assert.False(ZipUtility.UnzipFile(_dir["t.zip"], Output, null, fromFile));
            Assert.Contains("finished False", fromFile.Events);

            // The byte variant either fails an entry or passes the header failure to the caller.
            var fromBytes = new UnzipRecorder();
            // Both outcomes are accepted, but a thrown failure must come without any OnFinished
            // call. The filter names only archive and input errors, so a failed assertion inside
            // the block still fails the test.
            try
            {
                Assert.False(ZipUtility.UnzipFile(truncated, Output, null, fromBytes));
            }
            catch (Exception e) when (e is ZipException or EndOfStreamException or IOException)
            {
                Assert.Empty(fromBytes.Finished);
            }
        }

        Assert.Contains(_host.Errors, e => e.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Unzip_DamagedCentralDirectory_UnpacksTheLocalEntries()
    {
        var archive = ZipFixtures.Archive(("a", "1"), ("b", "2"));
        var offset = ZipFixtures.CentralDirectoryOffset(archive);
        // Starting at offset + 4 spares the directory's signature, which tells a reader going
        // through the local headers that the entries have ended. Everything after it is
        // overwritten, so success shows that unpacking does not use the directory's contents.
        for (var i = offset + 4; i < archive.Length; i++)
        {
            archive[i] = 0xFF;
        }

        Assert.True(ZipUtility.UnzipFile(archive, Output));
        Assert.Equal("2", File.ReadAllText(Path.Combine(Output, "b")));
    }

    [Fact]
    public void Unzip_DamagedLocalHeader_PassesTheFailureFromBytes_AndLogsFromFile()
    {
        // The second entry's header claims a stored size other than its stored length.
        var archive = RawZip.Build(("a", "1"), ("b", "2"));
        // The search starts at 4 to step over the first entry's own signature; adding 4 turns the
        // position within the slice back into one within the archive.
        var second = archive.AsSpan(4).IndexOf("PK\u0003\u0004"u8) + 4;
        // The uncompressed size starts at offset 22 of a local header, low byte first, so entry
        // "b" now claims 5 bytes for its single byte of content.
        archive[second + 22] = 5;
        var recorder = new UnzipRecorder();
        Assert.ThrowsAny<ZipException>(() => ZipUtility.UnzipFile(archive, Output, null, recorder));
        // The exception leaves the byte variant before OnFinished is called, so the recorder can
        // be used again below and its one "finished" line belongs to the path variant.
        Assert.Empty(recorder.Finished);

        File.WriteAllBytes(_dir["bad.zip"], archive);
        Assert.False(ZipUtility.UnzipFile(_dir["bad.zip"], Output, null, recorder));
        Assert.Equal(["finished False"], recorder.Finished);
    }

    /// <summary>
    /// One recorder serves all the calls: four synchronous ones and one asynchronous one make the
    /// five failures. The fourth has valid bytes but an empty output folder name.
    /// </summary>
    [Fact]
    public void Unzip_NullInputs_FinishWithFalse()
    {
        var recorder = new UnzipRecorder();
        Assert.False(ZipUtility.UnzipFile((byte[]?)null, Output, null, recorder));
        Assert.False(ZipUtility.UnzipFile((Stream?)null, Output, null, recorder));
        Assert.False(ZipUtility.UnzipFile((string?)null, Output, null, recorder));
        Assert.False(ZipUtility.UnzipFile(new byte[1], "", null, recorder));
        Assert.False(_host.Run(ZipUtility.UnzipFileAsync((byte[]?)null, Output, null, recorder)));
        Assert.Equal(5, recorder.Finished.Count(f => f == "finished False"));
        // The missing file is tried after the count so that its own callbacks stay out of it;
        // unlike a null path, its failure is checked in the log.
        Assert.False(ZipUtility.UnzipFile(_dir["missing.zip"], Output, null, recorder));
        Assert.Contains(_host.Errors, e => e.StartsWith("[ZipUtility.UnzipFile]: System.IO.FileNotFoundException", StringComparison.Ordinal));
    }

    /// <summary>
    /// The output path leads through an ordinary file, so creating the folder throws. The archive
    /// must be closed on that path too, or the caller could not replace or delete it on systems
    /// that lock open files.
    /// </summary>
    [Fact]
    public void UnzipFile_FromPath_ClosesTheArchiveWhenTheOutputFolderCannotBeMade()
    {
        var archive = _dir.Write("a.zip", ZipFixtures.Archive(("x", "1")));
        var blocker = _dir.Write("blocker", "a file where a folder is needed");
        var recorder = new UnzipRecorder();
        Assert.False(ZipUtility.UnzipFile(archive, Path.Combine(blocker, "out"), null, recorder));
        Assert.Equal(["finished False"], recorder.Events);
        Assert.Contains(_host.Errors, e => e.StartsWith("[ZipUtility.UnzipFile]: System.IO.", StringComparison.Ordinal));

        // A handle left open holds a shared lock that an exclusive open is refused by.
        using (new FileStream(archive, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
    }

    /// <summary>
    /// The archive has four entries but three files, and the post callbacks must fall in three
    /// different frames. Even the first file is finished later than the starting frame, so the call
    /// returns before it has written a whole file.
    /// </summary>
    [Fact]
    public void UnzipFileAsync_HandsControlBackOncePerFile()
    {
        var archive = ZipFixtures.Archive(("d/", ""), ("d/1", "1"), ("d/2", "2"), ("d/3", "3"));
        var recorder = new UnzipRecorder();
        var start = _host.Frame;
        var task = ZipUtility.UnzipFileAsync(archive, Output, null, recorder);
        Assert.False(task.IsCompleted);
        Assert.True(_host.Run(task));
        Assert.Equal(3, recorder.PostFrames.Distinct().Count());
        Assert.All(recorder.PostFrames, f => Assert.True(f > start));
        Assert.Equal("finished True", recorder.Events[^1]);
        Assert.Equal("3", File.ReadAllText(Path.Combine(Output, "d/3")));
    }

    [Fact]
    public void UnzipFileAsync_DamagedHeader_EndsTheTaskWithTheFailure()
    {
        // A valid local header signature followed by only two bytes: the entry is recognised, then
        // its header breaks off. The failure reaches the caller through the task, as the
        // synchronous byte variant throws it.
        var task = ZipUtility.UnzipFileAsync(new byte[] { 0x50, 0x4b, 0x03, 0x04, 1, 2 }, Output);
        Assert.ThrowsAny<Exception>(() => _host.Run(task));
        Assert.True(task.IsFaulted);
    }

    /// <summary>
    /// The order is that of the archive and not sorted, so "d/b" comes before "a"; the directory
    /// and the entry without a name are left out. Null input gives null, not an empty list.
    /// </summary>
    [Fact]
    public void GetZipFiles_ListsFileEntriesInArchiveOrder()
    {
        var archive = RawZip.Build(("d/", ""), ("d/b", "1"), ("", "x"), ("a", "2"));
        Assert.Equal(["d/b", "a"], ZipUtility.GetZipFiles(archive));
        Assert.Equal(["d/b", "a"], ZipUtility.GetZipFiles(new MemoryStream(archive)));
        Assert.Null(ZipUtility.GetZipFiles((byte[]?)null));
        Assert.Null(ZipUtility.GetZipFiles((Stream?)null));
    }

    /// <summary>
    /// ZipFile lists the central directory, and the codec reads names without the UTF-8 flag in
    /// code page 936, which the Chinese names need to compare equal.
    /// </summary>
    private static List<string> EntryNames(string archive)
    {
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive, StringCodec.FromCodePage(936));
        return zip.Cast<ZipEntry>().Select(e => e.Name).ToList();
    }
}
