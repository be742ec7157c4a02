namespace Lantern.Pack;

/// <summary>A problem with what the user asked to pack; its message is shown as it is.</summary>
internal sealed class PackException(string message) : Exception(message);
