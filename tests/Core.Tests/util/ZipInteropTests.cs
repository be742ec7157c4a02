using Lantern.Testing;

namespace Core.Tests.Util;

/// <summary>Archives and gzip data exchanged with Info-ZIP zip/unzip and gzip/gunzip.</summary>
public sealed class ZipInteropTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        _dir.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("pa55-word")]
    public void Zip_Output_IsListedAndExtractedByInfoZipUnzip(string? password)
    {
        var big = new byte[300_000];
        new Random(5).NextBytes(big);
        _dir.Write("src/pkg/a.txt", "alpha");
        _dir.Write("src/pkg/sub/b.bin", big);
        _dir.Write("src/top.txt", "top");
        Assert.True(ZipUtility.Zip([_dir["src/pkg"], _dir["src/top.txt"]], _dir["out.zip"], password));

        var listing = Tool.Check("unzip", ["-Z1", _dir["out.zip"]]);
        Assert.Equal(["pkg/", "pkg/a.txt", "pkg/sub/", "pkg/sub/b.bin", "top.txt"], listing.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        var arguments = new List<string> { "-q" };
        if (password is not null)
        {
            arguments.AddRange(["-P", password]);
        }

        arguments.AddRange([_dir["out.zip"], "-d", _dir["x"]]);
        Tool.Check("unzip", arguments);
        Assert.Equal("alpha", File.ReadAllText(_dir["x/pkg/a.txt"]));
        Assert.Equal(big, File.ReadAllBytes(_dir["x/pkg/sub/b.bin"]));
        Assert.Equal("top", File.ReadAllText(_dir["x/top.txt"]));
    }

    [Fact]
    public void Zip_WithPassword_IsRefusedByUnzipWithAnotherPassword()
    {
        _dir.Write("f.txt", "secret data");
        Assert.True(ZipUtility.Zip([_dir["f.txt"]], _dir["out.zip"], "right"));
        var (code, _, _) = Tool.Run("unzip", ["-q", "-P", "wrong", _dir["out.zip"], "-d", _dir["x"]]);
        Assert.NotEqual(0, code);
    }

    [Theory]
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
        Tool.Check("zip", arguments, _dir.Path);

        var recorder = new UnzipRecorder();
        Assert.True(ZipUtility.UnzipFile(_dir["info.zip"], _dir["out"], password, recorder));
        Assert.Equal("r", File.ReadAllText(_dir["out/tree/root.txt"]));
        Assert.Equal(new string('z', 20_000), File.ReadAllText(_dir["out/tree/d/e/deep.txt"]));
        Assert.Equal(["tree/d/e/deep.txt", "tree/root.txt"], ZipUtility.GetZipFiles(File.ReadAllBytes(_dir["info.zip"]), password)!.Order(StringComparer.Ordinal));

        Assert.True(_host.Run(ZipUtility.UnzipFileAsync(File.ReadAllBytes(_dir["info.zip"]), _dir["async"], password)));
        Assert.Equal("r", File.ReadAllText(_dir["async/tree/root.txt"]));
    }

    [Fact]
    public void Compress_IsReadByGunzip_AndGzipOutputByDecompress()
    {
        var text = string.Concat(Enumerable.Repeat("中文 gzip 行\n", 500));
        var raw = System.Text.Encoding.UTF8.GetBytes(text);

        var (code, output, stdout) = Tool.Run("gunzip", ["-c"], stdin: ZipHelper.Compress(raw));
        Assert.True(code == 0, output);
        Assert.Equal(raw, stdout);

        var gz = _dir.Write("t.txt", raw);
        Tool.Check("gzip", ["-9", "-k", gz]);
        Assert.Equal(raw, ZipHelper.Decompress(File.ReadAllBytes(gz + ".gz")));
        Assert.Equal(text, ZipHelper.GZipDecompressString(Convert.ToBase64String(File.ReadAllBytes(gz + ".gz"))));
    }
}
