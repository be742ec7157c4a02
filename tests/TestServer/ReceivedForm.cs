/*
 * Turns the recorded bytes of a multipart request into text fields and files, so that a test can
 * check what a client sent. The boundary comes from the Content-Type header; the body is then
 * walked section by section, and each section goes to one of two lists. Both lists keep the order
 * of the body.
 */
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Lantern.TestServer;

/// <summary>A multipart form as the server's own form parser reads it.</summary>
public sealed record ReceivedForm(IReadOnlyList<ReceivedField> Fields, IReadOnlyList<ReceivedFile> Files)
{
    /// <summary>Parses <paramref name="request"/>'s body; fails when it is not a well-formed multipart form.</summary>
    public static async Task<ReceivedForm> ParseAsync(ReceivedRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var contentType = MediaTypeHeaderValue.Parse(request.Header("Content-Type") ?? throw new InvalidDataException("The request has no Content-Type."));
        // A boundary may be sent quoted, while the reader needs the bare text; a missing one
        // leaves Value null and so throws.
        var boundary = HeaderUtilities.RemoveQuotes(contentType.Boundary).Value
            ?? throw new InvalidDataException("The Content-Type names no boundary.");
        var reader = new MultipartReader(boundary, new MemoryStream(request.Body));
        var fields = new List<ReceivedField>();
        var files = new List<ReceivedFile>();
        while (await reader.ReadNextSectionAsync().ConfigureAwait(false) is { } section)
        {
            var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
            using var content = new MemoryStream();
            await section.Body.CopyToAsync(content).ConfigureAwait(false);
            var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
            // The presence of a file name decides, not its text: filename="" still makes a file,
            // with an empty FileName.
            if (disposition.FileName.HasValue)
            {
                files.Add(new ReceivedFile(name, HeaderUtilities.RemoveQuotes(disposition.FileName).Value!, section.ContentType, content.ToArray()));
            }
            else
            {
                fields.Add(new ReceivedField(name, System.Text.Encoding.UTF8.GetString(content.ToArray()), section.ContentType));
            }
        }

        return new ReceivedForm(fields, files);
    }
}
