/*
 * Times one update twice against the same local server, first with curl and unzip, then with the
 * engine's downloader, and counts the frames the downloader used. RunAsync owns the scratch
 * folder: BuildUpdate fills its site part and returns the paths to fetch, ReferenceAsync fetches
 * and unpacks them, and RunOurs repeats the work through Downloader in a headless engine. Nothing
 * else here runs frames, so Drive and the download loop must pump them by calling
 * GameEngine.RunFrame. The first failure throws, and the folder is deleted either way.
 */
using System.Diagnostics;
using System.Globalization;
using Lantern.Engine;

namespace Lantern.Bench;

/// <summary>
/// A full headless hot update of a large update (20 packages of 10 MB, 200 loose files of 20 KB) from a
/// loopback asset server, beside curl fetching the same files one after another and unzip unpacking
/// the same packages; and the frames the download routine used per item. The catalogue carries every file's and
/// package's hash, so every check of a real update runs.
/// </summary>
internal sealed class UpdateBenchmark : IBenchmark
{
    /// <summary>
    /// Goes into the names of the catalogue and digest files and into the client's
    /// AssetsVersion.txt, so that the generated site and the client agree on the version.
    /// </summary>
    private const string Version = "bench";
    /// <summary>
    /// The packages hold 20 x 5 x 2 MB = 200 MB and the loose files 200 x 20 KB, about 4 MB.
    /// Description repeats these numbers as fixed text, so change them together.
    /// </summary>
    private static readonly Sizes Full = new(Packages: 20, FilesPerPackage: 5, PackageFileBytes: 2 * 1024 * 1024, LooseFiles: 200, LooseFileBytes: 20 * 1024);
    private static readonly Sizes Quick = new(Packages: 2, FilesPerPackage: 2, PackageFileBytes: 64 * 1024, LooseFiles: 10, LooseFileBytes: 4 * 1024);

    public string Name => "update";

    public string Description => "hot update of 20 x 10 MB packages and 200 x 20 KB files vs curl one after another plus unzip";

