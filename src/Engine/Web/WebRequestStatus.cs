namespace Lantern.Engine;

/// <summary>Where a web request stands.</summary>
public enum WebRequestStatus
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>A response with a status below 400 arrived in full.</summary>
    Success,

    /// <summary>No complete response: the host was not found or not reached, TLS failed, the time-out passed, or the connection dropped.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above; the body is still received.</summary>
    ProtocolError,

    /// <summary>The response receiver refused or failed on the data.</summary>
    DataProcessingError,
}
