namespace Lantern.Engine;

/// <summary>
/// Takes a web request's response body as it arrives. The receiving methods run on a network thread, the
/// reading members on the main thread, so an implementation guards its state. One receiver may serve several
/// requests one after another: each send starts it anew.
/// </summary>
public abstract class ResponseReceiver
{
    /// <summary>Bytes of the body received so far.</summary>
    public abstract long BytesReceived { get; }

    /// <summary>The body's bytes, or null when this receiver does not keep them.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as text, or null when this receiver does not keep it.</summary>
    public virtual string? Text => null;

    /// <summary>A request is being sent: what an earlier request left is dropped.</summary>
    protected internal virtual void OnRequestStarted()
    {
    }

    /// <summary>The response headers arrived; <paramref name="contentLength"/> is -1 when the server gave none.</summary>
    protected internal virtual void OnResponseStarted(long contentLength, string? contentType)
    {
    }

    /// <summary>A piece of the body arrived; returning false stops the request with a data processing error.</summary>
    protected internal abstract bool OnData(ReadOnlySpan<byte> data);

    /// <summary>The request ended, with or without the whole body.</summary>
    protected internal virtual void OnCompleted()
    {
    }
}
