/*
 * Times the engine's unzip and MD5 helpers against the command-line tools on generated files,
 * keeping the fastest of several runs. RunAsync works through one scratch folder in order: large
 * files are written, packed and unpacked, then small ones, and last the large files are joined
 * into one for the digest comparison. CompareUnzip and CompareMd5 time both sides through Best and
 * add rows to the report. The external tools all go through RunIn, which throws on a non-zero exit
 * code, so a failed run never yields a time.
 */
using System.Diagnostics;

namespace Lantern.Bench;

/// <summary>
/// Unpacking archive files with <c>ZipUtility.UnzipFile</c> beside Info-ZIP unzip, and file digests with
/// <c>FileHelper.GetMD5</c> beside md5sum, on the same files.
/// </summary>
internal sealed class UtilBenchmark : IBenchmark
{
    /// <summary>
    /// The large files come to 4 x 50 MB = 200 MB, a figure Description repeats as fixed text. Keep
    /// LargeFileBytes a multiple of 1 MB, because WriteLargeFiles writes whole 1 MB chunks.
    /// </summary>
    private static readonly Sizes Full = new(Runs: 3, LargeFiles: 4, LargeFileBytes: 50 * 1024 * 1024, SmallFiles: 2000);
    private static readonly Sizes Quick = new(Runs: 1, LargeFiles: 2, LargeFileBytes: 1024 * 1024, SmallFiles: 50);

    public string Name => "util";

    public string Description => "UnzipFile vs unzip -q (200 MB of large files, 2,000 small files); GetMD5 vs md5sum (200 MB)";

