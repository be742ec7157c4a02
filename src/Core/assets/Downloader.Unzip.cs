using ICSharpCode.SharpZipLib.Zip;
using Lantern.Engine;

public partial class Downloader
{
    /// <summary>Why the last <see cref="UnZipAllFileAsync"/> yielded false, for the player's screen; null after one that succeeded.</summary>
    public static string? UnzipError { get; private set; }

    /// <summary>The packages of the local catalogue whose files lie in the hot-update directory, in catalogue order.</summary>
    public static List<ZipConfig> GetZipConfigs()
    {
        var config = GetUpdateConfig();
        if (config is null)
        {
            return [];
        }

        return [.. (config.zips ?? []).Where(zip => File.Exists(FullName(zip.path!)))];
    }

    /// <summary>
    /// Unpacks the packages into the persistent root, one after another. <paramref name="unzipProgress"/> hears
    /// (null, 0) first, then (package path, share of all listed files done) after each file, then (null, 1).
    /// Each package's bytes and each file it brings are checked against the catalogue before they are used, and
    /// each file is moved into place only once whole. Yields false, without the last report, when a package is
    /// missing, damaged or refused or an entry could not be written; <see cref="UnzipError"/> says why, and the
    /// package stays for the next attempt unless its bytes were damaged (then it is fetched again).
    /// </summary>
    public static async Task<bool> UnZipAllFileAsync(List<ZipConfig> zips, Action<string?, double>? unzipProgress)
    {
        ArgumentNullException.ThrowIfNull(zips);
        UnzipError = null;
        var catalogue = CatalogueFiles(GetUpdateConfig());
        if (RefusePackages(zips, catalogue) is { } refusal)
        {
            return Unpacked(refusal);
        }

        unzipProgress?.Invoke(null, 0);
        long total = zips.Sum(zip => (long)(zip.files?.Count ?? 0));
        long done = 0;
        foreach (var zip in zips)
        {
            var callback = new OnUnzipCallback(_ =>
            {
                done++;
                unzipProgress?.Invoke(zip.path, done / (double)total);
            });
            if (await UnzipPackageAsync(zip, catalogue, callback) is { } failure)
            {
                return Unpacked(failure);
            }
        }

        unzipProgress?.Invoke(null, 1);
        return true;
    }

    /// <summary>
    /// Unpacks the packages of the local catalogue whose files are not all in place: an unpack that a kill or a full
    /// disk cut short. The launch sequence runs it before the loader maps the downloaded files.
    /// </summary>
    internal static async Task<bool> FinishUnpackAsync()
    {
        var config = GetUpdateConfig();
        var files = CatalogueFiles(config);
        var waiting = (config?.zips ?? []).Where(zip => IsWaiting(zip, files)).ToList();
        if (waiting.Count == 0)
        {
            return true;
        }

        Log.Warning("[Downloader.FinishUnpack]: " + waiting.Count + " package(s) of the update were not completely unpacked; unpacking them again.");
        return await UnZipAllFileAsync(waiting, null);
    }

    /// <summary>Deletes the file of the catalogue's package with exactly this path; anything else deletes nothing.</summary>
    public static void DeleteZip(string zipPath)
    {
        if (string.IsNullOrEmpty(zipPath) || GetUpdateConfig() is not { } config)
        {
            return;
        }

        var zip = (config.zips ?? []).FirstOrDefault(z => z.path == zipPath);
        if (zip is not null)
        {
            FileHelper.DeleteFile(FullName(zip.path!));
        }
    }

    /// <summary>A package lies in the hot-update directory while a file it brings is not in place with the catalogue's size.</summary>
    private static bool IsWaiting(ZipConfig zip, Dictionary<string, DownAssetsInfo> files) =>
        File.Exists(FullName(zip.path!)) && (zip.files ?? []).Any(path => files.TryGetValue(path, out var file) && !IsInPlace(file));

    /// <summary>A catalogue file is in place when a file of its size lies at its path.</summary>
    private static bool IsInPlace(DownAssetsInfo file)
    {
        var info = new FileInfo(FullName(file.path!));
        return info.Exists && info.Length == file.size;
    }

    private static bool Unpacked(string error)
    {
        UnzipError = error;
        Log.Error("[Downloader.UnZipAllFileAsync]: " + error);
        return false;
    }

    private static string? RefusePackages(List<ZipConfig> zips, Dictionary<string, DownAssetsInfo> catalogue)
    {
        try
        {
            CataloguePaths.Check(zips, "package list");
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }

        long needed = 0;
        foreach (var path in zips.SelectMany(zip => zip.files ?? []))
        {
            if (catalogue.TryGetValue(path, out var file) && !IsInPlace(file))
            {
                needed += file.size;
            }
        }

        var available = DiskSpace.Available(Loader.rootPath);
        return needed > available ? DiskSpace.Shortage(needed, available) : null;
    }

