namespace Lantern.TestServer;

/// <summary>A file field of a received multipart form.</summary>
public sealed record ReceivedFile(string Name, string FileName, string? ContentType, byte[] Content);
