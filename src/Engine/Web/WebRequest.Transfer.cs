using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Authentication;

namespace Lantern.Engine;

public sealed partial class WebRequest
{
    private const int ReadSize = 128 * 1024;
    private CancellationTokenSource? _cancel;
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
        if (_timeout > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(_timeout));
        }

        var context = SynchronizationContext.Current;
        WebClients.Started(this);
        _receiver.OnRequestStarted();
        _ = Task.Run(() => TransferAsync(context));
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
        var check = _certificateCheck is { DecidesAlone: true } ? _certificateCheck : null;
        var client = check is null ? WebClients.Shared : WebClients.CreatePrivate(check);
        Outcome outcome;
        try
        {
            outcome = await ExchangeAsync(client).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            outcome = Classify(e);
        }
        finally
        {
            if (check is not null)
            {
                client.Dispose();
            }
        }

        try
        {
            _receiver.OnCompleted();
        }
        catch (Exception e) when (outcome.Status == WebRequestStatus.Success)
        {
            outcome = new Outcome(WebRequestStatus.DataProcessingError, "The response receiver failed: " + e.Message, outcome.Headers);
        }

        if (context is null)
        {
            Finish(outcome);
        }
        else
        {
            context.Post(_ => Finish(outcome), null);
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
            if (!await ReceiveAsync(stream, length, token).ConfigureAwait(false))
            {
                return new Outcome(WebRequestStatus.DataProcessingError, "The response receiver refused the data", headers);
            }
        }

        var code = (int)response.StatusCode;
        return code >= 400
            ? new Outcome(WebRequestStatus.ProtocolError, StatusLine(response), headers)
            : new Outcome(WebRequestStatus.Success, null, headers);
    }

    private async Task<bool> ReceiveAsync(Stream stream, long length, CancellationToken token)
    {
        if (_receiver is IDirectReceiver direct)
        {
            var received = 0L;
            while (length < 0 || received < length)
            {
                var read = await stream.ReadAsync(direct.GetSpace(ReadSize), token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                direct.Commit(read);
                received += read;
            }

            return true;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer.AsMemory(0, ReadSize), token).ConfigureAwait(false)) > 0)
            {
                if (!_receiver.OnData(buffer.AsSpan(0, read)))
                {
                    return false;
                }
            }

            return true;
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
