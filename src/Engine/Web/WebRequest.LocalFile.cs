using System.Globalization;

namespace Lantern.Engine;

/// <summary>
/// GET of a "file:///" URL: the file is read from the local file system and answered the way a static HTTP server
/// answers, so that callers see the same result kinds, response codes and headers. A missing file (or a directory)
/// is a 404, an unreadable one a 403, a "Range" that starts past the end a 416 and a served range a 206 with
/// "Content-Range"; an unusable "Range" header is ignored and the whole file comes with 200.
/// </summary>
public sealed partial class WebRequest
{
    private const string OctetStream = "application/octet-stream";

    private string LocalFilePath => Uri.LocalPath;

    private static void ValidateFileUrl(string method, Uri uri, string url)
    {
        // A bare path parses as a file URI too; only a URL that names its scheme is taken.
        if (!url.StartsWith(Uri.UriSchemeFile + ":", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("A web request cannot take the URL \"" + url + "\": give an absolute http, https or file URL.", nameof(url));
        }

        if (!string.IsNullOrEmpty(uri.Host) || uri.IsUnc)
        {
            throw new ArgumentException(
                "A web request cannot take the URL \"" + url + "\": a file URL must name a file of this machine, as \"file:///\" followed by its absolute path.",
                nameof(url));
        }

        if (method != HttpMethod.Get.Method)
        {
            throw new ArgumentException("A web request cannot send " + method + " to the file URL \"" + url + "\": a local file can only be read with GET.", nameof(url));
        }
    }

    private async Task<Outcome> ReadFileAsync()
    {
        var token = _cancel!.Token;
        var path = LocalFilePath;
        FileStream stream;
        try
        {
            if (Directory.Exists(path))
            {
                return Refuse(404, null);
            }

            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Refuse(404, null);
        }
        catch (UnauthorizedAccessException)
        {
            return Refuse(403, null);
        }
        catch (IOException e)
        {
            return new Outcome(WebRequestStatus.ConnectionError, "The file '" + path + "' could not be read: " + e.Message, null);
        }

        await using (stream.ConfigureAwait(false))
        {
            var total = stream.Length;
            var range = FileRange.Of(GetRequestHeader("Range"), total);
            if (range.Unsatisfiable)
            {
                return Refuse(416, "bytes */" + total.ToString(CultureInfo.InvariantCulture));
            }

            var code = range.Partial ? 206 : 200;
            var headers = FileHeaders(range.Length);
            if (range.Partial)
            {
                headers["Content-Range"] = string.Create(CultureInfo.InvariantCulture, $"bytes {range.From}-{range.From + range.Length - 1}/{total}");
            }

            Interlocked.Exchange(ref _responseCode, code);
            _receiver.OnResponseStarted(range.Length, OctetStream);
            stream.Position = range.From;
            try
            {
                var received = await ReceiveAsync(stream, range.Length, token).ConfigureAwait(false);
                if (received < 0)
                {
                    return new Outcome(WebRequestStatus.DataProcessingError, "The response receiver refused the data", headers);
                }

                // A file cut shorter while it was read ends like a dropped connection.
                return received < range.Length
                    ? new Outcome(WebRequestStatus.ConnectionError, "The file '" + path + "' ended before the whole response was read", headers)
                    : new Outcome(WebRequestStatus.Success, null, headers);
            }
            catch (IOException e)
            {
                return new Outcome(WebRequestStatus.ConnectionError, "The file '" + path + "' could not be read: " + e.Message, headers);
            }
        }
    }

    /// <summary>An answer without body: the status and its line as the error, as a server would send it.</summary>
    private Outcome Refuse(int code, string? contentRange)
    {
        var headers = FileHeaders(0);
        if (contentRange is not null)
        {
            headers["Content-Range"] = contentRange;
        }

        Interlocked.Exchange(ref _responseCode, code);
        _receiver.OnResponseStarted(0, null);
        var reason = code switch
        {
            403 => "Forbidden",
            404 => "Not Found",
            _ => "Range Not Satisfiable",
        };
        return new Outcome(WebRequestStatus.ProtocolError, "HTTP/1.1 " + code.ToString(CultureInfo.InvariantCulture) + " " + reason, headers);
    }

    private static Dictionary<string, string> FileHeaders(long length) => new(StringComparer.OrdinalIgnoreCase)
    {
        ["Content-Length"] = length.ToString(CultureInfo.InvariantCulture),
        ["Accept-Ranges"] = "bytes",
    };

    /// <summary>The part of a file that one "Range" header asks for: a single byte range, read as a static server reads it.</summary>
    private readonly record struct FileRange(long From, long Length, bool Partial, bool Unsatisfiable)
    {
        private const string Unit = "bytes=";

        public static FileRange Of(string? header, long total)
        {
            var whole = new FileRange(0, total, Partial: false, Unsatisfiable: false);
            if (header is null || !header.StartsWith(Unit, StringComparison.OrdinalIgnoreCase) || header.Contains(',', StringComparison.Ordinal))
            {
                return whole;
            }

            var range = header[Unit.Length..].Trim();
            var dash = range.IndexOf('-', StringComparison.Ordinal);
            if (dash < 0)
            {
                return whole;
            }

            var first = range[..dash].Trim();
            var last = range[(dash + 1)..].Trim();
            if (first.Length == 0)
            {
                // "bytes=-n": the last n bytes.
                if (!TryParse(last, out var suffix))
                {
                    return whole;
                }

                return suffix == 0 || total == 0 ? Refused : new FileRange(Math.Max(0, total - suffix), Math.Min(suffix, total), Partial: true, Unsatisfiable: false);
            }

            if (!TryParse(first, out var from))
            {
                return whole;
            }

            var to = long.MaxValue;
            if (last.Length > 0 && (!TryParse(last, out to) || to < from))
            {
                return whole;
            }

            if (from >= total)
            {
                return Refused;
            }

            // A last position past the end means the end, so "bytes=k-size" reads from k to the last byte.
            return new FileRange(from, Math.Min(to, total - 1) - from + 1, Partial: true, Unsatisfiable: false);
        }

        private static FileRange Refused => new(0, 0, Partial: false, Unsatisfiable: true);

        private static bool TryParse(string text, out long value) =>
            long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
