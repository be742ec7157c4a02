namespace Lantern.TestServer;

/// <summary>A text field of a received multipart form.</summary>
public sealed record ReceivedField(string Name, string Value, string? ContentType);