    /// <summary>The catalogue's files by path; empty without a catalogue.</summary>
    private static Dictionary<string, DownAssetsInfo> CatalogueFiles(UpdateConfig? config)
    {
        var files = new Dictionary<string, DownAssetsInfo>(StringComparer.Ordinal);
        foreach (var file in config?.files ?? [])
        {
            files.TryAdd(file.path!, file);
        }

        return files;
    }

    /// <summary>Unpacks one package after its checks; the reason it was not unpacked, or null.</summary>
    private static async Task<string?> UnzipPackageAsync(ZipConfig zip, Dictionary<string, DownAssetsInfo> catalogue, OnUnzipCallback callback)
    {
        var fullName = FullName(zip.path!);
        byte[]? bytes;
        try
        {
            bytes = await FileHelper.ReadAllBytesAsync(fullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "The package '" + zip.path + "' could not be read: " + e.Message;
        }

        if (bytes is null)
        {
            return "The package '" + zip.path + "' is not in the hot-update directory; download it first.";
        }

        // The download checked the package's bytes; they are checked again here only when some file it brings has no
        // hash of its own, and otherwise once an entry fails, to tell damage on the device from a bad package.
        var everyFileHashed = (zip.files ?? []).All(path => catalogue.TryGetValue(path, out var file) && !string.IsNullOrEmpty(file.sha256));
        if (!everyFileHashed && DamagedPackage(zip, fullName, bytes) is { } damaged)
        {
            return damaged;
        }

        var failure = PackageEntries.Refusal(bytes, zip.path!) ?? await UnpackAsync(zip, bytes, catalogue, callback);
        if (failure is not null && everyFileHashed)
        {
            failure = DamagedPackage(zip, fullName, bytes) ?? failure;
        }

        return failure;
    }

    private static async Task<string?> UnpackAsync(ZipConfig zip, byte[] bytes, Dictionary<string, DownAssetsInfo> catalogue, OnUnzipCallback callback)
    {
        var guard = new PackageGuard(catalogue);
        try
        {
            if (await ZipUtility.UnzipFileAsync(new MemoryStream(bytes, writable: false), FileHelper.ROOT_PATH, null, callback, guard))
            {
                return null;
            }
        }
        catch (Exception e) when (e is ZipException or IOException or InvalidDataException)
        {
            return "The package '" + zip.path + "' could not be unpacked: " + e.Message;
        }

        return guard.Failure is { } failure
            ? DiskSpace.Describe(failure, "The package '" + zip.path + "' could not be unpacked")
            : "The package '" + zip.path + "' could not be unpacked.";
    }

    /// <summary>A package whose bytes differ from the catalogue's hash is deleted, so that the next download fetches it again.</summary>
    private static string? DamagedPackage(ZipConfig zip, string fullName, byte[] bytes)
    {
        if (string.IsNullOrEmpty(zip.sha256))
        {
            return null;
        }

        var actual = ContentHash.Of(bytes);
        if (ContentHash.Matches(zip.sha256, actual))
        {
            return null;
        }

        FileHelper.DeleteFile(fullName);
        return "The package '" + zip.path + "' is damaged: its SHA-256 is " + actual + " but the catalogue gives " + zip.sha256
            + "; it was deleted and the next download fetches it again.";
    }

    /// <summary>Each file a package brings must be the catalogue's file, and not the copy set aside before.</summary>
    private sealed class PackageGuard(Dictionary<string, DownAssetsInfo> catalogue) : UnzipGuard
    {
        public override bool WantsHash(string entryName) => Lookup(entryName) is { sha256: { Length: > 0 } };

        public override string? Refusal(string entryName, string writtenPath, long length, string? sha256)
        {
            if (Lookup(entryName) is not { } file)
            {
                return null;
            }

            if (length != file.size)
            {
                return "The package entry '" + entryName + "' holds " + length + " bytes, but the catalogue gives " + file.path + " " + file.size + ".";
            }

            if (sha256 is not null && !ContentHash.Matches(file.sha256, sha256))
            {
                return "The package entry '" + entryName + "' has the SHA-256 " + sha256 + ", but the catalogue gives " + file.sha256 + ".";
            }

            return SetAside.IsRefusedCopy(file.path!, writtenPath, length, sha256) ? SetAside.Refused(file.path!) : null;
        }

        private DownAssetsInfo? Lookup(string entryName)
        {
            var name = FileHelper.FormatPath(entryName);
            var prefix = Loader.HotfixResources + "/";
            return name.StartsWith(prefix, StringComparison.Ordinal) && catalogue.TryGetValue(name[prefix.Length..], out var file) ? file : null;
        }
    }
}
