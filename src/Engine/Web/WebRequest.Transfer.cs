using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Authentication;

namespace Lantern.Engine;

public sealed partial class WebRequest
{
    private const int ReadSize = 128 * 1024;
    private readonly Lock _cancelGate = new();
    private CancellationTokenSource? _cancel;
    private int _cancelHolders;
    private long _responseCode;
    private int _finished;
    private volatile bool _aborted;
    private Dictionary<string, string>? _responseHeaders;

    /// <summary>
    /// Sends the request without waiting for it. Await the operation, wait on it in a routine, or poll
    /// <see cref="IsDone"/>; sent from the main thread, it completes there between frames.
    /// </summary>
    public WebRequestOperation Send()
    {
        EnsureNotSent();
        _operation = new WebRequestOperation(this);
        _cancel = new CancellationTokenSource();
        _cancelHolders = 2;
        if (_timeout > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(_timeout));
        }

        // Sent on the main thread, the request completes in the engine's own loop even when the caller runs under
        // another context that forwards to it (a test framework's): such a wrapper counts the completion as its own
        // pending work, and once nobody runs frames any more it waits for that work for ever.
        var context = GameEngine.IsMainThread ? GameEngine.MainContext : SynchronizationContext.Current;
        WebClients.Started(this);
        _receiver.OnRequestStarted();
        BackgroundWork.Observe(Task.Run(() => TransferAsync(context)), "The transfer of the web request for '" + Url + "'");
        return _operation;
    }

    /// <summary>Ends the request here and now, as aborted; the transfer still running is cancelled and its outcome dropped.</summary>
    internal void AbortNow()
    {
        Abort();
        Finish(new Outcome(WebRequestStatus.ConnectionError, "Request aborted", null));
    }

    private async Task TransferAsync(SynchronizationContext? context)
    {
        Outcome outcome;
        try
        {
            outcome = Uri.IsFile ? await ReadFileAsync().ConfigureAwait(false) : await ExchangeOverHttpAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            outcome = Classify(e);
        }

        outcome = CompleteReceiver(outcome);
        ReleaseCancel();
        if (context is null)
        {
            Finish(outcome);
        }
        else
        {
            context.Post(_ => Finish(outcome), null);
        }
    }

    private async Task<Outcome> ExchangeOverHttpAsync()
    {
        var check = _certificateCheck is { DecidesAlone: true } ? _certificateCheck : null;
        var client = check is null ? WebClients.Shared : WebClients.CreatePrivate(check);
        try
        {
            return await ExchangeAsync(client).ConfigureAwait(false);
        }
        finally
        {
            if (check is not null)
            {
                client.Dispose();
            }
        }
    }

    /// <summary>
    /// Tells the receiver that the transfer ended. A receiver that fails here turns a success into a data processing
    /// error; after a failure the transfer keeps that first failure. Either way the request still ends.
    /// </summary>
    private Outcome CompleteReceiver(Outcome outcome)
    {
        try
        {
            _receiver.OnCompleted();
            return outcome;
        }
        catch (Exception e)
        {
            Log.Exception(e, "The response receiver " + _receiver.GetType().Name + " failed at the end of the request for '" + Url + "'");
            return outcome.Status == WebRequestStatus.Success
                ? new Outcome(WebRequestStatus.DataProcessingError, "The response receiver failed: " + e.Message, outcome.Headers)
                : outcome;
        }
    }

    // The cancellation source is shared by the request and its transfer: the last of the two to let go disposes it,
    // so that neither a time-out timer outlives the request nor an abort cancels a disposed source.
    private void ReleaseCancel()
    {
        lock (_cancelGate)
        {
            if (--_cancelHolders == 0)
            {
                _cancel?.Dispose();
                _cancel = null;
            }
        }
    }

    /// <summary>True while the request keeps a cancellation source (and with it a time-out timer).</summary>
    internal bool HoldsCancellation
    {
        get
        {
            lock (_cancelGate)
            {
                return _cancel is not null;
            }
        }
    }

    private async Task<Outcome> ExchangeAsync(HttpClient client)
    {
        var token = _cancel!.Token;
        using var message = BuildMessage();
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
        var headers = ResponseHeaders(response);
        var length = response.Content.Headers.ContentLength ?? -1;
        _receiver.OnResponseStarted(length, response.Content.Headers.ContentType?.ToString());
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            if (await ReceiveAsync(stream, length, token).ConfigureAwait(false) < 0)
            {
                return new Outcome(WebRequestStatus.DataProcessingError, "The response receiver refused the data", headers);
            }
        }

        var code = (int)response.StatusCode;
        return code >= 400
            ? new Outcome(WebRequestStatus.ProtocolError, StatusLine(response), headers)
            : new Outcome(WebRequestStatus.Success, null, headers);
    }

    /// <summary>Hands the body to the receiver, no more than <paramref name="length"/> bytes when it is known; the bytes received, or -1 when the receiver refused them.</summary>
    private async Task<long> ReceiveAsync(Stream stream, long length, CancellationToken token)
    {
        var received = 0L;
        if (_receiver is IDirectReceiver direct)
        {
            while (length < 0 || received < length)
            {
                var space = direct.GetSpace(ReadSize);
                if (length >= 0 && space.Length > length - received)
                {
                    space = space[..(int)(length - received)];
                }

                var read = await stream.ReadAsync(space, token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                direct.Commit(read);
                received += read;
            }

            return received;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
        try
        {
            while (length < 0 || received < length)
            {
                var size = length < 0 ? ReadSize : (int)Math.Min(ReadSize, length - received);
                var read = await stream.ReadAsync(buffer.AsMemory(0, size), token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                if (!_receiver.OnData(buffer.AsSpan(0, read)))
                {
                    return -1;
                }

                received += read;
            }

            return received;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Uri);
        var needsContent = _body is not null || _headers.Exists(h => RequestHeaders.IsContentHeader(h.Key));
        if (needsContent)
        {
            message.Content = new ByteArrayContent(_body ?? []);
        }

        foreach (var (name, value) in _headers)
        {
            if (RequestHeaders.IsIgnored(name))
            {
                continue;
            }

            HttpHeaders target = RequestHeaders.IsContentHeader(name) ? message.Content!.Headers : message.Headers;
            target.Remove(name);
            target.TryAddWithoutValidation(name, value);
        }

        return message;
    }

    private Outcome Classify(Exception e)
    {
        if (e is OperationCanceledException)
        {
            return new Outcome(WebRequestStatus.ConnectionError, _aborted ? "Request aborted" : "Request timeout", null);
        }

        if (e is HttpRequestException http)
        {
            var text = http.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                HttpRequestError.ResponseEnded => "The connection closed before the whole response arrived",
                _ when http.InnerException is AuthenticationException => "Unable to complete SSL connection",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                _ => "Cannot connect to destination host: " + http.Message,
            };
            return new Outcome(WebRequestStatus.ConnectionError, text, null);
        }

        if (e is IOException io)
        {
            return new Outcome(WebRequestStatus.ConnectionError, "The connection closed before the whole response arrived: " + io.Message, null);
        }

        return new Outcome(WebRequestStatus.DataProcessingError, "The response could not be received: " + e.Message, null);
    }

    private void Finish(Outcome outcome)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0)
        {
            return;
        }

        Status = outcome.Status;
        Error = outcome.Error;
        _responseHeaders = outcome.Headers;
        WebClients.Ended(this);
        _operation!.Finish();
    }

    private static string StatusLine(HttpResponseMessage response) => string.Create(
        CultureInfo.InvariantCulture,
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}").TrimEnd();

    private static Dictionary<string, string> ResponseHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private sealed record Outcome(WebRequestStatus Status, string? Error, Dictionary<string, string>? Headers);
}