    public async Task RunAsync(BenchReport report, CancellationToken cancellationToken)
    {
        var work = Path.Combine(Path.GetTempPath(), "lantern-bench-update-" + Guid.NewGuid().ToString("N"));
        try
        {
            var site = Path.Combine(work, "site");
            var urls = BuildUpdate(site, report.Quick ? Quick : Full);
            // Scoped to the try block, so the server is disposed before the finally block deletes
            // the folder it serves.
            using var server = AssetServer.AssetServer.Start(site);
            var baseUrl = server.Url.ToString().TrimEnd('/');

            var curlAndUnzip = await ReferenceAsync(work, baseUrl, urls, cancellationToken);
            var (ours, framesPerItem, items) = RunOurs(work, baseUrl);

            report.Add(Name, "full update (" + items + " items)", ours, curlAndUnzip, "s");
            // The 3 is a constant, not a measurement; it takes the place that the curl and unzip
            // time has in the row above.
            report.Add(Name, "frames per item outside network waits", framesPerItem, 3, "frames");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Writes the update folder and returns the paths of the files a client fetches.</summary>
    private static List<string> BuildUpdate(string site, Sizes sizes)
    {
        var android = Path.Combine(site, "Android");
        Directory.CreateDirectory(android);
        // A fixed seed gives the same file contents on every run of the same sizes.
        var random = new Random(7);
        var catalogue = new UpdateConfig();
        var fetched = new List<string>();
        var stage = Path.Combine(site, "stage");
        for (var p = 0; p < sizes.Packages; p++)
        {
            var zip = new ZipConfig { path = "pkg" + p.ToString("00", CultureInfo.InvariantCulture) + "-0123456789abcdef.zip" };
            var root = Path.Combine(stage, p.ToString(CultureInfo.InvariantCulture));
            for (var f = 0; f < sizes.FilesPerPackage; f++)
            {
                var path = "packed/p" + p + "/file" + f + "-0123456789abcdef.bin";
                var file = Path.Combine(root, "HotfixResources", path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                var bytes = RandomBytes(random, sizes.PackageFileBytes);
                File.WriteAllBytes(file, bytes);
                // Packed files get their own catalogue entries, but only their package's path
                // joins the fetched list. At full size that makes 100 + 200 = 300 file entries and
                // 20 + 200 = 220 paths to fetch.
                catalogue.files.Add(new DownAssetsInfo(path) { size = sizes.PackageFileBytes, sha256 = ContentHash.Of(bytes) });
                zip.files.Add(path);
            }

            var zipFile = Path.Combine(android, zip.path);
            ZipUtility.Zip([Path.Combine(root, "HotfixResources")], zipFile);
            // Size and hash describe the finished archive, so they can be taken only after Zip has
            // written it.
            zip.size = new FileInfo(zipFile).Length;
            zip.sha256 = ContentHash.OfFile(zipFile);
            catalogue.zips.Add(zip);
            fetched.Add(zip.path);
        }

        for (var i = 0; i < sizes.LooseFiles; i++)
        {
            var path = "loose/f" + i + "-0123456789abcdef.bin";
            var file = Path.Combine(android, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var bytes = RandomBytes(random, sizes.LooseFileBytes);
            File.WriteAllBytes(file, bytes);
            catalogue.files.Add(new DownAssetsInfo(path) { size = sizes.LooseFileBytes, sha256 = ContentHash.Of(bytes) });
            fetched.Add(path);
        }

        // The staged copies are input for Zip alone, so they can go once the last package is
        // packed.
        Directory.Delete(stage, recursive: true);
        var text = JsonMapper.ToJson(catalogue);
        File.WriteAllText(Path.Combine(android, "Update-" + Version + ".json"), text);
        // The digest is computed from the same string that was just written as the catalogue;
        // changing the text between the two writes would make them disagree.
        File.WriteAllText(Path.Combine(android, "MD5-" + Version + ".txt"), text.GetMD5_16().ToLowerInvariant());
        return fetched;
    }

    /// <summary>
    /// Returns the seconds for fetching and unpacking, with the writing of the curl config left
    /// out. One curl process takes all the files from url and output pairs, while unzip is started
    /// once per package, so those process starts count in the time.
    /// </summary>
    private static async Task<double> ReferenceAsync(string work, string baseUrl, List<string> paths, CancellationToken cancellationToken)
    {
        var target = Path.Combine(work, "curl");
        Directory.CreateDirectory(target);
        var config = Path.Combine(work, "curl.config");
        await File.WriteAllLinesAsync(
            config,
            paths.SelectMany(p => new[] { "url = \"" + baseUrl + "/Android/" + p + "\"", "output = \"" + Path.Combine(target, p) + "\"" }),
            cancellationToken);
        var clock = Stopwatch.StartNew();
        await RunAsync("curl", ["-s", "-f", "--create-dirs", "-K", config], cancellationToken);
        foreach (var zip in paths.Where(p => p.EndsWith(".zip", StringComparison.Ordinal)))
        {
            await RunAsync("unzip", ["-q", "-o", Path.Combine(target, zip), "-d", Path.Combine(work, "unzipped")], cancellationToken);
        }

        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// The clock covers the catalogue, the download, the unpacking and the removal of invalid
    /// assets, but not engine start or shutdown. The frame counts cover the download loop alone;
    /// frames run by Drive are left out.
    /// </summary>
    private static (double Seconds, double FramesPerItem, int Items) RunOurs(string work, string baseUrl)
    {
        var resources = Path.Combine(work, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "AssetsVersions", "Android"));
        File.WriteAllText(Path.Combine(resources, "AssetsVersions", "Android", "AssetsVersion.txt"), Version);
        GameEngine.Start(new EngineOptions
        {
            DataDirectory = Path.Combine(work, "player"),
            ResourceDirectory = resources,
            Headless = true,
            LogToConsole = false,
        });
        try
        {
            var clock = Stopwatch.StartNew();
            Downloader.SetDownloadAssetsUrl(baseUrl);
            var catalogue = Drive(Downloader.UpdateCatalogs());
            if (!catalogue.IsOk())
            {
                throw new InvalidOperationException("The catalogue could not be fetched: " + catalogue.error);
            }

            var status = Downloader.GetDownloadStatus() ?? throw new InvalidOperationException("Nothing to download.");
            // Headless frames are not paced, so many frames pass while a request is on the wire; those are
            // the network's, and the routine's own frame waits are the others.
            WebRequest? current = null;
            var runner = new SceneObject("Downloader").AddComponent<RoutineHost>();
            runner.StartRoutine(Downloader.DownloadAssets(status, request => current = request));
            var frames = 0;
            var networkFrames = 0;
            while (!status.IsDone)
            {
                // Sampled before the frame runs: a frame is the network's when the latest request
                // handed over by the routine is still unfinished at that point.
                if (current is { IsDone: false })
                {
                    networkFrames++;
                }

                GameEngine.RunFrame();
                frames++;
            }

            if (status.IsNetworkError)
            {
                throw new InvalidOperationException("The download failed: " + status.Error);
            }

            if (!Drive(Downloader.UnZipAllFileAsync(Downloader.GetZipConfigs(), null)))
            {
                throw new InvalidOperationException("Unpacking failed.");
            }

            Downloader.DeleteAllInvalidAssets(true);
            // The cast keeps the fraction. For example, 1,000 frames of which 560 were the
            // network's, over 220 items, give (1000 - 560) / 220 = 2 frames per item.
            return (clock.Elapsed.TotalSeconds, (double)(frames - networkFrames) / status.TotalFiles, status.TotalFiles);
        }
        finally
        {
            // The engine's data and resource directories lie inside the work folder, so it is shut
            // down before RunAsync deletes them.
            GameEngine.Shutdown();
        }
    }

    /// <summary>
    /// Runs frames until the task completes instead of blocking on it, because a blocked caller
    /// would stop the frames that the task's work may be waiting for.
    /// </summary>
    private static T Drive<T>(Task<T> task)
    {
        while (!task.IsCompleted)
        {
            GameEngine.RunFrame();
        }

        // Rethrows a failed task's own exception, where Result would wrap it in an
        // AggregateException.
        return task.GetAwaiter().GetResult();
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    private static async Task RunAsync(string program, string[] args, CancellationToken cancellationToken)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        // Reading starts before the wait, so a tool that writes a lot of errors cannot fill the
        // pipe and hang. The text is awaited only when the exit code is not zero.
        var error = process.StandardError.ReadToEndAsync(cancellationToken);
        await process.WaitForExitAsync(cancellationToken);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " failed (" + process.ExitCode + "): " + await error);
        }
    }

    private sealed record Sizes(int Packages, int FilesPerPackage, int PackageFileBytes, int LooseFiles, int LooseFileBytes);

    /// <summary>A component to run the download routine on.</summary>
    private sealed class RoutineHost : ScriptComponent
    {
    }
}
