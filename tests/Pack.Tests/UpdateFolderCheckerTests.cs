/*
 * Checks that UpdateFolderChecker, and VerifyCommand on top of it, accept a good update folder and
 * name what is wrong with a bad one. Each test case gets a fresh UpdateFixture, damages it on disk
 * or in its catalogue, runs the check and looks for a piece of the expected message. Break causes
 * faults by name, while BreakHash causes faults that only a hash comparison can notice. Changes to
 * the catalogue go through Rewrite or are followed by a new digest, so that a stale digest does
 * not add a violation of its own.
 */
namespace Lantern.Pack.Tests;

public sealed class UpdateFolderCheckerTests : IDisposable
{
    private readonly UpdateFixture _update = new();

    public void Dispose() => _update.Dispose();

    /// <summary>
    /// Pairs a case name in Break with part of the message it must cause. A name that Break does
    /// not know changes nothing, so its test fails for want of a violation.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "uppercase path", "not lowercase" },
        { "size mismatch", "bytes long but the catalogue gives" },
        { "package file listed twice", "more than once" },
        { "digest wrong", "digest file" },
        { "path climbs out", "climbs out" },
        { "package without directory entries", "before the directory entry" },
        { "damaged bundle", "is not a bundle" },
        { "hash not lowercase hex", "not 64 lowercase hex digits" },
        { "asset named like the manifest", "short name 'android' is the manifest bundle's" },
    };

    /// <summary>Catalogues the shell's mapper accepts, each with what verify must say instead of throwing.</summary>
    public static TheoryData<string, string> OddCatalogues => new()
    {
        { """{"files":[null],"zips":[null]}""", "A package record has no path" },
        { """{"files":[{"size":3}],"zips":[]}""", "A file record has no path" },
        { """{"files":[],"zips":[{"path":"p-0123456789abcdef.zip","size":1,"files":null}]}""", "is missing" },
        { """{"files":[],"zips":[{"path":"p-0123456789abcdef.zip","size":1,"files":[null,""]}]}""", "lists a file with no path" },
        { """{"files":[{"path":"a\u0000-0123456789abcdef.txt","size":1,"sha256":null}]}""", "is missing and no package brings it" },
        { "null", "empty (null)" },
        { "[]", "not valid JSON" },
    };

    /// <summary>The shell reads a catalogue of no files as "nothing new", so it needs no manifest either.</summary>
    [Theory]
    [InlineData("""{"files":[],"zips":null}""")]
    [InlineData("""{"files":null,"zips":[]}""")]
    [InlineData("{}")]
    public void Check_CatalogueOfNoFiles_FollowsEveryRule(string text)
    {
        File.WriteAllText(_update.CataloguePath, text);
        // Written by hand because the catalogue must keep its exact text, which Rewrite would
        // replace with serialised output.
        File.WriteAllText(_update.DigestPath, text.GetMD5_16().ToLowerInvariant());

        // The fixture's files are still on disk although the catalogue no longer lists them, so
        // the result also shows that unlisted files are not reported.
        Assert.Empty(UpdateFolderChecker.Check(_update.Output, UpdateFixture.Version));
    }

    [Theory]
    [MemberData(nameof(OddCatalogues))]
    public void Check_OddCatalogue_ReportsInsteadOfThrowing(string text, string expected)
    {
        File.WriteAllText(_update.CataloguePath, text);
        File.WriteAllText(_update.DigestPath, text.GetMD5_16().ToLowerInvariant());

        var violations = UpdateFolderChecker.Check(_update.Output, UpdateFixture.Version);

        // Other violations may be reported beside the expected one; what matters is that the check
        // returns them instead of throwing.
        Assert.Contains(violations, v => v.Contains(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("loose file")]
    [InlineData("package")]
    [InlineData("package entry")]
    public void Check_ContentThatDiffersFromItsHash_NamesThePathAndBothHashes(string target)
    {
        // BreakHash has already changed the folder when it returns, so the check below sees the
        // damage.
        var (path, expected, actual) = BreakHash(target);

        var violations = UpdateFolderChecker.Check(_update.Output, UpdateFixture.Version);

        // Exactly one violation is allowed, so the damage must leave size, digest, archive
        // structure and bundle readable.
        var violation = Assert.Single(violations);
        Assert.Contains(path, violation, StringComparison.Ordinal);
        Assert.Contains(expected, violation, StringComparison.Ordinal);
        Assert.Contains(actual, violation, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_CatalogueWithoutHashes_FollowsEveryRuleAndSaysNothingOfHashes()
    {
        var catalogue = _update.Catalogue;
        foreach (var record in catalogue.files.Concat(catalogue.zips))
        {
            // Hashes are optional in a catalogue: null must pass without a violation, and the
            // output must not mention them either.
            record.sha256 = null;
        }

        _update.Rewrite(catalogue);
        var output = new StringWriter();

        Assert.Equal(0, VerifyCommand.Run(_update.Output, UpdateFixture.Version, new PackProgress(output, false)));
        Assert.DoesNotContain("SHA", output.ToString(), StringComparison.OrdinalIgnoreCase);
    }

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
        // The text has the length of a digest but does not match the catalogue, which stays as it
        // was.
        File.WriteAllText(_update.DigestPath, "0000000000000000\n");
        var output = new StringWriter();

        // The exit code is 1 when there are violations and 0 when there are none, as the test
        // without hashes shows.
        Assert.Equal(1, VerifyCommand.Run(_update.Output, UpdateFixture.Version, new PackProgress(output, false)));
        Assert.Contains("violation: The digest file", output.ToString(), StringComparison.Ordinal);
    }

    private void Break(string breakage)
    {
        // This is a separate copy read from disk, so the cases that edit it take effect only
        // through Rewrite.
        var catalogue = _update.Catalogue;
        // Picks a file that lies in the folder itself, not in a package, because several cases
        // move or change it directly.
        var loose = catalogue.files.First(f => File.Exists(Path.Combine(_update.Android, f.path!)));
        switch (breakage)
        {
            case "uppercase path":
                var upper = loose.path!.ToUpperInvariant();
                // The detour through "moved" takes the file out of the way first, since on a file
                // system that ignores case the old and the upper-case path are the same. Elsewhere
                // the upper-case directories do not exist yet, so they are created before the
                // second move.
                File.Move(Path.Combine(_update.Android, loose.path!), Path.Combine(_update.Android, "moved"));
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_update.Android, upper))!);
                File.Move(Path.Combine(_update.Android, "moved"), Path.Combine(_update.Android, upper));
                loose.path = upper;
                _update.Rewrite(catalogue);
                break;
            case "size mismatch":
                // Only the record changes, so the file is one byte shorter than the catalogue
                // says.
                loose.size += 1;
                _update.Rewrite(catalogue);
                break;
            case "package file listed twice":
                catalogue.zips[0].files.Add(catalogue.zips[0].files[0]);
                _update.Rewrite(catalogue);
                break;
            case "digest wrong":
                // The digits stay the same and only the case of the letters changes, so the
                // comparison has to be case-sensitive.
                File.WriteAllText(_update.DigestPath, File.ReadAllText(_update.DigestPath).ToUpperInvariant());
                break;
            case "path climbs out":
                // Starting from the Android folder, the two parent steps lead above the update's
                // output folder. The rest of the path has the usual hash and extension, and no
                // such file is created.
                catalogue.files.Add(new DownAssetsInfo("../../evil-0123456789abcdef.txt") { size = 1 });
                _update.Rewrite(catalogue);
                break;
            case "package without directory entries":
                RepackWithoutDirectories(catalogue.zips[0]);
                // The archive has a new length without its directory entries, so the size is read
                // after repacking to keep the size rule satisfied. The recorded hash stays old,
                // which may add a violation that the test tolerates.
                catalogue.zips[0].size = new FileInfo(Path.Combine(_update.Android, catalogue.zips[0].path!)).Length;
                _update.Rewrite(catalogue);
                break;
            case "hash not lowercase hex":
                loose.sha256 = loose.sha256!.ToUpperInvariant();
                _update.Rewrite(catalogue);
                break;
            case "asset named like the manifest":
                // Neither the folder nor the extension counts towards the short name, so this path
                // still clashes with the manifest bundle.
                catalogue.files.Add(new DownAssetsInfo("assets/resources/ui/android-0123456789abcdef.png") { size = 1 });
                _update.Rewrite(catalogue);
                break;
            case "damaged bundle":
                var file = Path.Combine(_update.Android, loose.path!);
                var bytes = File.ReadAllBytes(file);
                // Inverts the third byte from the end. The length, the catalogue and its digest
                // remain as they were, so only the content can give the damage away.
                bytes[^3] ^= 0xFF;
                File.WriteAllBytes(file, bytes);
                break;
        }
    }

    /// <summary>
    /// Changes bytes that only the hash notices (a loose file's filler, a package's entry time) or the hash a
    /// packaged file's record gives; returns the path named, the hash the catalogue expects and the actual one.
    /// </summary>
    private (string Path, string Expected, string Actual) BreakHash(string target)
    {
        var catalogue = _update.Catalogue;
        switch (target)
        {
            case "loose file":
                var loose = catalogue.files.First(f => File.Exists(Path.Combine(_update.Android, f.path!)));
                // Byte 0 belongs to the zero bytes before the bundle, so the bundle itself still
                // loads.
                return (loose.path!, loose.sha256!, FlipByte(loose.path!, 0));
            case "package":
                // The first local header's modification time: the archive still reads, with the same entries.
                var package = catalogue.zips[0];
                // In a local header the signature takes 4 bytes and the version, flags and method
                // 2 each, so the time starts at 4 + 2 + 2 + 2 = 10.
                return (package.path!, package.sha256!, FlipByte(package.path!, 10));
            default:
                // Changes the record instead of the packed bytes, because touching the archive
                // would break the package's own hash as well and give two violations.
                var packaged = catalogue.files.First(f => f.path == catalogue.zips[0].files[0]);
                // Kept before the record is overwritten: the untouched entry still has this hash,
                // so it is the actual one.
                var actual = packaged.sha256!;
                // A real hash of other content has the right form of 64 lowercase hex digits, so
                // only its value is wrong.
                packaged.sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("other"u8));
                _update.Rewrite(catalogue);
                return (packaged.path!, packaged.sha256, actual);
        }
    }

    private string FlipByte(string path, int offset)
    {
        var file = Path.Combine(_update.Android, path);
        var bytes = File.ReadAllBytes(file);
        // Flipping one bit always changes the byte and never the length, so the size check still
        // passes. The returned hash is that of the changed content.
        bytes[offset] ^= 0x01;
        File.WriteAllBytes(file, bytes);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
    }

    /// <summary>
    /// Rewrites the archive in place with its file entries only, keeping their names and order.
    /// </summary>
    private void RepackWithoutDirectories(ZipConfig package)
    {
        var path = Path.Combine(_update.Android, package.path!);
        var entries = new List<(string Name, byte[] Bytes)>();
        // The block closes the archive before File.Create empties the same path below, which is
        // why the entries are first copied into memory.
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

        // Disposing the stream at the end of the method completes the archive, so the caller can
        // read its final length afterwards.
        using var output = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(File.Create(path));
        foreach (var (name, bytes) in entries)
        {
            output.PutNextEntry(new ICSharpCode.SharpZipLib.Zip.ZipEntry(name));
            output.Write(bytes);
        }
    }
}
