using System.Collections;
using System.Globalization;
using Lantern.Engine;

public partial class Downloader
{
    /// <summary>
    /// The download run, a routine for the engine's main loop: fetches the entries of <paramref name="status"/> one
    /// after another with a "Range" request into a ".temp" file beside the item, checks the length and moves it into
    /// place. An interrupted run leaves the temporary file, and the next run asks only for the rest.
    /// <paramref name="createReqCb"/> may change each request before it is sent.
    /// </summary>
    public static IEnumerator DownloadAssets(DownloadStatus status, Action<WebRequest>? createReqCb = null)
    {
        ArgumentNullException.ThrowIfNull(status);
        if (status.DownloadList is null || status.DownloadList.Count == 0)
        {
            yield break;
        }

        foreach (var entry in status.DownloadList)
        {
            if (CataloguePaths.Problem(entry?.path) is { } problem)
            {
                Stop(status, "The download list holds the path '" + entry?.path + "' that " + problem + "; nothing was fetched for it.");
                yield break;
            }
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
                Stop(status, item.Failure);
                yield break;
            }

            status.DownloadedFiles++;
            status.RecordDownloadedBytes += status.TempDownloadedBytes;
            status.TempDownloadedBytes = 0;
        }

        status.IsDone = true;
    }

    private static void Stop(DownloadStatus status, string error)
    {
        status.IsNetworkError = true;
        status.Error = error;
        status.IsDone = true;
    }

    private static string SizeMismatch(long size, long length) =>
        string.Format(CultureInfo.InvariantCulture, "Size => {0} (!=) Length => {1}\n请尝试重新下载\n或则卸载重装!", size, length);

    /// <summary>One entry of a run: its files, its request and how it ended.</summary>
    private sealed class ItemDownload : IDisposable
    {
        private const int PartialContent = 206;
        private readonly DownloadStatus _status;
        private readonly DownAssetsInfo _entry;
        private readonly Action<WebRequest>? _createReqCb;
        private readonly TempFile _temp;
        private WebRequest? _request;
        private long _start;

        public ItemDownload(DownloadStatus status, DownAssetsInfo entry, Action<WebRequest>? createReqCb)
        {
            _status = status;
            _entry = entry;
            _createReqCb = createReqCb;
            FullName = FullName(entry.path!);
            _temp = new TempFile(FullName + Temp);
        }

        public string FullName { get; }

        /// <summary>Why the entry could not be fetched, or null once it is in place.</summary>
        public string? Failure { get; private set; }

        public IEnumerator Run()
        {
            var size = _entry.size;
            _request = WebRequest.Get(serverAndPlatformUrl + _entry.path);
            _request.CertificateCheck = new HttpsWebRequestCert();
            _createReqCb?.Invoke(_request);
            _start = _temp.Open(size);
            var sent = _start < size;
            if (sent)
            {
                var receiver = _request.Receiver as BufferedResponseReceiver
                    ?? throw new InvalidOperationException("The download request's response receiver was replaced; the download needs the engine's buffered receiver to write the bytes received so far.");
                _request.SetRequestHeader("Range", "bytes=" + _start.ToString(CultureInfo.InvariantCulture) + "-" + size.ToString(CultureInfo.InvariantCulture));
                _request.Send();
                do
                {
                    yield return null;
                    Take(receiver);
                }
                while (!_request.IsDone);

                yield return null;
                Take(receiver);
                CheckRange();
            }

            var length = _temp.Length;
            _temp.Close();
            if (Failure is not null)
            {
                yield break;
            }

            if (length != size)
            {
                Failure = SizeMismatch(size, length);
                yield break;
            }

            yield return null;

            // A temporary file that already held the whole item was confirmed by its length alone: no request ran.
            if (sent && _request.Status != WebRequestStatus.Success)
            {
                Failure = _request.Error ?? "The request for '" + _request.Url + "' did not succeed.";
                yield break;
            }

            _temp.MoveTo(FullName);
        }

        public void Dispose()
        {
            _temp.Close();
            _request?.Dispose();
        }

        /// <summary>Appends what arrived since the last frame, once the server has answered the range it was asked.</summary>
        private void Take(BufferedResponseReceiver receiver)
        {
            if (Failure is not null)
            {
                return;
            }

            var code = _request!.ResponseCode;
            if (code == 0)
            {
                return;
            }

            if (code != PartialContent)
            {
                Refuse(code);
                return;
            }

            _status.TempDownloadedBytes = _temp.Append(receiver, _status.TempDownloadedBytes);
        }

        /// <summary>A response for another range than the one asked for is taken back out of the temporary file.</summary>
        private void CheckRange()
        {
            if (Failure is not null || _request!.ResponseCode != PartialContent)
            {
                return;
            }

            var range = _request.GetResponseHeader("Content-Range");
            var expected = "bytes " + _start.ToString(CultureInfo.InvariantCulture) + "-";
            if (range is not null && !range.StartsWith(expected, StringComparison.OrdinalIgnoreCase))
            {
                _temp.Truncate(_start);
                _status.TempDownloadedBytes = 0;
                Failure = "The server answered the range request for '" + _request.Url + "' with \"Content-Range: " + range
                    + "\" instead of the part from byte " + _start.ToString(CultureInfo.InvariantCulture) + "; its bytes were not kept.";
            }
        }

        private void Refuse(long code)
        {
            var request = _request!;
            var asked = request.GetRequestHeader("Range");
            if (code < 400)
            {
                // A whole file sent instead of the part asked for is of no use: stop it rather than receive it.
                request.Abort();
                Failure = "The server answered HTTP " + code.ToString(CultureInfo.InvariantCulture) + " instead of 206 Partial Content to \"Range: " + asked
                    + "\" for '" + request.Url + "' (it ignores ranges); nothing of the answer was written.";
                return;
            }

            if (!request.IsDone)
            {
                return;
            }

            var body = request.Text ?? "";
            var excerpt = body.Length > 200 ? body[..200] + "…" : body;
            Failure = "The server answered " + (request.Error ?? "HTTP " + code.ToString(CultureInfo.InvariantCulture)) + " to \"Range: " + asked + "\" for '"
                + request.Url + "'; nothing of the answer was written." + (excerpt.Length > 0 ? " It said: " + excerpt : "");
        }
    }
}
