namespace Lantern.Engine;

/// <summary>A sent web request: await it, wait on it in a routine, or poll <see cref="AsyncOperation.IsDone"/>.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    // A request always completes normally: its failures are read from the request's status.
    internal void Finish() => Complete(null);
}
