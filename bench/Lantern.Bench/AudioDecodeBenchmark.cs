using System.Diagnostics;
using Lantern.Engine;

namespace Lantern.Bench;

/// <summary>
/// Decoding a whole Ogg Vorbis and a whole MP3 file into samples with <c>AudioClip.Decode</c> beside
/// Debian's ffmpeg decoding the same file on one thread to nothing. The files are made with ffmpeg at the
/// start of the run: stereo 44.1 kHz, a few tones and noise, so that the encoders have real work. Ogg Vorbis
/// decodes on one thread; MP3 has two rows, the decode on one thread and the whole-clip decode in parts on as
/// many threads as the engine uses on this machine, which must give the same samples.
/// </summary>
internal sealed class AudioDecodeBenchmark : IBenchmark
{
    private const int Rate = 44100;

    public string Name => "audio-decode";

    public string Description => "AudioClip.Decode (one thread; MP3 also in parts on several) vs ffmpeg -threads 1 to null, on a 120 s stereo Ogg Vorbis and MP3 file";

    public Task RunAsync(BenchReport report, CancellationToken cancellationToken)
    {
        var seconds = report.Quick ? 5 : 120;
        var runs = report.Quick ? 1 : 3;
        var root = Path.Combine(Path.GetTempPath(), "lantern-bench-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            foreach (var (extension, codec) in new[] { ("ogg", new[] { "-c:a", "libvorbis", "-q:a", "5" }), ("mp3", new[] { "-c:a", "libmp3lame", "-b:a", "192k" }) })
            {
                cancellationToken.ThrowIfCancellationRequested();
                var file = Path.Combine(root, "music." + extension);
                Ffmpeg(
                [
                    "-v", "error", "-y", "-f", "lavfi",
                    "-i", "aevalsrc=0.2*sin(2*PI*220*t)+0.1*sin(2*PI*331*t)+0.05*(random(0)-0.5)|0.2*sin(2*PI*277*t)+0.1*sin(2*PI*440*t)+0.05*(random(1)-0.5):s=" + Rate + ":d=" + seconds,
                    .. codec, file,
                ]);
                var bytes = File.ReadAllBytes(file);
                var label = "decode " + seconds + " s " + extension.ToUpperInvariant() + " (" + (bytes.Length / 1024) + " KB)";
                var ffmpegMs = Best(runs, () => Ffmpeg(["-v", "error", "-threads", "1", "-i", file, "-f", "null", "-"]));
                var single = Measure(runs, bytes, seconds, 1, out var oneThread);
                report.Add(label + ", one thread", "wall time", oneThread, ffmpegMs, "ms");
                if (extension == "mp3")
                {
                    var threads = Mp3Parts.MachineParts;
                    var parts = Measure(runs, bytes, seconds, threads, out var inParts);
                    if (!single.AsSpan().SequenceEqual(parts))
                    {
                        throw new InvalidOperationException("The MP3 decode in parts gave other samples than the decode on one thread.");
                    }

                    report.Add(label + ", in parts on " + threads + " threads", "wall time", inParts, ffmpegMs, "ms");
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        return Task.CompletedTask;
    }

    private static float[] Measure(int runs, byte[] bytes, int seconds, int threads, out double bestMs)
    {
        AudioClip? clip = null;
        bestMs = Best(runs, () => clip = AudioClip.Decode("music", bytes, AudioClipLoadType.DecompressOnLoad, threads));
        if (clip is null || clip.Channels != 2 || Math.Abs(clip.Length - seconds) > 0.2)
        {
            throw new InvalidOperationException("Decoding gave " + (clip is null ? "nothing" : clip.Length + " s of " + clip.Channels + " channels") + ", not " + seconds + " s of stereo.");
        }

        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return samples;
    }

    private static double Best(int runs, Action action)
    {
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
        }

        return best;
    }

    private static void Ffmpeg(string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start ffmpeg (install it with apt-get install ffmpeg).");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg exited with " + process.ExitCode + ": " + errors.Trim());
        }
    }
}
