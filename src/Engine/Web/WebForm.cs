using System.Security.Cryptography;
using System.Text;

namespace Lantern.Engine;

/// <summary>
/// A multipart form ("multipart/form-data") of text fields and binary fields, in the order they were added.
/// The form gives its own body bytes and its content type with the boundary.
/// </summary>
public sealed class WebForm
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private const string BoundaryChars = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    private readonly List<Part> _parts = [];
    private string? _boundary;

    public int FieldCount => _parts.Count;

    /// <summary>"multipart/form-data; boundary=…"; the boundary is drawn when first asked for, avoiding the content added so far.</summary>
    public string ContentType => "multipart/form-data; boundary=" + Boundary;

    private string Boundary => _boundary ??= ChooseBoundary();

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        Add(new Part(name, Encoding.UTF8.GetBytes(value), null, "text/plain; charset=utf-8"));
    }

    /// <summary>
    /// Adds a file field. Without a file name it is named after the field with ".png" for PNG content and ".dat"
    /// otherwise; without a content type it is "image/png" for PNG content and "application/octet-stream" otherwise.
    /// </summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        var png = IsPng(contents);
        Add(new Part(
            fieldName,
            contents,
            fileName ?? fieldName + (png ? ".png" : ".dat"),
            mimeType ?? (png ? "image/png" : "application/octet-stream")));
    }

    /// <summary>The encoded body.</summary>
    public byte[] GetData()
    {
        var boundary = Boundary;
        using var body = new MemoryStream();
        foreach (var part in _parts)
        {
            var head = new StringBuilder()
                .Append("--").Append(boundary).Append("\r\n")
                .Append("Content-Disposition: form-data; name=\"").Append(Escape(part.Name)).Append('"');
            if (part.FileName is not null)
            {
                head.Append("; filename=\"").Append(Escape(part.FileName)).Append('"');
            }

            head.Append("\r\nContent-Type: ").Append(part.ContentType).Append("\r\n\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(part.Content);
            body.Write("\r\n"u8);
        }

        body.Write(Encoding.ASCII.GetBytes("--" + boundary + "--\r\n"));
        return body.ToArray();
    }

    private static bool IsPng(byte[] contents) => contents.Length > PngSignature.Length && contents.AsSpan().StartsWith(PngSignature);

    // Quotes and line breaks in names would end the header early; browsers write them percent-encoded.
    private static string Escape(string name) =>
        name.Replace("\"", "%22", StringComparison.Ordinal)
            .Replace("\r", "%0D", StringComparison.Ordinal)
            .Replace("\n", "%0A", StringComparison.Ordinal);

    private void Add(Part part)
    {
        if (_boundary is not null && part.Content.AsSpan().IndexOf(Encoding.ASCII.GetBytes(_boundary)) >= 0)
        {
            throw new InvalidOperationException("The field's content holds the form's boundary; add the fields before reading the form's content type.");
        }

        _parts.Add(part);
    }

    // Random boundaries practically never occur in content; one that does is drawn again.
    private string ChooseBoundary()
    {
        while (true)
        {
            var candidate = "----LanternForm" + RandomNumberGenerator.GetString(BoundaryChars, 32);
            var bytes = Encoding.ASCII.GetBytes(candidate);
            if (!_parts.Any(p => p.Content.AsSpan().IndexOf(bytes) >= 0))
            {
                return candidate;
            }
        }
    }

    private sealed record Part(string Name, byte[] Content, string? FileName, string ContentType);
}
