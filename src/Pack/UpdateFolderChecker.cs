/*
 * Validates one version of an update folder, first the catalogue's records and then the bytes they
 * point to. The static Check makes a new instance per call and Run drives the rest; the checks
 * share one list that Fail appends to, so a finding seldom stops later checks. A missing,
 * unparseable or null catalogue does end the run early. CheckFileRecords has to come before the
 * other record checks, because it leaves out paths that must not be resolved and builds the
 * path-to-record dictionary they use. Loose files and zip entries both end in CheckBundleBytes.
 */
using ICSharpCode.SharpZipLib.Zip;
using Lantern.Engine;

namespace Lantern.Pack;

/// <summary>
/// Checks an update folder against what the shell relies on and names every violation: the catalogue
/// and its digest, lowercase unique relative paths, sizes, tagged bundle files that open as bundles, the
/// manifest bundle, no other asset under the manifest's short name, packages whose entries are their listed
/// files with each directory before its files, and the SHA-256 of every file, package and package entry
/// whose record carries one. A catalogue the shell would refuse is reported, never thrown on.
/// </summary>
internal sealed class UpdateFolderChecker
{
    private readonly List<string> _violations = [];
    /// <summary>
    /// Catalogue paths are relative to this platform folder, not to the folder the caller passes
    /// in.
    /// </summary>
    private readonly string _platformFolder;

    private UpdateFolderChecker(string folder) => _platformFolder = Path.Combine(folder, UpdateLayout.PlatformFolder);

    /// <summary>
    /// Returns the violations in the order they were found, empty when there are none. With a null
    /// progress, Run substitutes one that writes to TextWriter.Null.
    /// </summary>
    public static List<string> Check(string folder, string version, PackProgress? progress = null)
    {
        var checker = new UpdateFolderChecker(folder);
        checker.Run(version, progress);
        return checker._violations;
    }

