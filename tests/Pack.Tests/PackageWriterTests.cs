/*
 * Checks that non-ASCII entry names in an update package are read the same by two independent zip
 * readers. The test writes a small resource folder, builds an update from it and takes the
 * expected names from the update's catalogue. It then compares them with zipinfo's raw output, and
 * zipinfo's names with those Python's zipfile decodes.
 */
using System.Text;
using Lantern.Testing;
using Lantern.Testing.Files;
using Lantern.Testing.Processes;
using Lantern.Testing.Tools;

namespace Lantern.Pack.Tests;

public sealed class PackageWriterTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly TempFolder _folder = new("pack-names");

    public void Dispose()
    {
        _folder.Dispose();

        _host.Dispose();
    }

    [ToolFact("zipinfo", "python3")]
    public void Packages_WithChineseNames_AreReadAlikeByZipinfoAndPython()
    {
        var resources = Path.Combine(_folder.Path, "resources");
        Write(resources, "界面/按钮.txt", "按钮");
        Write(resources, "界面/图标/主页.txt", "主页");
        Write(resources, "文本.txt", "文本");
        Write(resources, ResourcesCommand.AssetListFile, "[]");
        var output = Path.Combine(_folder.Path, "update");
        // The size limit is far above the three short texts, so they end up in one package, as
        // Assert.Single below requires.
        UpdateCommand.Run(resources, "1.0.0", output, 1_000_000, null, new PackProgress(TextWriter.Null, interactive: false));
        Assert.Empty(UpdateFolderChecker.Check(output, "1.0.0"));

        var android = Path.Combine(output, "Android");
        var catalogue = JsonMapper.ToObject<UpdateConfig>(File.ReadAllText(Path.Combine(android, "Update-1.0.0.json")))!;
        var package = Assert.Single(catalogue.zips);
        Assert.Contains(package.files, f => f.StartsWith("assets/resources/界面/图标/主页-", StringComparison.Ordinal));
        var archive = Path.Combine(android, package.path!);

        // zipinfo prints the central directory's names as stored; they must be the code page's bytes.
        var (code, text, stdout) = Run("zipinfo", "-1", archive);
        Assert.True(code == 0, text);
        // The raw bytes are decoded here because Text was read as UTF-8, which garbles these
        // names. .NET knows code page 936 only once an encoding provider is registered, so that
        // must have happened by now.
        var zipinfoNames = Encoding.GetEncoding(936).GetString(stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The catalogue lists files only, so directory entries are dropped first; sorting both
        // sides leaves the archive's order out of the comparison.
        Assert.Equal(package.files.Select(f => "HotfixResources/" + f).Order(StringComparer.Ordinal), zipinfoNames.Where(n => !n.EndsWith('/')).Order(StringComparer.Ordinal));
        Assert.Contains("HotfixResources/assets/resources/界面/图标/", zipinfoNames);

        // zipfile decodes names without bit 11 in the code page and refuses a local header that names another entry.
        const string Script = """
            import sys, zipfile
            with zipfile.ZipFile(sys.argv[1], metadata_encoding="gbk") as z:
                for i in z.infolist():
                    z.read(i)
                    sys.stdout.buffer.write(("%s %d\n" % (i.filename, (i.flag_bits >> 11) & 1)).encode("utf-8"))
            """;
        var (pythonCode, pythonText, _) = Run("python3", "-c", Script, archive);
        Assert.True(pythonCode == 0, pythonText);
        // The " 0" is bit 11, which must be clear for each entry. Both tools list the archive in
        // its own order, so nothing is sorted, and since the text includes standard error, even a
        // warning from Python fails the test.
        Assert.Equal(zipinfoNames.Select(n => n + " 0"), pythonText.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static (int Code, string Text, byte[] Stdout) Run(string tool, params string[] arguments)
    {
        var (code, errors, stdout) = ChildProcess.RunBinary(tool, arguments);
        // Text appends the errors to the output so that a failed assertion shows both; Stdout
        // keeps the bytes for names that are not UTF-8.
        return (code, Encoding.UTF8.GetString(stdout) + errors, stdout);
    }
}
