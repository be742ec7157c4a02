namespace Lantern.Pack.Tests;

public sealed class UpdateFolderCheckerTests : IDisposable
{
    private readonly UpdateFixture _update = new();

    public void Dispose() => _update.Dispose();

    public static TheoryData<string, string> Breakages => new()
    {
        { "uppercase path", "not lowercase" },
        { "size mismatch", "bytes long but the catalogue gives" },
        { "package file listed twice", "more than once" },
        { "digest wrong", "digest file" },
        { "path climbs out", "climbs out" },
        { "package without directory entries", "before the directory entry" },
        { "damaged bundle", "is not a bundle" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Check_BrokenFolder_NamesTheViolation(string breakage, string expected)
    {
        Break(breakage);

        var violations = UpdateFolderChecker.Check(_update.Output, UpdateFixture.Version);

        Assert.Contains(violations, v => v.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Run_BrokenFolder_ExitsWithOne()
    {
        File.WriteAllText(_update.DigestPath, "0000000000000000\n");
        var output = new StringWriter();

        Assert.Equal(1, VerifyCommand.Run(_update.Output, UpdateFixture.Version, new PackProgress(output, false)));
        Assert.Contains("violation: The digest file", output.ToString(), StringComparison.Ordinal);
    }

    private void Break(string breakage)
    {
        var catalogue = _update.Catalogue;
        var loose = catalogue.files.First(f => File.Exists(Path.Combine(_update.Android, f.path!)));
        switch (breakage)
        {
            case "uppercase path":
                var upper = loose.path!.ToUpperInvariant();
                File.Move(Path.Combine(_update.Android, loose.path!), Path.Combine(_update.Android, "moved"));
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_update.Android, upper))!);
                File.Move(Path.Combine(_update.Android, "moved"), Path.Combine(_update.Android, upper));
                loose.path = upper;
                _update.Rewrite(catalogue);
                break;
            case "size mismatch":
                loose.size += 1;
                _update.Rewrite(catalogue);
                break;
            case "package file listed twice":
                catalogue.zips[0].files.Add(catalogue.zips[0].files[0]);
                _update.Rewrite(catalogue);
                break;
            case "digest wrong":
                File.WriteAllText(_update.DigestPath, File.ReadAllText(_update.DigestPath).ToUpperInvariant());
                break;
            case "path climbs out":
                catalogue.files.Add(new DownAssetsInfo("../../evil-0123456789abcdef.txt") { size = 1 });
                _update.Rewrite(catalogue);
                break;
            case "package without directory entries":
                RepackWithoutDirectories(catalogue.zips[0]);
                catalogue.zips[0].size = new FileInfo(Path.Combine(_update.Android, catalogue.zips[0].path!)).Length;
                _update.Rewrite(catalogue);
                break;
            case "damaged bundle":
                var file = Path.Combine(_update.Android, loose.path!);
                var bytes = File.ReadAllBytes(file);
                bytes[^3] ^= 0xFF;
                File.WriteAllBytes(file, bytes);
                break;
        }
    }

    private void RepackWithoutDirectories(ZipConfig package)
    {
        var path = Path.Combine(_update.Android, package.path!);
        var entries = new List<(string Name, byte[] Bytes)>();
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(path))
        {
            foreach (ICSharpCode.SharpZipLib.Zip.ZipEntry entry in zip)
            {
                if (entry.IsFile)
                {
                    using var stream = zip.GetInputStream(entry);
                    using var copy = new MemoryStream();
                    stream.CopyTo(copy);
                    entries.Add((entry.Name, copy.ToArray()));
                }
            }
        }

        using var output = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(File.Create(path));
        foreach (var (name, bytes) in entries)
        {
            output.PutNextEntry(new ICSharpCode.SharpZipLib.Zip.ZipEntry(name));
            output.Write(bytes);
        }
    }
}