    private void Run(string version, PackProgress? progress)
    {
        var catalogueFile = Path.Combine(_platformFolder, UpdateLayout.CatalogueName(version));
        if (!File.Exists(catalogueFile))
        {
            Fail("The catalogue " + UpdateLayout.PlatformFolder + "/" + UpdateLayout.CatalogueName(version) + " is missing.");
            return;
        }

        var text = File.ReadAllText(catalogueFile);
        // Runs before parsing, so a wrong digest is reported even when the catalogue cannot be
        // read as JSON.
        CheckDigest(version, text);
        UpdateConfig? catalogue;
        try
        {
            catalogue = JsonMapper.ToObject<UpdateConfig>(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
        {
            Fail("The catalogue is not valid JSON for the shell: " + e.Message);
            return;
        }

        // The JSON literal null parses without an exception but gives no object.
        if (catalogue is null)
        {
            Fail("The catalogue is empty (null).");
            return;
        }

        var files = CheckFileRecords(catalogue);
        CheckPackageRecords(catalogue, files);
        // Files that exist only inside a package are left to CheckPackage. One that is both loose
        // and packaged has each copy checked.
        var loose = files.Values.Where(f => File.Exists(Resolve(f.path!))).ToList();
        progress ??= new PackProgress(TextWriter.Null, interactive: false);
        progress.ForEach("Checking bundle files", "loose bundle files checked", loose, CheckBundleFile);
        // The raw list still holds the null records, unsafe paths and missing packages that
        // CheckPackageRecords reported, so they are filtered out again before a package is opened.
        var present = (catalogue.zips ?? []).Where(z => IsSafe(z?.path) && File.Exists(Resolve(z!.path!))).ToList();
        progress.ForEach("Checking zip packages", "zip packages checked", present, z => CheckPackage(z, files));
        CheckManifestPresent(files);
    }

    private void CheckDigest(string version, string text)
    {
        var digestFile = Path.Combine(_platformFolder, UpdateLayout.DigestName(version));
        if (!File.Exists(digestFile))
        {
            Fail("The digest file " + UpdateLayout.DigestName(version) + " is missing.");
            return;
        }

        var digest = File.ReadAllText(digestFile);
        var expected = CatalogueText.Digest(text);
        // The comparison is exact, so even a trailing line break in the digest file is a
        // violation; Printable makes it visible in the message.
        if (digest != expected)
        {
            Fail("The digest file " + UpdateLayout.DigestName(version) + " holds '" + Printable(digest) + "' but the catalogue's digest is '" + expected + "' (16 lowercase hex digits, no line break).");
        }
    }

    /// <summary>
    /// Returns the records whose paths passed CheckPath, keyed by exact path. A record with a
    /// missing tag, a negative size or uppercase letters is reported but stays in, so that its
    /// bytes are still checked.
    /// </summary>
    private Dictionary<string, DownAssetsInfo> CheckFileRecords(UpdateConfig catalogue)
    {
        var files = new Dictionary<string, DownAssetsInfo>(StringComparer.Ordinal);
        foreach (var file in catalogue.files ?? [])
        {
            if (!CheckPath(file?.path, "file"))
            {
                continue;
            }

            // The first record of a path wins. A duplicate still has its own tag, size sign and
            // hash text checked below, but later comparisons with real bytes use the first one.
            if (!files.TryAdd(file!.path!, file))
            {
                Fail("The file path " + file.path + " is listed more than once.");
            }

            if (!UpdateLayout.HasTag(file.path!, out _))
            {
                Fail("The file " + file.path + " has no tag ('-' and 16 lowercase hex digits) before its extension.");
            }

            if (file.size < 0)
            {
                Fail("The file " + file.path + " has a negative size.");
            }

            CheckHashText(file, "file");
            CheckShortName(file.path!);
        }

        return files;
    }

    private void CheckPackageRecords(UpdateConfig catalogue, Dictionary<string, DownAssetsInfo> files)
    {
        var packages = new HashSet<string>(StringComparer.Ordinal);
        // Known files that at least one package lists, across all packages. This rests on the
        // lists alone; CheckPackage later tests whether the entries are really there.
        var brought = new HashSet<string>(StringComparer.Ordinal);
        foreach (var package in catalogue.zips ?? [])
        {
            if (!CheckPath(package?.path, "package"))
            {
                continue;
            }

            // Packages and files share one folder, so a package may not reuse a file's path
            // either. Add comes first in the condition so that the path is recorded in both cases.
            if (!packages.Add(package!.path!) || files.ContainsKey(package.path!))
            {
                Fail("The package path " + package.path + " is used more than once (by a package or a file).");
            }

            CheckSize(package.path!, package.size, "package");
            CheckHashText(package, "package");
            // Starts empty for each package: a path repeated within one package is a violation,
            // while the same path in two packages is not.
            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var path in package.files ?? [])
            {
                if (string.IsNullOrEmpty(path))
                {
                    Fail("The package " + package.path + " lists a file with no path.");
                }
                else if (!listed.Add(path))
                {
                    Fail("The package " + package.path + " lists " + path + " more than once.");
                }
                else if (!files.ContainsKey(path))
                {
                    Fail("The package " + package.path + " lists " + path + ", which the catalogue's files do not.");
                }
                else
                {
                    brought.Add(path);
                }
            }
        }

        foreach (var file in files.Values)
        {
            // A loose copy must have the recorded size whether or not a package lists the file
            // too. Without a loose copy, some package has to list it.
            if (File.Exists(Resolve(file.path!)))
            {
                CheckSize(file.path!, file.size, "file");
            }
            else if (!brought.Contains(file.path!))
            {
                Fail("The file " + file.path + " is missing and no package brings it.");
            }
        }
    }

    /// <summary>
    /// The size was already compared in CheckPackageRecords. The SHA-256 covers the whole file with
    /// its leading filler, unlike the tag, which covers the bundle alone.
    /// </summary>
    private void CheckBundleFile(DownAssetsInfo file)
    {
        var bytes = File.ReadAllBytes(Resolve(file.path!));
        if (HashMismatch(file.sha256, ContentHash.Of(bytes)) is { } mismatch)
        {
            Fail("The file " + file.path + mismatch);
        }

        CheckBundleBytes(file.path!, bytes);
    }

    private void CheckBundleBytes(string path, byte[] bytes)
    {
        // The filler length depends on the path: for "a/b-0123456789abcdef.png", which has 24
        // characters, UpdateCommand writes 24 bytes ahead of the bundle.
        var skip = UpdateLayout.FillerLength(path);
        // Data shorter than its filler becomes null here instead of failing on the range, and is
        // reported below together with data that does not parse.
        var bundle = bytes.Length < skip ? null : bytes[skip..];
        var contents = bundle is null ? null : BundleContents.Parse(bundle);
        var logical = UpdateLayout.LogicalPathOf(path);
        if (contents is null)
        {
            Fail("The file " + path + " is not a bundle after its " + skip + " leading bytes (cut, damaged or another format).");
            return;
        }

        // A name without a well-formed tag is passed over, since CheckFileRecords reports that for
        // catalogue files.
        if (UpdateLayout.HasTag(path, out var tag) && tag != UpdateLayout.Tag(bundle))
        {
            Fail("The file " + path + " is tagged " + tag + " but its bundle's digest starts " + UpdateLayout.Tag(bundle) + ".");
        }

        if (contents.Name != logical)
        {
            Fail("The file " + path + " holds the bundle '" + contents.Name + "' but maps to '" + logical + "'.");
        }

        // The manifest bundle's asset has a fixed name; any other bundle's asset is named after
        // its logical path.
        var expectedAsset = logical == UpdateLayout.ManifestLogicalPath ? AssetBundle.ManifestAssetName : logical;
        if (!contents.Entries.Any(e => e.Name == expectedAsset))
        {
            Fail("The bundle in " + path + " holds no asset named '" + expectedAsset + "'.");
        }
    }

    private void CheckPackage(ZipConfig package, Dictionary<string, DownAssetsInfo> files)
    {
        if (HashMismatch(package.sha256, ContentHash.OfFile(Resolve(package.path!))) is { } mismatch)
        {
            Fail("The package " + package.path + mismatch);
        }

        // Empty paths were reported with the records; kept here, they would be reported again as
        // having no entry.
        var listed = new HashSet<string>((package.files ?? []).Where(p => !string.IsNullOrEmpty(p)), StringComparer.Ordinal);
        // Holds the directory entries met so far, so the check on a file depends on the order of
        // entries in the archive.
        var directories = new HashSet<string>(StringComparer.Ordinal);
        var found = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var stream = File.OpenRead(Resolve(package.path!));
            using var zip = new ZipInputStream(stream, ZipUtility.Codec);
            while (zip.GetNextEntry() is { } entry)
            {
                var name = entry.Name;
                // A directory entry ends in '/', which IsSafe would refuse as an empty last
                // segment, so the slash is trimmed first.
                if (!name.StartsWith(UpdateLayout.EntryPrefix, StringComparison.Ordinal) || !IsSafe(name.TrimEnd('/')))
                {
                    Fail("The package " + package.path + " holds the entry " + name + ", which is not under " + UpdateLayout.EntryPrefix + " or leaves it.");
                    continue;
                }

                if (entry.IsDirectory)
                {
                    directories.Add(name);
                    continue;
                }

                // Names just the outermost missing directory, so a file gives at most one such
                // violation. The directory is not added afterwards, so further files under it are
                // reported too.
                var missingDirectory = Ancestors(name).FirstOrDefault(d => !directories.Contains(d));
                if (missingDirectory is not null)
                {
                    Fail("The package " + package.path + " holds " + name + " before the directory entry " + missingDirectory + ".");
                }

                var path = name[UpdateLayout.EntryPrefix.Length..];
                if (!listed.Contains(path))
                {
                    Fail("The package " + package.path + " holds " + path + ", which its files list does not name.");
                }

                found.Add(path);
                // Hashing and parsing need the whole entry, so it is unpacked into memory; damaged
                // data can throw here and is caught below.
                using var content = new MemoryStream();
                zip.CopyTo(content);
                CheckEntry(package.path!, path, content.ToArray(), files);
            }
        }
        catch (Exception e) when (e is ICSharpCode.SharpZipLib.SharpZipBaseException or IOException or InvalidDataException)
        {
            Fail("The package " + package.path + " cannot be read as a zip archive: " + e.Message);
            // Entries after the failure were not reached, so going on would wrongly report them as
            // absent. Violations found before it remain.
            return;
        }

        foreach (var path in listed.Where(p => !found.Contains(p)))
        {
            Fail("The package " + package.path + " lists " + path + " but holds no entry for it.");
        }
    }

