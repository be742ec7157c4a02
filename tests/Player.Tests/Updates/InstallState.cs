/*
 * Judges from the files in a hot-update directory alone how far an update's download and unpacking
 * have got. Of goes through the catalogue's packages, then its loose files: a whole item adds its
 * full size, an unfinished one the length of its temporary file, which TempLength also counts. A
 * packaged file is in place when it exists with the catalogue's length; its bytes are not
 * compared.
 */
namespace Lantern.Player.Tests.Updates;

/// <summary>How far a data directory has got with installing an update, read from its files.</summary>
internal sealed record InstallState(long FetchedBytes, int Temps, int Parts, int PackagesWaiting, int PackagedInPlace, bool EverythingFetched)
{
    /// <summary>A download was under way: a temporary file holds part of an item.</summary>
    public bool DownloadCutShort => Temps > 0;

    /// <summary>Every item arrived, but a package still waits for files of it to be unpacked.</summary>
    public bool UnpackCutShort => EverythingFetched && PackagesWaiting > 0;

    public static InstallState Of(string hotfixDirectory, UpdateFolder update)
    {
        long fetched = 0;
        var temps = 0;
        // Without a local catalogue this is false from the start, and the &= below can only clear
        // it.
        var everything = File.Exists(Path.Combine(hotfixDirectory, UpdateFolder.CatalogueName));
        foreach (var package in update.Packages)
        {
            var unpacked = package.Files.All(path => IsInPlace(hotfixDirectory, update, path));
            // The zip may be gone once its files are unpacked, so either one proves the download.
            var whole = File.Exists(Path.Combine(hotfixDirectory, package.Path)) || unpacked;
            fetched += whole ? package.Size : TempLength(hotfixDirectory, package.Path, ref temps);
            everything &= whole;
        }

        foreach (var file in update.LooseFiles)
        {
            var whole = File.Exists(Path.Combine(hotfixDirectory, file.Path));
            fetched += whole ? file.Size : TempLength(hotfixDirectory, file.Path, ref temps);
            everything &= whole;
        }

        // A zip still lying beside files that are all in place is not waiting.
        var waiting = update.Packages.Count(p => File.Exists(Path.Combine(hotfixDirectory, p.Path)) && !p.Files.All(path => IsInPlace(hotfixDirectory, update, path)));
        return new InstallState(
            fetched,
            temps,
            update.PackagedFiles.Count(path => File.Exists(Path.Combine(hotfixDirectory, path) + ".part")),
            waiting,
            update.PackagedFiles.Count(path => IsInPlace(hotfixDirectory, update, path)),
            everything);
    }

    public override string ToString() =>
        FetchedBytes + " bytes fetched, " + Temps + " temporary, " + Parts + " part, " + PackagedInPlace + " packaged files in place, "
        + PackagesWaiting + " packages waiting" + (EverythingFetched ? ", everything fetched" : "");

    private static bool IsInPlace(string hotfixDirectory, UpdateFolder update, string path)
    {
        var info = new FileInfo(Path.Combine(hotfixDirectory, path));
        return info.Exists && info.Length == update.Files.First(f => f.Path == path).Size;
    }

    /// <summary>
    /// Called only for items that are not whole, so a temporary file beside a whole item goes
    /// uncounted.
    /// </summary>
    private static long TempLength(string hotfixDirectory, string path, ref int temps)
    {
        var info = new FileInfo(Path.Combine(hotfixDirectory, path) + ".temp");
        if (!info.Exists)
        {
            return 0;
        }

        temps++;
        return info.Length;
    }
}
