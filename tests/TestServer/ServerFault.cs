namespace Lantern.TestServer;

/// <summary>
/// What the loopback server does wrong (or differently) for one path. Several parts may be combined,
/// for example a delay before a truncated body.
/// </summary>
public sealed record ServerFault
{
    /// <summary>Answer with this status instead of serving the path's content.</summary>
    public int? StatusCode { get; init; }

    /// <summary>The body sent with <see cref="StatusCode"/>.</summary>
    public string Body { get; init; } = "";

    public string ContentType { get; init; } = "text/plain; charset=utf-8";

    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Send the headers, then nothing more until the client gives up or the server stops.</summary>
    public bool Stall { get; init; }

    /// <summary>Send this many body bytes (with the full length announced), then nothing more until the client gives up.</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>Send this many body bytes (with the full length announced), then drop the connection.</summary>
    public long? CloseAfterBytes { get; init; }

    /// <summary>Send the body at no more than this many bytes per second, so that a transfer takes a time a test can act in.</summary>
    public long? BytesPerSecond { get; init; }

    /// <summary>Answer a ranged request with the whole content and status 200.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Answer with a JSON description of the request: method, path, query, headers, body.</summary>
    public bool Echo { get; init; }

    public static ServerFault Status(int statusCode, string body = "") => new() { StatusCode = statusCode, Body = body };

    public static ServerFault HtmlPage(int statusCode, string page) =>
        new() { StatusCode = statusCode, Body = page, ContentType = "text/html; charset=utf-8" };

    public static ServerFault DelayBy(TimeSpan delay) => new() { Delay = delay };

    public static ServerFault Stalled() => new() { Stall = true };

    public static ServerFault StallAfter(long bytes) => new() { StallAfterBytes = bytes };

    public static ServerFault CloseAfter(long bytes) => new() { CloseAfterBytes = bytes };

    public static ServerFault Throttled(long bytesPerSecond) => new() { BytesPerSecond = bytesPerSecond };

    public static ServerFault RangeIgnored() => new() { IgnoreRange = true };

    public static ServerFault EchoRequest() => new() { Echo = true };
}
