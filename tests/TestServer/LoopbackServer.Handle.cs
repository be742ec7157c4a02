/*
 * Answers a request to the loopback server, with whatever failure a test has set for its path.
 * HandleAsync reads and records the request, takes the fault, waits out its delay and chooses an
 * echo, a fixed status or a stored file, for which ServeFileAsync works out the byte range.
 * Everything but an echo leaves through WriteAsync, which carries out stalls, throttling and early
 * closes. Its waits end through one token that joins the client's abort with the server's stop,
 * and HandleAsync then aborts the connection.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Lantern.TestServer;

public sealed partial class LoopbackServer
{
    private const int WriteChunk = 1 << 18;
    /// <summary>
    /// A throttled body goes out in about this many writes a second: at 1,000,000 bytes per second
    /// each chunk is 20,000 bytes.
    /// </summary>
    private const int ThrottleSlicesPerSecond = 50;

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var body = await ReadBodyAsync(request).ConfigureAwait(false);
        var received = new ReceivedRequest(
            request.Method,
            path,
            request.QueryString.Value ?? "",
            request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
            body,
            request.IsHttps);
        if (RecordRequests)
        {
            // Recorded before any delay or stall, so a test can see a request whose answer is
            // still held back.
            _requests.Enqueue(received);
        }

        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        // A default fault stands in when none is taken, so the steps below need no null checks.
        var fault = TakeFault(path) ?? new ServerFault();
        try
        {
            if (fault.Delay > TimeSpan.Zero)
            {
                await Task.Delay(fault.Delay, aborted.Token).ConfigureAwait(false);
            }

            // An echo wins over a status code set on the same fault, and of the fault's effects
            // only the delay reaches it.
            if (fault.Echo || path.StartsWith("/echo", StringComparison.Ordinal))
            {
                await WriteEchoAsync(context, received).ConfigureAwait(false);
            }
            else if (fault.StatusCode is { } status)
            {
                var bytes = Encoding.UTF8.GetBytes(fault.Body);
                await WriteAsync(context, status, fault.ContentType, new ServedContent(bytes, bytes.Length), 0, bytes.Length, fault, aborted.Token).ConfigureAwait(false);
            }
            else
            {
                await ServeFileAsync(context, path, fault, aborted.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            // Only a cancellation of the joined token ends here; other exceptions pass on to the
            // caller.
            context.Abort();
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer).ConfigureAwait(false);
        return buffer.ToArray();
    }

    private Task ServeFileAsync(HttpContext context, string path, ServerFault fault, CancellationToken cancellationToken)
    {
        if (!_files.TryGetValue(path, out var content))
        {
            // The length is known only after encoding, so the 0 is replaced by the with expression
            // in the call below.
            var missing = new ServedContent(Encoding.UTF8.GetBytes("not found: " + path), 0);
            return WriteAsync(context, StatusCodes.Status404NotFound, "text/plain; charset=utf-8", missing with { Length = missing.Bytes!.Length }, 0, missing.Bytes.Length, fault, cancellationToken);
        }

        // With IgnoreRange a range request gets 200 and the whole content, as from a server
        // without range support.
        var range = fault.IgnoreRange ? null : context.Request.Headers.Range.ToString();
        if (string.IsNullOrEmpty(range))
        {
            return WriteAsync(context, StatusCodes.Status200OK, "application/octet-stream", content, 0, content.Length, fault, cancellationToken);
        }

        if (!TryParseRange(range, content.Length, out var from, out var to))
        {
            context.Response.Headers.ContentRange = "bytes */" + content.Length.ToString(CultureInfo.InvariantCulture);
            var bytes = Encoding.UTF8.GetBytes("range not satisfiable");
            return WriteAsync(context, StatusCodes.Status416RangeNotSatisfiable, "text/plain", new ServedContent(bytes, bytes.Length), 0, bytes.Length, fault, cancellationToken);
        }

        context.Response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {from}-{to}/{content.Length}");
        // Both ends are inclusive, hence the + 1: "bytes=200-" on 1000 bytes gives 200-999 and a
        // count of 800.
        return WriteAsync(context, StatusCodes.Status206PartialContent, "application/octet-stream", content, from, to - from + 1, fault, cancellationToken);
    }

    // One range "bytes=a-b" or "bytes=a-"; a last position past the end is clamped to the end.
    private static bool TryParseRange(string header, long length, out long from, out long to)
    {
        from = to = 0;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',', StringComparison.Ordinal))
        {
            return false;
        }

        var parts = header["bytes=".Length..].Split('-');
        // NumberStyles.None refuses signs and spaces. A suffix range such as "bytes=-5" has an
        // empty first part and fails here, and empty content has no valid range, as even position
        // 0 is past its end.
        if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from) || from >= length)
        {
            return false;
        }

        to = length - 1;
        if (parts[1].Length > 0)
        {
            if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last < from)
            {
                return false;
            }

            // On 1000 bytes, "bytes=900-2000" becomes 900-999.
            to = Math.Min(last, length - 1);
        }

        return true;
    }

    private static async Task WriteAsync(HttpContext context, int status, string contentType, ServedContent content, long offset, long count, ServerFault fault, CancellationToken cancellationToken)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        // The full count is announced even if a fault cuts the body short, so the client can tell
        // that bytes are missing.
        response.ContentLength = count;
        response.Headers.AcceptRanges = "bytes";
        if (fault.Stall)
        {
            // Sends the headers alone; the endless wait then ends only by cancellation.
            await response.StartAsync(cancellationToken).ConfigureAwait(false);
            await response.Body.FlushAsync(cancellationToken).ConfigureAwait(false);
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }

        if (HttpMethods.IsHead(context.Request.Method))
        {
            // A HEAD answer keeps the headers, length included, and skips the faults that act on
            // the body.
            return;
        }

        // The smallest limit wins: a count of 1000 with a close after 600 and a stall after 400
        // sends 400 bytes.
        var limit = Math.Min(count, Math.Min(fault.CloseAfterBytes ?? count, fault.StallAfterBytes ?? count));
        // The lower bound of 1 keeps the loop moving at rates under 50 bytes per second, where the
        // division gives 0.
        var chunkSize = fault.BytesPerSecond is { } rate ? (int)Math.Clamp(rate / ThrottleSlicesPerSecond, 1, WriteChunk) : WriteChunk;
        var started = Stopwatch.StartNew();
        var sent = 0L;
        while (sent < limit)
        {
            // Content without stored bytes is generated chunk by chunk from its absolute position,
            // so a range gets the same bytes as that stretch of the whole.
            var chunk = content.Bytes is { } bytes
                ? bytes.AsMemory((int)(offset + sent), (int)Math.Min(chunkSize, limit - sent))
                : PatternContent.Chunk(offset + sent, (int)Math.Min(chunkSize, limit - sent));
            await response.Body.WriteAsync(chunk, cancellationToken).ConfigureAwait(false);
            sent += chunk.Length;
            if (fault.BytesPerSecond is { } bytesPerSecond)
            {
                // Each chunk leaves only once the time its bytes are allowed has passed, so the rate holds over the whole body.
                await response.Body.FlushAsync(cancellationToken).ConfigureAwait(false);
                // Measured from the start of the body, not from the last chunk: 500 bytes at 1000
                // per second are due at 0.5 s, so after 0.45 s the wait is 0.05 s.
                var due = TimeSpan.FromSeconds(sent / (double)bytesPerSecond) - started.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due, cancellationToken).ConfigureAwait(false);
                }
            }
        }

        if (fault.StallAfterBytes is not null)
        {
            // Flushed first so that the client holds the sent part while it waits. With both
            // faults set, the stall comes first and the close is not reached.
            await response.Body.FlushAsync(cancellationToken).ConfigureAwait(false);
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }

        if (fault.CloseAfterBytes is not null)
        {
            // An abort discards output still queued in the server, so the sent part is given time to leave first.
            await response.Body.FlushAsync(cancellationToken).ConfigureAwait(false);
            await Task.Delay(50, cancellationToken).ConfigureAwait(false);
            // Also reached when the limit is at or past the count: the body is then complete, but
            // the connection is still aborted.
            context.Abort();
        }
    }

    private static async Task WriteEchoAsync(HttpContext context, ReceivedRequest received)
    {
        // Built from the recorded request, because the body stream has already been read to its
        // end. The Base64 form keeps bytes that do not survive as text.
        var echo = new
        {
            method = received.Method,
            path = received.Path,
            query = received.QueryString,
            headers = received.Headers,
            body = received.BodyText,
            bodyBase64 = Convert.ToBase64String(received.Body),
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(echo);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes).ConfigureAwait(false);
    }
}