    private void CheckEntry(string package, string path, byte[] bytes, Dictionary<string, DownAssetsInfo> files)
    {
        // An entry the catalogue does not know leaves file null: size and hash are skipped, but
        // its bytes must still be a valid bundle.
        if (files.TryGetValue(path, out var file) && file.size != bytes.Length)
        {
            Fail("The catalogue gives " + path + " " + file.size + " bytes, but the package " + package + " holds " + bytes.Length + ".");
        }

        if (file is not null && HashMismatch(file.sha256, ContentHash.Of(bytes)) is { } mismatch)
        {
            Fail("The entry " + path + " of the package " + package + mismatch);
        }

        CheckBundleBytes(path, bytes);
    }

    /// <summary>An update with files needs the manifest to load any of them; an update of no files is a valid "nothing new".</summary>
    private void CheckManifestPresent(Dictionary<string, DownAssetsInfo> files)
    {
        // For example, "assets/android-0123456789abcdef" loses its 17 tag characters and maps to
        // "assets/android".
        if (files.Count > 0 && !files.Keys.Any(p => UpdateLayout.LogicalPathOf(p) == UpdateLayout.ManifestLogicalPath))
        {
            Fail("The catalogue lists no manifest bundle (" + UpdateLayout.ManifestLogicalPath + " with its tag).");
        }
    }

