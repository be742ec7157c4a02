using System.Globalization;
using Lantern.Engine;

// DIR URL: runs the hot update of the application whose data directory is DIR (its built-in resources in
// DIR/Resources) against the asset server URL, printing one line per stage and per step of progress:
// "catalogue", "status N", "downloaded BYTES", "unzipping PATH", "cleaned BYTES", "done"; "failed: TEXT" on an error.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: DIR URL");
    return 2;
}

var directory = args[0];
GameEngine.Start(new EngineOptions
{
    DataDirectory = directory,
    ResourceDirectory = Path.Combine(directory, "Resources"),
    Headless = true,
    LogToConsole = false,
    LogFileName = null,
});
Network.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;

Downloader.SetDownloadAssetsUrl(args[1]);
var catalogue = Frames.Run(Downloader.UpdateCatalogs());
if (!catalogue.IsOk())
{
    return Say.Failed(catalogue.error);
}

Say.Line("catalogue");
var status = Downloader.GetDownloadStatus();
Say.Line("status " + (status?.TotalFiles ?? 0));
if (status is not null)
{
    var runner = new SceneObject("UpdateProbe").AddComponent<Runner>();
    var routine = runner.StartRoutine(Downloader.DownloadAssets(status));
    var reported = -1L;
    Frames.RunWhile(() =>
    {
        if (status.DownloadedBytes != reported)
        {
            reported = status.DownloadedBytes;
            Say.Line("downloaded " + reported.ToString(CultureInfo.InvariantCulture));
        }

        return routine.IsRunning;
    });
    if (status.IsNetworkError || !status.IsDone)
    {
        return Say.Failed(status.Error ?? "the download routine ended without finishing");
    }
}

var zips = Downloader.GetZipConfigs();
if (!Frames.Run(Downloader.UnZipAllFileAsync(zips, (path, _) => Say.Line("unzipping " + path))))
{
    return Say.Failed("a package could not be unpacked");
}

Say.Line("cleaned " + Downloader.DeleteAllInvalidAssets(true).ToString(CultureInfo.InvariantCulture));
Say.Line("done");
GameEngine.Shutdown();
return 0;

/// <summary>Runs a routine for the probe.</summary>
internal sealed class Runner : ScriptComponent
{
}

internal static class Frames
{
    public static T Run<T>(Task<T> task)
    {
        RunWhile(() => !task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public static void RunWhile(Func<bool> condition)
    {
        while (condition())
        {
            GameEngine.RunFrame();
            Thread.Sleep(1);
        }
    }
}

internal static class Say
{
    public static void Line(string text)
    {
        Console.WriteLine(text);
        Console.Out.Flush();
    }

    public static int Failed(string? error)
    {
        Line("failed: " + error);
        return 1;
    }
}
