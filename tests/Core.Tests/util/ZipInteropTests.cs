/*
 * Checks ZipUtility and ZipHelper against independent command-line programs in both directions, so
 * that an error shared by the project's own writer and reader cannot hide. Each test writes its
 * inputs into a temporary folder, runs one side through Tool, and compares names and contents with
 * the other side. Tool.Check fails the test on a nonzero exit code; Tool.Run hands the code back
 * where failure is expected or raw output is needed. The tool attributes name the programs that a
 * test depends on.
 */
using Lantern.Testing;
using Lantern.Testing.Files;
using Lantern.Testing.Tools;

namespace Core.Tests.Util;

/// <summary>Archives and gzip data exchanged with Info-ZIP zip/unzip and gzip/gunzip.</summary>
public sealed class ZipInteropTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly TempFolder _dir = new("util");

    public void Dispose()
    {
        _dir.Dispose();
        _host.Dispose();
    }

    [ToolTheory("unzip")]
    [InlineData(null)]
    [InlineData("pa55-word")]
    public void Zip_Output_IsListedAndExtractedByInfoZipUnzip(string? password)
    {
        var big = new byte[300_000];
        // The fixed seed gives the same bytes on each run, and random data hardly compresses, so
        // the file stays large inside the archive.
        new Random(5).NextBytes(big);
        _dir.Write("src/pkg/a.txt", "alpha");
        _dir.Write("src/pkg/sub/b.bin", big);
        _dir.Write("src/top.txt", "top");
        Assert.True(ZipUtility.Zip([_dir["src/pkg"], _dir["src/top.txt"]], _dir["out.zip"], password));

        var listing = Tool.Check("unzip", ["-Z1", _dir["out.zip"]]);
        // Names start at the packed folder itself, so src does not appear, and each directory has
        // an entry ahead of its contents.
        Assert.Equal(["pkg/", "pkg/a.txt", "pkg/sub/", "pkg/sub/b.bin", "top.txt"], listing.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        var arguments = new List<string> { "-q" };
        if (password is not null)
        {
            // Passing the password as an argument keeps unzip from prompting for it, which would
            // stall an unattended run.
            arguments.AddRange(["-P", password]);
        }

        arguments.AddRange([_dir["out.zip"], "-d", _dir["x"]]);
        Tool.Check("unzip", arguments);
        Assert.Equal("alpha", File.ReadAllText(_dir["x/pkg/a.txt"]));
        Assert.Equal(big, File.ReadAllBytes(_dir["x/pkg/sub/b.bin"]));
        Assert.Equal("top", File.ReadAllText(_dir["x/top.txt"]));
    }

    [ToolFact("unzip")]
    public void Zip_WithPassword_IsRefusedByUnzipWithAnotherPassword()
    {
        _dir.Write("f.txt", "secret data");
        Assert.True(ZipUtility.Zip([_dir["f.txt"]], _dir["out.zip"], "right"));
        // Uses Run because a nonzero exit code is the expected result here, and Check would fail
        // on it.
        var (code, _, _) = Tool.Run("unzip", ["-q", "-P", "wrong", _dir["out.zip"], "-d", _dir["x"]]);
        Assert.NotEqual(0, code);
    }

    [ToolTheory("zip")]
    [InlineData(null)]
    [InlineData("zip-pass")]
    public void UnzipFile_ReadsInfoZipArchivesWithDirectoryEntries(string? password)
    {
        _dir.Write("tree/root.txt", "r");
        _dir.Write("tree/d/e/deep.txt", new string('z', 20_000));
        var arguments = new List<string> { "-q", "-r" };
        if (password is not null)
        {
            arguments.AddRange(["-P", password]);
        }

        arguments.AddRange([_dir["info.zip"], "tree"]);
        // Runs inside the temporary folder so that the stored names start with tree/ and not with
        // a longer path.
        Tool.Check("zip", arguments, _dir.Path);

        var recorder = new UnzipRecorder();
        Assert.True(ZipUtility.UnzipFile(_dir["info.zip"], _dir["out"], password, recorder));
        Assert.Equal("r", File.ReadAllText(_dir["out/tree/root.txt"]));
        Assert.Equal(new string('z', 20_000), File.ReadAllText(_dir["out/tree/d/e/deep.txt"]));
        // Sorted because zip adds files in the order the file system lists them. Directory entries
        // are present in the archive but are not returned.
        Assert.Equal(["tree/d/e/deep.txt", "tree/root.txt"], ZipUtility.GetZipFiles(File.ReadAllBytes(_dir["info.zip"]), password)!.Order(StringComparer.Ordinal));

        Assert.True(_host.Run(ZipUtility.UnzipFileAsync(File.ReadAllBytes(_dir["info.zip"]), _dir["async"], password)));
        Assert.Equal("r", File.ReadAllText(_dir["async/tree/root.txt"]));
    }

    [ToolFact("zipinfo", "unzip", "python3")]
    public void Zip_ChineseNames_AreReadAlikeByZipinfoPythonAndTheShell()
    {
        _dir.Write("资源/图片.png", "图");
        _dir.Write("资源/子目录/说明.txt", "说明");
        _dir.Write("顶层.txt", "顶");
        Assert.True(ZipUtility.Zip([_dir["资源"], _dir["顶层.txt"]], _dir["cn.zip"]));
        string[] names = ["资源/", "资源/图片.png", "资源/子目录/", "资源/子目录/说明.txt", "顶层.txt"];

        // zipinfo prints the central directory's name bytes as they are.
        var (code, output, stdout) = Tool.Run("zipinfo", ["-1", _dir["cn.zip"]]);
        Assert.True(code == 0, output);
        // Decodes the raw bytes, because the text in output was read as UTF-8 and would be garbled
        // for GBK names. On .NET, code page 936 is available only once the code pages provider has
        // been registered.
        Assert.Equal(names, System.Text.Encoding.GetEncoding(936).GetString(stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // zipfile reads names without bit 11 in the given code page, and on reading a member refuses a local
        // header whose name differs from the central directory's.
        var python = PythonNames(_dir["cn.zip"]);
        // The 0 says that the UTF-8 flag, bit 11, is clear, so readers must be told the code page.
        // A directory has no text, and its line ends after the space.
        Assert.Equal(names.Select(n => n + " 0 " + (n.EndsWith('/') ? string.Empty : File.ReadAllText(_dir[n]))), python);

        Assert.True(ZipUtility.UnzipFile(_dir["cn.zip"], _dir["x"]));
        Assert.Equal("说明", File.ReadAllText(_dir["x/资源/子目录/说明.txt"]));
        Assert.Equal(names.Where(n => !n.EndsWith('/')), ZipUtility.GetZipFiles(File.ReadAllBytes(_dir["cn.zip"])));

        // unzip's test run warns, and exits with 1, when a local header's name differs from the central directory's.
        var test = Tool.Check("unzip", ["-t", _dir["cn.zip"]]);
        Assert.DoesNotContain("mismatching", test, StringComparison.Ordinal);
    }

    /// <summary>Each entry as Python's zipfile reads it: name (GBK code page), the UTF-8 flag bit and the text of a file.</summary>
    internal static string[] PythonNames(string archive)
    {
        // Writes UTF-8 bytes straight to the output buffer, so the result does not depend on the
        // console's encoding. Each entry takes one line, so the packed texts must contain no line
        // break.
        const string Script = """
            import sys, zipfile
            with zipfile.ZipFile(sys.argv[1], metadata_encoding="gbk") as z:
                for i in z.infolist():
                    data = "" if i.is_dir() else z.read(i).decode("utf-8")
                    line = "%s %d %s\n" % (i.filename, (i.flag_bits >> 11) & 1, data)
                    sys.stdout.buffer.write(line.encode("utf-8"))
            """;
        var (code, output, _) = Tool.Run("python3", ["-c", Script, archive]);
        Assert.True(code == 0, output);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [ToolFact("gzip", "gunzip")]
    public void Compress_IsReadByGunzip_AndGzipOutputByDecompress()
    {
        var text = string.Concat(Enumerable.Repeat("中文 gzip 行\n", 500));
        var raw = System.Text.Encoding.UTF8.GetBytes(text);

        // Goes through standard input and output as bytes, so no text decoding can alter the data
        // before it is compared.
        var (code, output, stdout) = Tool.Run("gunzip", ["-c"], stdin: ZipHelper.Compress(raw));
        Assert.True(code == 0, output);
        Assert.Equal(raw, stdout);

        var gz = _dir.Write("t.txt", raw);
        // Without -k, gzip would delete its input; the packed copy appears beside it with .gz
        // added.
        Tool.Check("gzip", ["-9", "-k", gz]);
        Assert.Equal(raw, ZipHelper.Decompress(File.ReadAllBytes(gz + ".gz")));
        Assert.Equal(text, ZipHelper.GZipDecompressString(Convert.ToBase64String(File.ReadAllBytes(gz + ".gz"))));
    }

    [ToolFact("gzip", "gunzip")]
    public void Compress_EmptyArray_IsAGzipStreamForGunzip_AndGzipOfNothingDecompressesEmpty()
    {
        // Empty data must still produce a full gzip member, since gunzip reports an unexpected end
        // of file when it is given no bytes.
        var (code, output, stdout) = Tool.Run("gunzip", ["-c"], stdin: ZipHelper.Compress([]));
        Assert.True(code == 0, output);
        Assert.Empty(stdout);

        var empty = _dir.Write("empty.txt", []);
        Tool.Check("gzip", ["-k", empty]);
        Assert.Empty(ZipHelper.Decompress(File.ReadAllBytes(empty + ".gz")));
    }
}
