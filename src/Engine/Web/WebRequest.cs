namespace Lantern.Engine;

/// <summary>
/// One HTTP request: made for a URL, set up (headers, body, response receiver, certificate check, time-out),
/// sent once, then read (status, response code, error text, body) and released. A "file:///" URL is read from the
/// local file system with the same results a static HTTP server would give. It completes on the main thread
/// when sent from there, so its state changes between frames.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private ResponseReceiver _receiver = new BufferedResponseReceiver();
    private CertificateCheck? _certificateCheck;
    private byte[]? _body;
    private int _timeout;
    private WebRequestOperation? _operation;
    private bool _disposed;

    private WebRequest(string method, string url)
    {
        if (url is null)
        {
            throw new ArgumentNullException(nameof(url), "A web request needs a URL: give an absolute http, https or file URL.");
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
        {
            throw new ArgumentException("A web request cannot take the URL \"" + url + "\": give an absolute http, https or file URL.", nameof(url));
        }

        if (uri.IsFile)
        {
            ValidateFileUrl(method, uri, url);
        }

        Method = method;
        Uri = uri;
        Url = url;
    }

    public string Method { get; }

    /// <summary>The URL as given.</summary>
    public string Url { get; }

    public Uri Uri { get; }

    /// <summary>Seconds the whole request may take; 0 or less waits without limit.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            EnsureNotSent();
            _timeout = value;
        }
    }

    /// <summary>The raw request body, or null for none; its type on the wire is the "Content-Type" header.</summary>
    public byte[]? Body
    {
        get => _body;
        set
        {
            EnsureNotSent();
            _body = value;
        }
    }

    /// <summary>Where the response body goes; an in-memory <see cref="BufferedResponseReceiver"/> unless replaced.</summary>
    public ResponseReceiver Receiver
    {
        get => _receiver;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            EnsureNotSent();
            _receiver = value;
        }
    }

    /// <summary>The server certificate check; null, or one that does not decide alone, leaves it to standard validation.</summary>
    public CertificateCheck? CertificateCheck
    {
        get => _certificateCheck;
        set
        {
            EnsureNotSent();
            _certificateCheck = value;
        }
    }

    public WebRequestStatus Status { get; private set; }

    /// <summary>True once the request has ended, in any way.</summary>
    public bool IsDone => _operation?.IsDone ?? false;

    /// <summary>The HTTP status of the response, 0 until one arrived.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>What went wrong, or null on success and while running.</summary>
    public string? Error { get; private set; }

    /// <summary>Body bytes received so far; readable while the request runs.</summary>
    public long BytesReceived => _receiver.BytesReceived;

    /// <summary>The response body as text, when the receiver keeps it.</summary>
    public string? Text => _receiver.Text;

    /// <summary>The response body's bytes, when the receiver keeps them.</summary>
    public byte[]? Data => _receiver.Data;

    public static WebRequest Get(string url) => new(HttpMethod.Get.Method, url);

    /// <summary>A POST with an empty body.</summary>
    public static WebRequest Post(string url) => new(HttpMethod.Post.Method, url) { _body = [] };

    /// <summary>A POST carrying the form, with the form's content type.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest(HttpMethod.Post.Method, url) { _body = form.GetData() };
        request.SetRequestHeader("Content-Type", form.ContentType);
        return request;
    }

    /// <summary>Sets a header, replacing one of the same name (names are matched without regard to case).</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        EnsureNotSent();
        RequestHeaders.Validate(name, value);
        var at = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (at >= 0)
        {
            _headers[at] = new(name, value);
        }
        else
        {
            _headers.Add(new(name, value));
        }
    }

    /// <summary>A header set on this request, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var header in _headers)
        {
            if (string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return header.Value;
            }
        }

        return null;
    }

    /// <summary>A response header, or null; available once the request is done.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>Stops a running request; it ends as a connection error.</summary>
    public void Abort()
    {
        lock (_cancelGate)
        {
            if (_cancel is null || IsDone)
            {
                return;
            }

            _aborted = true;
            _cancel.Cancel();
        }
    }

    /// <summary>Releases the request, stopping it when it still runs.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_operation is not null)
        {
            if (!_operation.IsDone)
            {
                Abort();
            }

            ReleaseCancel();
        }
    }

    private void EnsureNotSent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
        {
            throw new InvalidOperationException("The web request was already sent; make a new request to change it.");
        }
    }
}
