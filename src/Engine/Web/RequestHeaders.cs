using System.Collections.Frozen;

namespace Lantern.Engine;

/// <summary>Checks and places request headers.</summary>
internal static class RequestHeaders
{
    // Headers that describe the body travel on the content, not on the request.
    private static readonly FrozenSet<string> ContentHeaders = new[]
    {
        "Content-Type", "Content-Encoding", "Content-Language", "Content-Disposition", "Content-Location",
        "Content-MD5", "Content-Range", "Expires", "Last-Modified", "Allow",
    }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    public static bool IsContentHeader(string name) => ContentHeaders.Contains(name);

    // The length is the body's own; a different one would break the message framing.
    public static bool IsIgnored(string name) => string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase);

    /// <summary>A header name must be a token and a value must stay on one line, so that neither adds headers of its own.</summary>
    public static void Validate(string name, string value)
    {
        if (name.Length == 0 || name.Any(static c => c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c, StringComparison.Ordinal)))
        {
            throw new ArgumentException("\"" + name + "\" is not a valid HTTP header name.", nameof(name));
        }

        if (value.Any(static c => c is '\r' or '\n' or '\0'))
        {
            throw new ArgumentException("The value of header \"" + name + "\" holds a line break; header values must be one line.", nameof(value));
        }
    }
}
