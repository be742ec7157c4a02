using ICSharpCode.SharpZipLib.Zip;
using Lantern.Testing.Files;

namespace Lantern.Pack.Tests;

/// <summary>Packing the same inputs twice gives the same bytes, so a repacked, unchanged game brings players no download.</summary>
public sealed class ReproducibleTests : IDisposable
{
    private readonly TempFolder _root = new("repro");

    public void Dispose() => _root.Dispose();

    [Fact]
    public void PackSample_Twice_WritesByteIdenticalFiles()
    {
        var first = PackSample("first");
        var second = PackSample("second");

        var files = Listing(first);
        Assert.Equal(files, Listing(second));
        Assert.Contains(files, f => f.EndsWith(CodeCommand.SignatureFile, StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(".zip", StringComparison.Ordinal));
        Assert.All(files, f => Assert.True(
            File.ReadAllBytes(Path.Combine(first, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, f))), f + " differs between the two packings."));
    }

    [Fact]
    public void PackSample_Packages_CarryTheFixedEntryTime()
    {
        var packed = PackSample("packed");
        var packages = Directory.GetFiles(Path.Combine(packed, "update", "Android"), "*.zip");

        Assert.NotEmpty(packages);
        foreach (var package in packages)
        {
            using var zip = new ZipFile(package);
            Assert.All(zip.Cast<ZipEntry>(), e => Assert.Equal(ZipUtility.ReproducibleEntryTime, e.DateTime));
        }
    }

    [Theory]
    [InlineData("0", "1970-01-01")]
    [InlineData("1766448000", "2025-12-23")]
    public void DefaultDate_SourceDateEpochSet_IsThatDay(string epoch, string expected)
    {
        var before = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        Environment.SetEnvironmentVariable("SOURCE_DATE_EPOCH", epoch);
        try
        {
            Assert.Equal(expected, ResourcesCommand.DefaultDate());
        }
        finally
        {
            Environment.SetEnvironmentVariable("SOURCE_DATE_EPOCH", before);
        }
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("-5")]
    [InlineData("99999999999999")]
    public void DefaultDate_SourceDateEpochMalformed_IsRefusedNamingIt(string epoch)
    {
        var before = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        Environment.SetEnvironmentVariable("SOURCE_DATE_EPOCH", epoch);
        try
        {
            Assert.Contains("SOURCE_DATE_EPOCH", Assert.Throws<PackException>(ResourcesCommand.DefaultDate).Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("SOURCE_DATE_EPOCH", before);
        }
    }

    /// <summary>The sample's own build steps on a copy of its resources: code package, asset list, then an update of them.</summary>
    private string PackSample(string name)
    {
        var folder = _root[name];
        var resources = Path.Combine(folder, "resources");
        var sample = Path.Combine(RepositoryRoot(), "samples", "Sample");
        CopyTree(Path.Combine(sample, "Resources"), resources);
        var assembly = Path.Combine(sample, "bin", Configuration, "net10.0", "Hotfix.dll");
        CodeCommand.Run(assembly, resources, null, null, TextWriter.Null);
        ResourcesCommand.Run(resources, "1", "2024-01-01", TextWriter.Null);
        UpdateCommand.Run(resources, "1", Path.Combine(folder, "update"), UpdateCommand.DefaultZipSize, null, new PackProgress(TextWriter.Null, interactive: false));
        return folder;
    }

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    private static List<string> Listing(string folder) =>
        [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal)];

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Lantern.sln")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new InvalidOperationException("The tests run outside the repository.");
    }
}
