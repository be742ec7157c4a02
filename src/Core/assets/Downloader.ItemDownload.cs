using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Lantern.Engine;

public partial class Downloader
{
    /// <summary>One entry of a run: its files, its request and how it ended.</summary>
    private sealed class ItemDownload : IDisposable
    {
        private const int PartialContent = 206;
        private const int WholeContent = 200;
        private readonly DownloadStatus _status;
        private readonly DownAssetsInfo _entry;
        private readonly Action<WebRequest>? _createReqCb;
        private readonly TempFile _temp;
        private WebRequest? _request;
        private IncrementalHash? _hash;
        private long _start;
        private long _written;
        private long _lastProgress;
        private bool _stalled;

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
            var sent = Attempt(() => Prepare(size), "The request for '" + _entry.path + "' could not be made");
            if (sent && Failure is null)
            {
                var receiver = (BufferedResponseReceiver)_request!.Receiver!;
                _lastProgress = Stopwatch.GetTimestamp();
                do
                {
                    yield return null;
                    Take(receiver);
                }
                while (Failure is null && !_request.IsDone);

                if (Failure is null)
                {
                    yield return null;
                    Take(receiver);
                    CheckRange();
                    CheckWhole(size);
                }
                else if (!_request.IsDone)
                {
                    yield return EndRequest(receiver);
                }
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
            if (sent && _request!.Status != WebRequestStatus.Success)
            {
                Failure = _request.Error ?? "The request for '" + _request.Url + "' did not succeed.";
                yield break;
            }

            if (Refusal() is { } refusal)
            {
                Attempt(() => File.Delete(_temp.Path), "The refused file '" + _temp.Path + "' could not be deleted");
                Failure = refusal;
                yield break;
            }

            Attempt(() => _temp.MoveTo(FullName), "'" + _entry.path + "' could not be moved into place");
        }

        public void Dispose()
        {
            _temp.Close();
            _request?.Dispose();
            _hash?.Dispose();
        }

        /// <summary>
        /// Stops the request of an entry that failed while it ran and waits for it to end, so that no transfer outlives
        /// its entry; after a stall, what arrived up to the abort is written too.
        /// </summary>
        private IEnumerator EndRequest(BufferedResponseReceiver receiver)
        {
            var request = _request!;
            request.Abort();
            var aborted = Stopwatch.GetTimestamp();
            while (!request.IsDone && Stopwatch.GetElapsedTime(aborted).TotalSeconds <= itemStallTimeout)
            {
                yield return null;
            }

            if (_stalled)
            {
                Append(receiver);
                Failure = StallText();
            }
        }

        /// <summary>Makes the request and opens the temporary file; true when a request was sent for the missing part.</summary>
        private bool Prepare(long size)
        {
            _request = WebRequest.Get(serverAndPlatformUrl + _entry.path);
            _request.CertificateCheck = new HttpsWebRequestCert();
            _createReqCb?.Invoke(_request);
            if (_request.Receiver is not BufferedResponseReceiver)
            {
                throw new InvalidOperationException("The download request's response receiver was replaced; the download needs the engine's buffered receiver to write the bytes received so far.");
            }

            _start = _temp.Open(size);
            if (!string.IsNullOrEmpty(_entry.sha256))
            {
                // Hashed as it arrives, so that the check needs no second read of the file.
                _hash = ContentHash.Start();
                if (_start > 0)
                {
                    _temp.HashExisting(_hash);
                }
            }

            if (_start >= size)
            {
                return false;
            }

            _request.SetRequestHeader("Range", "bytes=" + _start.ToString(CultureInfo.InvariantCulture) + "-" + size.ToString(CultureInfo.InvariantCulture));
            _request.Send();
            return true;
        }

        /// <summary>Why the whole temporary file must not be moved into place: not the catalogue's content, or the content set aside before.</summary>
        private string? Refusal()
        {
            try
            {
                return ContentRefusal();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return DiskSpace.Describe(e, "'" + _temp.Path + "' could not be checked");
            }
        }

        private string? ContentRefusal()
        {
            var expected = _entry.sha256;
            var actual = _hash is null ? null : ContentHash.Finish(_hash);
            if (actual is not null && !ContentHash.Matches(expected, actual))
            {
                return "'" + _entry.path + "' arrived damaged or changed: its SHA-256 is " + actual + " but the catalogue gives " + expected
                    + "; it was deleted and the next download fetches it again.";
            }

            return SetAside.IsRefusedCopy(FileHelper.FormatPath(_entry.path!), _temp.Path, _entry.size, actual) ? SetAside.Refused(_entry.path!) : null;
        }

