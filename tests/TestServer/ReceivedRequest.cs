namespace Lantern.TestServer;

/// <summary>One request as the loopback server received it.</summary>
public sealed record ReceivedRequest(
    string Method,
    string Path,
    string QueryString,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body,
    bool IsHttps)
{
    /// <summary>A header's value, or null; names are matched without regard to case.</summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
}
