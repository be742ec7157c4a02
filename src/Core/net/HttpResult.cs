/// <summary>
/// The outcome of an HTTP call: a success with the body, or a failure with its text. A failed request is a
/// result, not an error of the call.
/// </summary>
public class HttpResult
{
    /// <summary>True for every failure: no network, no connection, time-out, an HTTP error status, bad data.</summary>
    public bool isNetworkError;

    /// <summary>The failure text; null on success.</summary>
    public string? error;

    /// <summary>The HTTP status of a failure (0 when none arrived or the body was an HTML page, -5 without network); 0 on success.</summary>
    public long responseCode;

    /// <summary>The response body as text.</summary>
    public string? text;

    /// <summary>The response body's bytes; success only.</summary>
    public byte[]? data;

    /// <summary>A success with no content.</summary>
    public HttpResult()
    {
    }

    public HttpResult(bool isNetworkError, string? error, string? text, long responseCode = 0)
    {
        this.isNetworkError = isNetworkError;
        this.error = error;
        this.text = text;
        this.responseCode = responseCode;
    }

    /// <summary>A success with its body.</summary>
    public HttpResult(string? text, byte[]? data)
    {
        this.text = text;
        this.data = data;
    }

    public bool IsOk() => !isNetworkError;
}