        /// <summary>
        /// Appends what arrived since the last frame, once the server has answered with the part asked for or with
        /// the whole item (a static host without byte ranges).
        /// </summary>
        private void Take(BufferedResponseReceiver receiver)
        {
            var request = _request!;
            var code = request.ResponseCode;
            if (code != 0 && code != PartialContent && code != WholeContent)
            {
                Refuse(code);
                return;
            }

            if (code == WholeContent && _start > 0)
            {
                StartOver();
            }

            if (code != 0 && Failure is null)
            {
                Append(receiver);
                if (_start + _written > _entry.size)
                {
                    request.Abort();
                    Attempt(() => _temp.Truncate(_start), "'" + _temp.Path + "' could not be cut back");
                    _written = 0;
                    _status.TempDownloadedBytes = 0;
                    Failure ??= "The server answered '" + request.Url + "' with more than the catalogue's " + _entry.size.ToString(CultureInfo.InvariantCulture)
                        + " bytes: it is not the catalogue's file. Publish the update again so that the server and the catalogue agree.";
                }
            }

            // Silence is measured on the wall clock: the network keeps real time, while the engine's clock may run at a
            // fixed step per frame, far ahead of it.
            if (Failure is null && !request.IsDone && Stopwatch.GetElapsedTime(_lastProgress).TotalSeconds > itemStallTimeout)
            {
                request.Abort();
                _stalled = true;
                Failure = StallText();
            }
        }

        /// <summary>Writes what arrived since the last step to the temporary file.</summary>
        private void Append(BufferedResponseReceiver receiver)
        {
            var before = _written;
            Attempt(() => _written = _temp.Append(receiver, _written, _hash), "'" + _entry.path + "' could not be written");
            _status.TempDownloadedBytes = _written;
            if (_written != before)
            {
                _lastProgress = Stopwatch.GetTimestamp();
            }
        }

        private string StallText() =>
            "下载超时：" + itemStallTimeout.ToString(CultureInfo.InvariantCulture) + " 秒内没有收到数据，请检查网络后重试。\n('"
            + _request!.Url + "' stalled after " + (_start + _written).ToString(CultureInfo.InvariantCulture) + " of "
            + _entry.size.ToString(CultureInfo.InvariantCulture) + " bytes; what arrived is kept for the next run.)";

        /// <summary>
        /// A whole item sent in answer to a resumed request replaces the part kept from before: the temporary file
        /// and its hash start over from byte 0, and the bytes kept count as still to fetch.
        /// </summary>
        private void StartOver()
        {
            Attempt(() => _temp.Truncate(0), "'" + _temp.Path + "' could not be started over");
            if (_hash is not null)
            {
                _hash.Dispose();
                _hash = ContentHash.Start();
            }

            _status.TotalBytes += _start;
            _start = 0;
        }

        /// <summary>
        /// A whole answer that arrived complete but is not of the item's size is some other file (a host's own page,
        /// an older copy): none of it is kept, since a later run would resume after it.
        /// </summary>
        private void CheckWhole(long size)
        {
            var request = _request!;
            if (Failure is not null || request.ResponseCode != WholeContent || request.Status != WebRequestStatus.Success || _written == size)
            {
                return;
            }

            Attempt(() => _temp.Truncate(0), "'" + _temp.Path + "' could not be cut back");
            _status.TempDownloadedBytes = 0;
            Failure = SizeMismatch(size, _written) + "\n('" + request.Url + "' answered " + _written.ToString(CultureInfo.InvariantCulture)
                + " bytes; they were not kept.)";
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
                Attempt(() => _temp.Truncate(_start), "'" + _temp.Path + "' could not be cut back");
                _status.TempDownloadedBytes = 0;
                Failure ??= "The server answered the range request for '" + _request.Url + "' with \"Content-Range: " + range
                    + "\" instead of the part from byte " + _start.ToString(CultureInfo.InvariantCulture) + "; its bytes were not kept.";
            }
        }

        private void Refuse(long code)
        {
            var request = _request!;
            var asked = request.GetRequestHeader("Range");
            if (code < 400)
            {
                request.Abort();
                Failure = "The server answered HTTP " + code.ToString(CultureInfo.InvariantCulture) + " instead of 206 Partial Content or 200 OK to \"Range: " + asked
                    + "\" for '" + request.Url + "'; nothing of the answer was written.";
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

        /// <summary>Runs a file or request step; a failure of the disk or the request ends the entry with the player's text for it.</summary>
        private bool Attempt(Func<bool> step, string what)
        {
            try
            {
                return step();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                Failure ??= DiskSpace.Describe(e, what);
                return false;
            }
        }

        private void Attempt(Action step, string what) => Attempt(() =>
        {
            step();
            return true;
        }, what);
    }
}