    /// <summary>A hash is optional, but one that is there must be 64 lowercase hex digits: the shell checks every copy against it.</summary>
    private void CheckHashText(DownAssetsInfo record, string what)
    {
        if (record.sha256 is not null && !IsHash(record.sha256))
        {
            Fail("The " + what + " " + record.path + " has the SHA-256 '" + Printable(record.sha256) + "', which is not 64 lowercase hex digits.");
        }
    }

    /// <summary>The shell finds the manifest by its short name, and a later file of the same short name takes its place.</summary>
    private void CheckShortName(string path)
    {
        // For example, "assets/icons/android-0123456789abcdef.png" maps to
        // "assets/icons/android.png" with the short name "android", and clashes. Case is ignored
        // because paths with uppercase letters are still checked. A name too short for a tag gives
        // null and is skipped.
        var logical = UpdateLayout.LogicalPathOf(path);
        if (logical is not null && logical != UpdateLayout.ManifestLogicalPath
            && string.Equals(UpdateLayout.ShortName(logical), UpdateLayout.ManifestShortName, StringComparison.OrdinalIgnoreCase))
        {
            Fail("The file " + path + " maps to " + logical + ", whose short name '" + UpdateLayout.ManifestShortName
                + "' is the manifest bundle's; the shell would take it for the manifest. Rename the asset.");
        }
    }

    /// <summary>The end of a violation when <paramref name="actual"/> is not the well-formed hash the record gives; null when it is, or when there is none to compare.</summary>
    private static string? HashMismatch(string? expected, string? actual) =>
        expected is not null && IsHash(expected) && actual is not null && actual != expected
            ? " has the SHA-256 " + actual + " but the catalogue gives " + expected + "."
            : null;

    /// <summary>
    /// HashMismatch uses this too, so a malformed hash is reported once by CheckHashText and not
    /// again as a mismatch.
    /// </summary>
    private static bool IsHash(string text) => text.Length == 64 && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>
    /// Returns false when the path cannot be used at all, and callers then skip the record.
    /// Uppercase letters are reported but still return true.
    /// </summary>
    private bool CheckPath(string? path, string what)
    {
        if (string.IsNullOrEmpty(path))
        {
            Fail("A " + what + " record has no path.");
            return false;
        }

        if (!IsSafe(path))
        {
            Fail("The " + what + " path " + path + " is absolute, uses '\\' or climbs out of the folder.");
            return false;
        }

        if (!string.Equals(path, path.ToLowerInvariant(), StringComparison.Ordinal))
        {
            Fail("The " + what + " path " + path + " is not lowercase.");
        }

        return true;
    }

    private void CheckSize(string path, long size, string what)
    {
        var file = Resolve(path);
        if (!File.Exists(file))
        {
            // The word passed in also decides the outcome: a missing package is a violation here,
            // while a missing file is judged by CheckPackageRecords, since a package may bring it.
            if (what == "package")
            {
                Fail("The package " + path + " is missing.");
            }

            return;
        }

        var length = new FileInfo(file).Length;
        if (length != size)
        {
            Fail("The " + what + " " + path + " is " + length + " bytes long but the catalogue gives " + size + ".");
        }
    }

    /// <summary>Safe as the shell judges it, and written in the one form the shell and every static host agree on.</summary>
    private static bool IsSafe(string? path) =>
        UpdateLayout.PathProblem(path) is null && !path!.Contains('\\', StringComparison.Ordinal)
        && path.Split('/').All(s => s.Length > 0 && s != ".");

    /// <summary>
    /// Yields each parent directory from the outermost inwards, with its slash: "x/a/b.png" gives
    /// "x/" and then "x/a/". A name without a slash gives nothing.
    /// </summary>
    private static IEnumerable<string> Ancestors(string entryName)
    {
        for (var slash = entryName.IndexOf('/'); slash >= 0; slash = entryName.IndexOf('/', slash + 1))
        {
            yield return entryName[..(slash + 1)];
        }
    }

    private static string Printable(string text) => text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>
    /// Path.Combine drops the platform folder when the second part is absolute, so pass only paths
    /// that went through CheckPath or IsSafe.
    /// </summary>
    private string Resolve(string path) => Path.Combine(_platformFolder, path);

    private void Fail(string violation) => _violations.Add(violation);
}
