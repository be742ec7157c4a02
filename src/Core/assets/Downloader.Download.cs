using System.Collections;
using System.Globalization;
using Lantern.Engine;

public partial class Downloader
{
    /// <summary>Seconds an item may go without receiving a byte before its download fails; what arrived is kept for the next run.</summary>
    public static float itemStallTimeout = DefaultItemStallTimeout;

    private const float DefaultItemStallTimeout = 20f;

    /// <summary>
    /// The download run, a routine for the engine's main loop: fetches the entries of <paramref name="status"/> one
    /// after another with a "Range" request into a ".temp" file beside the item, checks its length and content
    /// hash and moves it into place. An interrupted run leaves the temporary file, and the next run asks only for
    /// the rest. Every failure ends the run with <see cref="DownloadStatus.IsDone"/> and an error.
    /// <paramref name="createReqCb"/> may change each request before it is sent.
    /// </summary>
    public static IEnumerator DownloadAssets(DownloadStatus status, Action<WebRequest>? createReqCb = null)
    {
        ArgumentNullException.ThrowIfNull(status);
        if (status.DownloadList is null || status.DownloadList.Count == 0)
        {
            yield break;
        }

        // A status run again after a failed run goes on from where its files stand; the bytes of the item
        // that failed are on disk and count as received.
        status.IsDone = false;
        status.IsNetworkError = false;
        status.Error = null;
        status.RecordDownloadedBytes += status.TempDownloadedBytes;
        status.TempDownloadedBytes = 0;

        if ((RefuseList(status.DownloadList) ?? SpaceShortage(status.DownloadList)) is { } refusal)
        {
            Stop(status, refusal);
            yield break;
        }

        foreach (var entry in status.DownloadList)
        {
            var item = new ItemDownload(status, entry, createReqCb);
            if (File.Exists(item.FullName))
            {
                continue;
            }

            try
            {
                yield return item.Run();
            }
            finally
            {
                item.Dispose();
            }

            if (item.Failure is not null)
            {
                Stop(status, item.Failure, serverAndPlatformUrl + entry.path);
                yield break;
            }

            status.DownloadedFiles++;
            status.RecordDownloadedBytes += status.TempDownloadedBytes;
            status.TempDownloadedBytes = 0;
        }

        status.IsDone = true;
    }

    private static string? RefuseList(List<DownAssetsInfo> list)
    {
        foreach (var entry in list)
        {
            if (CataloguePaths.Problem(entry?.path) is { } problem)
            {
                return "The download list holds the path '" + entry?.path + "' that " + problem + "; nothing was fetched.";
            }

            if (entry!.size < 0)
            {
                return "The download list gives '" + entry.path + "' a negative size; nothing was fetched.";
            }
        }

        // A bare path parses as a file URI too, so the scheme must be written out.
        if (string.IsNullOrEmpty(serverAndPlatformUrl) || !Uri.TryCreate(serverAndPlatformUrl, UriKind.Absolute, out var server)
            || !serverAndPlatformUrl.StartsWith(server.Scheme + ":", StringComparison.OrdinalIgnoreCase)
            || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps && server.Scheme != Uri.UriSchemeFile))
        {
            return "The asset server address '" + serverUrl + "' is not an http, https or file address; call Downloader.SetDownloadAssetsUrl with the server's address. Nothing was fetched.";
        }

        return null;
    }

    /// <summary>The player's error when the disk cannot hold what is still to be fetched; null when it can.</summary>
    private static string? SpaceShortage(List<DownAssetsInfo> list)
    {
        long needed = 0;
        foreach (var entry in list)
        {
            var fullName = FullName(entry.path!);
            if (!File.Exists(fullName))
            {
                needed += entry.size - UsableTempLength(fullName + Temp, entry.size);
            }
        }

        var available = DiskSpace.Available(Loader.rootPath);
        return needed > available ? DiskSpace.Shortage(needed, available) : null;
    }

    private static void Stop(DownloadStatus status, string error, string? url = null)
    {
        status.IsNetworkError = true;
        status.Error = error;
        status.IsDone = true;
        Log.Warning("[Downloader.DownloadAssets]: " + error + (url is null || error.Contains(url, StringComparison.Ordinal) ? "" : " (" + url + ")"));
    }

    private static string SizeMismatch(long size, long length) =>
        string.Format(CultureInfo.InvariantCulture, "Size => {0} (!=) Length => {1}\n请尝试重新下载\n或则卸载重装!", size, length);
}
