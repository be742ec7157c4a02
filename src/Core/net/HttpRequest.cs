using Lantern.Engine;

/// <summary>What to send with <see cref="Http"/>: filled by the caller, only read by the call, reusable.</summary>
public class HttpRequest
{
    /// <summary>The target; <see cref="Http.Get"/> appends the query built from <see cref="parameters"/>.</summary>
    public string? url;

    /// <summary>Seconds each attempt may take.</summary>
    public int timeout = 30;

    /// <summary>Number of attempts; below 2 means one.</summary>
    public int trytimes = 1;

    /// <summary>Seconds of game time to wait before each attempt after the first; 0 or less means none.</summary>
    public float loopDelay;

    /// <summary>Decides on the server certificate from its raw bytes; null leaves it to standard validation.</summary>
    public Func<byte[], bool>? certificateCallback;

    /// <summary>Get only: takes the response body instead of the in-memory buffer.</summary>
    public ResponseReceiver? handler;

    public Dictionary<string, string>? headers;

    /// <summary>Get: the query. Post: the body, encoded by the "Content-Type" header.</summary>
    public Dictionary<string, object?>? parameters;

    /// <summary>Upload only: the form to send.</summary>
    public WebForm? form;
}