    public async Task RunAsync(BenchReport report, CancellationToken cancellationToken)
    {
        var root = Path.Combine(Path.GetTempPath(), "lantern-bench-util-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var sizes = report.Quick ? Quick : Full;
        // Widened to long before multiplying, so totals of 2 GB and more do not overflow an int.
        var megabytes = (long)sizes.LargeFiles * sizes.LargeFileBytes / (1024 * 1024);
        try
        {
            var large = Path.Combine(root, "large");
            WriteLargeFiles(large, sizes);
            var largeZip = Pack(root, "large");
            CompareUnzip(report, "unzip " + megabytes + " MB, " + sizes.LargeFiles + " files", largeZip, root, sizes.Runs);

            WriteSmallFiles(Path.Combine(root, "small"), sizes.SmallFiles);
            var smallZip = Pack(root, "small");
            CompareUnzip(report, "unzip " + sizes.SmallFiles + " small files", smallZip, root, sizes.Runs);

            var whole = Path.Combine(root, "whole.bin");
            // Reads the unpacked originals in the large folder, so that folder must outlive the
            // unzip comparisons, which delete only their own output folders.
            await ConcatenateAsync(large, whole, cancellationToken);
            CompareMd5(report, whole, "md5 " + megabytes + " MB file", sizes.Runs);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void CompareUnzip(BenchReport report, string group, string archive, string root, int runs)
    {
        var ours = Path.Combine(root, "out-ours");
        var theirs = Path.Combine(root, "out-unzip");
        var oursMs = Best(runs, () => ZipUtility.UnzipFile(archive, ours) ? 0 : throw new InvalidOperationException("UnzipFile failed."), () => DeleteIfExists(ours));
        // Same archive and target as the run above, but with a guard that asks for a hash of each
        // entry; the gap between the two times is the price of the checks. The single unzip time
        // serves as reference for both rows.
        var checkedMs = Best(
            runs,
            () => ZipUtility.UnzipFile(File.OpenRead(archive), ours, null, null, new HashingGuard()) ? 0 : throw new InvalidOperationException("UnzipFile failed."),
            () => DeleteIfExists(ours));
        var unzipMs = Best(runs, () => Run("unzip", "-q", "-o", archive, "-d", theirs), () => DeleteIfExists(theirs));
        report.Add(group, "wall time", oursMs, unzipMs, "ms");
        report.Add(group, "wall time, each entry hashed and checked", checkedMs, unzipMs, "ms");
        DeleteIfExists(ours);
        DeleteIfExists(theirs);
    }

    /// <summary>
    /// The lambdas keep the digests as well as being timed, so the results can be compared before a
    /// row is added. The comparison is case-sensitive, and md5sum prints lowercase hex.
    /// </summary>
    private static void CompareMd5(BenchReport report, string file, string group, int runs)
    {
        string? ours = null;
        string? theirs = null;
        var oursMs = Best(runs, () => ours = FileHelper.GetMD5(file), () => { });
        // An output line of md5sum starts with the digest, 32 hex characters for 16 bytes,
        // followed by the file name, which is cut off here.
        var md5sumMs = Best(runs, () => theirs = RunOutput("md5sum", file)[..32], () => { });
        if (ours != theirs)
        {
            throw new InvalidOperationException("GetMD5 gave " + ours + " but md5sum gave " + theirs + ".");
        }

        report.Add(group, "wall time", oursMs, md5sumMs, "ms");
    }

    /// <summary>
    /// Returns the smallest time in milliseconds, which is least disturbed by other activity on the
    /// machine. The reset runs before each pass and outside the stopwatch, so deleting old output
    /// is not timed. The runs must be at least 1, or double.MaxValue comes back.
    /// </summary>
    private static double Best(int runs, Func<object?> action, Action reset)
    {
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            reset();
            var watch = Stopwatch.StartNew();
            action();
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
        }

        return best;
    }

    // Half random bytes, half text-like bytes: packages hold both compressed and plain assets.
    private static void WriteLargeFiles(string directory, Sizes sizes)
    {
        Directory.CreateDirectory(directory);
        var random = new Random(42);
        var chunk = new byte[1024 * 1024];
        for (var f = 0; f < sizes.LargeFiles; f++)
        {
            using var file = File.Create(Path.Combine(directory, "bundle" + f + ".bin"));
            for (var written = 0; written < sizes.LargeFileBytes; written += chunk.Length)
            {
                random.NextBytes(chunk);
                // Odd chunks become text-like: a 50 MB file has 25 of each kind, while a 1 MB
                // quick file has only chunk 0 and stays random.
                if ((written / chunk.Length) % 2 == 1)
                {
                    for (var i = 0; i < chunk.Length; i++)
                    {
                        // Keeping the low 4 bits leaves 16 letters, a to p, so these chunks
                        // compress to roughly half.
                        chunk[i] = (byte)('a' + (chunk[i] & 15));
                    }
                }

                file.Write(chunk);
            }
        }
    }

    private static void WriteSmallFiles(string directory, int count)
    {
        var random = new Random(7);
        for (var i = 0; i < count; i++)
        {
            // Spreads the files over 20 folders, 100 in each for 2,000 files.
            var folder = Path.Combine(directory, "dir" + (i % 20));
            Directory.CreateDirectory(folder);
            // The upper bound is exclusive, so sizes run from 512 to 16,383 bytes. The first half
            // of each file is then reduced to the letters a to h.
            var bytes = new byte[random.Next(512, 16 * 1024)];
            random.NextBytes(bytes);
            for (var k = 0; k < bytes.Length / 2; k++)
            {
                bytes[k] = (byte)('a' + (bytes[k] & 7));
            }

            File.WriteAllBytes(Path.Combine(folder, "asset" + i + ".bytes"), bytes);
        }
    }

    private static string Pack(string root, string folder)
    {
        var archive = Path.Combine(root, folder + ".zip");
        // Runs inside the root with a relative folder name, so entries are stored as large/... or
        // small/... without the scratch path.
        RunIn(root, "zip", "-q", "-r", archive, folder);
        return archive;
    }

    private static async Task ConcatenateAsync(string directory, string target, CancellationToken cancellationToken)
    {
        await using var output = File.Create(target);
        // GetFiles promises no order, so sorting makes the joined file the same each time.
        foreach (var file in Directory.GetFiles(directory).Order(StringComparer.Ordinal))
        {
            await using var input = File.OpenRead(file);
            await input.CopyToAsync(output, cancellationToken);
        }
    }

    private static void DeleteIfExists(string directory)
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Returns null only to fit the Func that Best takes.
    /// </summary>
    private static object? Run(string tool, params string[] arguments)
    {
        RunIn(null, tool, arguments);
        return null;
    }

    private static string RunOutput(string tool, params string[] arguments) => RunIn(null, tool, arguments);

    private static string RunIn(string? workingDirectory, string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        if (workingDirectory is not null)
        {
            start.WorkingDirectory = workingDirectory;
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + tool + ".");
        // Output is drained before waiting, since a tool blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output : throw new InvalidOperationException(tool + " exited with " + process.ExitCode + ".");
    }

    private sealed record Sizes(int Runs, int LargeFiles, int LargeFileBytes, int SmallFiles);

    /// <summary>The checks of an update's unpack: every entry hashed as it is written and checked before it is moved into place.</summary>
    private sealed class HashingGuard : UnzipGuard
    {
        public override bool WantsHash(string entryName) => true;

        /// <summary>
        /// A null result means no objection. A SHA-256 digest in hex has 64 characters, so this
        /// confirms that a hash was produced, without comparing it to an expected value.
        /// </summary>
        public override string? Refusal(string entryName, string writtenPath, long length, string? sha256) =>
            sha256 is { Length: 64 } ? null : "no hash for " + entryName;
    }
}
