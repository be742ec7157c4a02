/*
 * Checks the file helper on real files and folders: path formatting, listing, reading, writing,
 * hashing, copying, sizing and above all deleting. Each test case builds its own tree in a
 * temporary folder, calls the helper and then inspects the disk with the platform's file classes,
 * not with the helper itself. Asynchronous forms are run to their end by the host, which also
 * supplies the frame count and the error log. The deletion tests place links to folders outside
 * the tree, because following one would destroy data that does not belong to it.
 */
using Lantern.Engine;
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Core.Tests.Util;

public sealed class FileHelperTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly TempFolder _dir = new("util");

    public void Dispose()
    {
        _dir.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void PathMembers_FollowThePersistentRoot()
    {
        Assert.Equal(Platform.PersistentDataPath, FileHelper.ROOT_PATH);
        // The result ends with a slash, so callers can append a file name directly.
        Assert.Equal(FileHelper.ROOT_PATH + "/HotfixResources/", FileHelper.DataPath("HotfixResources"));
        Assert.Equal("Android", FileHelper.GetPlatformFolder());
        // The Windows constant holds "Android" too, so both platforms share one resource folder
        // name.
        Assert.Equal(("Android", "IOS", "Android"), (FileHelper.Android, FileHelper.IOS, FileHelper.Windows));
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData("", "", "")]
    [InlineData("a\\b\\c", "a/b/c", "a\\b\\c")]
    [InlineData("a/b/", "a/b/", "a/b")]
    [InlineData("a//", "a//", "a/")]
    public void FormatPathAndFormatDir_FollowTheirRules(string? path, string? formatted, string? dir)
    {
        // FormatPath only turns backslashes into slashes. FormatDir only drops one trailing slash,
        // so "a//" becomes "a/", and it leaves backslashes alone. Null and empty text come back as
        // they are.
        Assert.Equal(formatted, FileHelper.FormatPath(path!));
        Assert.Equal(dir, FileHelper.FormatDir(path!));
    }

    [Fact]
    public void GetFileName_ListsOnlyFilesDirectlyInside()
    {
        _dir.Write("a.txt");
        _dir.Write("sub/b.txt");
        // The helper appends to the caller's list, so earlier entries must survive.
        var names = new List<string> { "kept" };
        FileHelper.GetFileName(_dir.Path, names);
        Assert.Equal(["kept", _dir["a.txt"]], names);
    }

    [Fact]
    public void GetFileName_MissingDirectory_Throws()
    {
        Assert.Throws<DirectoryNotFoundException>(() => FileHelper.GetFileName(_dir["none"], []));
    }

    [Fact]
    public void GetDirectory_ListsOwnFilesBeforeEachSubtree()
    {
        _dir.Write("top.txt");
        _dir.Write("s/one.txt");
        _dir.Write("s/t/two.txt");
        var names = new List<string>();
        FileHelper.GetDirectory(_dir.Path, names);
        // A directory's own files come before those of its subdirectories, hence the exact order.
        Assert.Equal([_dir["top.txt"], _dir["s/one.txt"], _dir["s/t/two.txt"]], names);
    }

    [Theory]
    [InlineData("PNG", "png", 0)]
    [InlineData(".PNG", ".png", 2)]
    [InlineData(".txt", ".txt", 1)]
    public void GetFiles_LowersTheCallersListAndComparesWithTheDot(string extension, string lowered, int kept)
    {
        _dir.Write("a.png");
        _dir.Write("d/b.Png");
        _dir.Write("c.txt");
        var extensions = new List<string> { extension };
        var files = FileHelper.GetFiles(_dir.Path, extensions);
        // The caller's list itself is changed to lower case. Extensions are compared with their
        // dot, so "png" matches nothing while ".png" finds both a.png and d/b.Png.
        Assert.Equal([lowered], extensions);
        Assert.Equal(kept, files.Count);
    }

    [Fact]
    public void GetFiles_WithStart_CutsThatManyCharacters()
    {
        _dir.Write("a.png");
        // Only the length of the last argument counts: five characters are cut from the front of
        // each path, whether or not they equal "12345".
        var files = FileHelper.GetFiles(_dir.Path, [".png"], "12345");
        Assert.Equal([_dir["a.png"][5..]], files);
    }

    [Fact]
    public void GetDirectoryParent_IsTheFullParentPath()
    {
        Assert.Equal(_dir.Path, FileHelper.GetDirectoryParent(_dir["child"]));
    }

    [Fact]
    public void CreateDir_MakesMissingParents_AndLeavesAnExistingDirectoryAlone()
    {
        FileHelper.CreateDir(_dir["a/b/c"], isSetAttr: true);
        Assert.True(Directory.Exists(_dir["a/b/c"]));

        var existing = new DirectoryInfo(_dir["a"]);
        existing.Attributes |= FileAttributes.Hidden;
        var before = existing.Attributes;
        FileHelper.CreateDir(_dir["a"], isSetAttr: true);
        // DirectoryInfo caches its attributes, so without a refresh the comparison would see the
        // old values.
        existing.Refresh();
        Assert.Equal(before, existing.Attributes);
    }

    [Fact]
    public void CreateOrReplaceFile_CreatesTheParentAndWritesUtf8WithoutMark()
    {
        FileHelper.CreateOrReplaceFile(_dir["new/t.txt"], "中文");
        Assert.Equal("中文"u8.ToArray(), File.ReadAllBytes(_dir["new/t.txt"]));
        FileHelper.CreateOrReplaceFile(_dir["new/b.bin"], [1, 2]);
        Assert.Equal([1, 2], File.ReadAllBytes(_dir["new/b.bin"]));
    }

    [Fact]
    public void CreateOrReplaceFileAsync_ShorterContent_CutsTheFile()
    {
        var path = _dir.Write("f.bin", new byte[10]);
        // Three bytes over ten: a write that did not cut the file would leave seven old bytes at
        // the end.
        _host.Run(FileHelper.CreateOrReplaceFileAsync(path, new byte[] { 7, 8, 9 }));
        Assert.Equal([7, 8, 9], File.ReadAllBytes(path));

        _host.Run(FileHelper.CreateOrReplaceFileAsync(_dir["deep/t.txt"], "é"));
        Assert.Equal("é"u8.ToArray(), File.ReadAllBytes(_dir["deep/t.txt"]));
    }

    [Fact]
    public void Readers_MissingFile_GiveNullOrZero()
    {
        var missing = _dir["missing"];
        Directory.CreateDirectory(_dir["folder"]);
        // A path that names a folder is treated just like a missing file.
        foreach (var path in new[] { missing, _dir["folder"] })
        {
            Assert.False(FileHelper.Exists(path));
            Assert.Null(FileHelper.ReadAllText(path));
            Assert.Null(FileHelper.ReadAllBytes(path));
            Assert.Null(FileHelper.ReadBytes(path, 0));
            Assert.Null(FileHelper.GetMD5(path));
            Assert.Equal(0, FileHelper.GetFileSize(path));
            Assert.Null(_host.Run(FileHelper.ReadAllTextAsync(path)));
            Assert.Null(_host.Run(FileHelper.ReadBytesAsync(path, 0)));
            Assert.Null(_host.Run(FileHelper.GetMD5Async(path)));
            Assert.Equal(0, _host.Run(FileHelper.GetFileSizeAsync(path)));
        }
    }

    [Fact]
    public void Readers_ReadWholeFilesAndTails()
    {
        var path = _dir.Write("f.bin", [1, 2, 3, 4]);
        var empty = _dir.Write("e.bin", []);
        Assert.Equal([1, 2, 3, 4], FileHelper.ReadAllBytes(path));
        Assert.Equal([3, 4], FileHelper.ReadBytes(path, 2));
        // An offset equal to the length gives an empty array, which differs from the null for a
        // missing file. One beyond the length throws.
        Assert.Empty(FileHelper.ReadBytes(path, 4)!);
        Assert.Equal([2, 3, 4], _host.Run(FileHelper.ReadBytesAsync(path, 1)));
        Assert.Equal(4, FileHelper.GetFileSize(path));
        Assert.Equal(0, FileHelper.GetFileSize(empty));
        Assert.Throws<ArgumentOutOfRangeException>(() => FileHelper.ReadBytes(path, 5));
    }

    [Fact]
    public void TextReaders_DifferOnTheByteOrderMark()
    {
        var path = _dir.Write("bom.txt", [0xEF, 0xBB, 0xBF, (byte)'a']);
        // The synchronous reader drops the byte order mark, while the asynchronous one keeps it as
        // the first character. Switching between them can therefore break comparisons or parsers.
        Assert.Equal("a", FileHelper.ReadAllText(path));
        Assert.Equal("\uFEFFa", _host.Run(FileHelper.ReadAllTextAsync(path)));
    }

    [Fact]
    public void GetMD5_IsLowerCaseHexOfTheBytes()
    {
        const string AbcDigest = "900150983cd24fb0d6963f7d28e17f72";
        var path = _dir.Write("abc.txt", "abc");
        // A byte array is hashed as content, whereas a string is taken as a path. The digest is in
        // lower case, unlike that of GetMD5_32.
        Assert.Equal(AbcDigest, FileHelper.GetMD5("abc"u8.ToArray()));
        Assert.Equal(AbcDigest, FileHelper.GetMD5(path));
        Assert.Equal(AbcDigest, _host.Run(FileHelper.GetMD5Async(path)));
    }

    [Fact]
    public void DeleteFile_TellsWhetherItDeleted()
    {
        var path = _dir.Write("f");
        Assert.True(FileHelper.DeleteFile(path));
        Assert.False(FileHelper.DeleteFile(path));
    }

    [Fact]
    public void DeleteAllFile_EmptiesTheDirectoryAndKeepsIt()
    {
        _dir.Write("root/a");
        _dir.Write("root/s/t/b");
        FileHelper.DeleteAllFile(_dir["root"]);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir["root"]));
        // A missing directory is accepted without an exception.
        FileHelper.DeleteAllFile(_dir["none"]);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DeleteAllFile_WithDeleteEmpty_PrunesTheEmptiedDirectories(bool deleteEmpty, bool subdirectoriesStay)
    {
        _dir.Write("root/a");
        _dir.Write("root/s/t/b");
        FileHelper.DeleteAllFile(_dir["root"], deleteEmpty);
        Assert.Empty(Directory.EnumerateFiles(_dir["root"], "*", SearchOption.AllDirectories));
        // Files go in both cases; the flag only decides whether the emptied subdirectories go too.
        // The root stays either way.
        Assert.Equal(subdirectoriesStay, Directory.Exists(_dir["root/s/t"]));
        Assert.True(Directory.Exists(_dir["root"]));
    }

    [Fact]
    public void DeleteAllFileAsync_ReportsEachDeletedFileOnItsOwnFrame()
    {
        _dir.Write("root/a");
        _dir.Write("root/b");
        _dir.Write("root/s/c");
        var reports = new List<(int Index, int Count, int Frame)>();
        _host.Run(FileHelper.DeleteAllFileAsync(_dir["root"], deleteEmpty: true, (i, n) => reports.Add((i, n, Time.FrameCount))));
        // The index starts at 0 and the count is the total from the start, so a progress display
        // has to add one to the index.
        Assert.Equal([(0, 3), (1, 3), (2, 3)], reports.Select(r => (r.Index, r.Count)));
        // Three different frame numbers show that the work is spread out, with one deletion per
        // frame.
        Assert.Equal(3, reports.Select(r => r.Frame).Distinct().Count());
        Assert.False(Directory.Exists(_dir["root/s"]));
        Assert.True(Directory.Exists(_dir["root"]));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DeleteAllEmptyFolder_RemovesEmptyChainsDeepestFirst(bool deleteSelf, bool rootStays)
    {
        Directory.CreateDirectory(_dir["root/a/b/c"]);
        _dir.Write("root/k/keep.txt");
        Directory.CreateDirectory(_dir["root/k/empty"]);
        // Here a and b become empty only once the folder below them is gone, so the deletion has
        // to work from the deepest folder upwards.
        FileHelper.DeleteAllEmptyFolder(_dir["root/a"], deleteSelf);
        Assert.False(Directory.Exists(_dir["root/a/b"]));
        Assert.Equal(rootStays, Directory.Exists(_dir["root/a"]));

        // Even with deleteSelf the root stays, because k still holds a file; only k/empty goes.
        FileHelper.DeleteAllEmptyFolder(_dir["root"], deleteSelf: true);
        Assert.False(Directory.Exists(_dir["root/k/empty"]));
        Assert.True(File.Exists(_dir["root/k/keep.txt"]));
    }

    [Fact]
    public void AddAllFolder_FillsOneListPerDepth()
    {
        Directory.CreateDirectory(_dir["a/b"]);
        Directory.CreateDirectory(_dir["c"]);
        // The caller supplies the list for depth 0; the helper adds the deeper ones.
        var lists = new List<List<string>> { new() };
        FileHelper.AddAllFolder(new DirectoryInfo(_dir.Path), 0, lists);
        Assert.Equal(4, lists.Count);
        Assert.Equal([_dir["a"], _dir["c"]], lists[1].Order());
        Assert.Equal([_dir["a/b"]], lists[2]);
        // Folder a/b sits at depth 2 and has no children, yet visiting it still adds an empty list
        // for depth 3.
        Assert.Empty(lists[3]);
    }

    [Fact]
    public void DeleteDir_RemovesTheTree_AndWritesFailuresToStandardOutput()
    {
        _dir.Write("tree/a");
        _dir.Write("tree/s/b");
        FileHelper.DeleteDir(_dir["tree"]);
        Assert.False(Directory.Exists(_dir["tree"]));

        var output = new StringWriter();
        // Console output is shared by the whole process, so the original writer is put back in the
        // finally block even if the call throws.
        var original = Console.Out;
        Console.SetOut(output);
        try
        {
            FileHelper.DeleteDir(_dir["none"]);
        }
        finally
        {
            Console.SetOut(original);
        }

        Assert.Contains("none", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void DeleteDir_LinkToOutsideDirectory_RemovesOnlyTheLink()
    {
        var outside = _dir.Write("outside/keep.txt");
        Directory.CreateDirectory(_dir["tree"]);
        Directory.CreateSymbolicLink(_dir["tree/link"], _dir["outside"]);
        FileHelper.DeleteDir(_dir["tree"]);
        Assert.False(Directory.Exists(_dir["tree"]));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void DeleteDir_PathIsLinkToDirectory_RemovesOnlyTheLink()
    {
        var outside = _dir.Write("outside/keep.txt");
        Directory.CreateSymbolicLink(_dir["link"], _dir["outside"]);
        FileHelper.DeleteDir(_dir["link"]);
        // LinkTarget reads the link itself and is null only when no link is left at that path.
        Assert.Null(new DirectoryInfo(_dir["link"]).LinkTarget);
        Assert.False(Path.Exists(_dir["link"]));
        Assert.True(File.Exists(outside));
    }

    /// <summary>Every deleting form run over a tree holding links to a folder and to a file outside it.</summary>
    public static TheoryData<string> DeletingForms => ["DeleteDir", "DeleteAllFile", "DeleteAllFile(false)", "DeleteAllFile(true)", "DeleteAllFileAsync(false)", "DeleteAllFileAsync(true)"];

    [Theory]
    [MemberData(nameof(DeletingForms))]
    public void DeletingForms_LinksInsideTheTree_RemovedAsLinksNeverFollowed(string form)
    {
        // The outside folder holds a file and an empty subfolder, so both following a link to
        // delete files and following it to prune folders would show.
        var outsideFile = _dir.Write("outside/keep.txt");
        Directory.CreateDirectory(_dir["outside/empty"]);
        var lone = _dir.Write("lone.txt");
        _dir.Write("tree/own.txt");
        _dir.Write("tree/s/own.txt");
        Directory.CreateSymbolicLink(_dir["tree/s/dirlink"], _dir["outside"]);
        Directory.CreateSymbolicLink(_dir["tree/toplink"], _dir["outside"]);
        File.CreateSymbolicLink(_dir["tree/filelink"], lone);
        var reports = new List<(int Index, int Count)>();

        switch (form)
        {
            case "DeleteDir":
                FileHelper.DeleteDir(_dir["tree"]);
                break;
            case "DeleteAllFile":
                FileHelper.DeleteAllFile(_dir["tree"]);
                break;
            case "DeleteAllFile(false)":
            case "DeleteAllFile(true)":
                FileHelper.DeleteAllFile(_dir["tree"], form.Contains("true", StringComparison.Ordinal));
                break;
            default:
                _host.Run(FileHelper.DeleteAllFileAsync(_dir["tree"], form.Contains("true", StringComparison.Ordinal), (i, n) => reports.Add((i, n))));
                // The five entries are two own files and three links. A link counts as one entry,
                // and the files behind it are not counted.
                Assert.Equal(Enumerable.Range(0, 5).Select(i => (i, 5)), reports);
                break;
        }

        Assert.True(File.Exists(outsideFile));
        Assert.True(Directory.Exists(_dir["outside/empty"]));
        Assert.True(File.Exists(lone));
        Assert.Null(new FileInfo(_dir["tree/s/dirlink"]).LinkTarget);
        Assert.Null(new FileInfo(_dir["tree/toplink"]).LinkTarget);
        Assert.Null(new FileInfo(_dir["tree/filelink"]).LinkTarget);
        // DeleteDir removes the tree itself, and enumerating a missing folder would throw, hence
        // the check first.
        Assert.Empty(Directory.Exists(_dir["tree"]) ? Directory.EnumerateFiles(_dir["tree"], "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void DeleteAllEmptyFolder_LinkToOutsideEmptyFolders_LeavesThem()
    {
        Directory.CreateDirectory(_dir["outside/empty"]);
        Directory.CreateDirectory(_dir["tree/empty"]);
        Directory.CreateSymbolicLink(_dir["tree/link"], _dir["outside"]);
        FileHelper.DeleteAllEmptyFolder(_dir["tree"], deleteSelf: false);
        Assert.True(Directory.Exists(_dir["outside/empty"]));
        // The empty folder inside the tree must go, which proves that the helper really ran and
        // spared only what lies behind the link.
        Assert.False(Directory.Exists(_dir["tree/empty"]));
    }

    [Theory]
    [InlineData(true, "dest/x/f.txt", "dest/x/s/g.txt")]
    [InlineData(false, "dest/f.txt", "dest/s/g.txt")]
    public void CopyDir_CopiesTheFolderOrItsContents(bool isCopyRootDir, string file, string nested)
    {
        _dir.Write("x/f.txt", "new");
        _dir.Write("x/s/g.txt");
        // An older file already stands at the target, so the test also shows that copying
        // overwrites it.
        _dir.Write(file, "old");
        Assert.True(FileHelper.CopyDir(_dir["x"], _dir["dest"], isCopyRootDir));
        Assert.Equal("new", File.ReadAllText(_dir[file]));
        Assert.True(File.Exists(_dir[nested]));
    }

    [Fact]
    public void CopyFolder_MissingSource_LogsAndGivesFalse()
    {
        Assert.False(FileHelper.CopyFolder(_dir["none"], _dir["dest"]));
        Assert.False(FileHelper.CopyFolder2(_dir["none"], _dir["dest"]));
        // The shorter prefix matches the messages of both CopyFolder and CopyFolder2, one each.
        Assert.Equal(2, _host.Errors.Count(e => e.StartsWith("[FileHelper.CopyFolder", StringComparison.Ordinal)));
    }

    [Fact]
    public void CalcTotalSize_SumsListedExtensionsAndReportsRunningTotals()
    {
        _dir.Write("a.bin", new byte[3]);
        _dir.Write("s/b.BIN", new byte[4]);
        _dir.Write("c.txt", new byte[100]);
        var totals = new List<long>();
        var extensions = new List<string> { ".Bin" };
        Assert.Equal(7, _host.Run(FileHelper.CalcTotalSize(_dir.Path, extensions, totals.Add)));
        // The callback gets the running sum and not the single size: 3 after the first file, then
        // 3 + 4 = 7. The text file is left out because its extension is not listed.
        Assert.Equal([3, 7], totals);
        Assert.Equal([".bin"], extensions);
        // Without a list every file counts: 3 + 4 + 100 = 107.
        Assert.Equal(107, _host.Run(FileHelper.CalcTotalSize(_dir.Path, null, null)));
        Assert.Equal(0, _host.Run(FileHelper.CalcTotalSize(_dir["none"], null, null)));
    }
}
