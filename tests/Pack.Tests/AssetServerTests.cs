/*
 * Checks the asset server over real HTTP on the loopback address: byte ranges, whole files, paths
 * without a file, the request log and paths that climb out of the served folder. xUnit creates a
 * new instance for each test case, so the constructor gives each case its own folder, server and
 * client, and Dispose releases them. Ordinary requests go through the HttpClient, while climbing
 * paths go through RawGetAsync, which writes the request to a socket itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Lantern.Testing.Files;

namespace Lantern.Pack.Tests;

public sealed class AssetServerTests : IDisposable
{
    /// <summary>
    /// The cast keeps the low eight bits, so values repeat every 256 bytes: offset 400 holds 400 -
    /// 256 = 144. A range shifted by a few bytes therefore shows up as different content.
    /// </summary>
    private static readonly byte[] Content = [.. Enumerable.Range(0, 1000).Select(i => (byte)i)];

    // The served folder inside a folder of the test's own, beside a file that no request may reach.
    private readonly TempFolder _root = new("serve");
    private readonly string _folder;
    private readonly AssetServer.AssetServer _server;
    private readonly HttpClient _client = new();

    public AssetServerTests()
    {
        _folder = _root["served"];
        Directory.CreateDirectory(Path.Combine(_folder, "Android", "assets"));
        File.WriteAllBytes(Path.Combine(_folder, "Android", "assets", "item-0123456789abcdef.bin"), Content);
        _root.Write("lantern-serve-secret.txt", "secret");
        _server = AssetServer.AssetServer.Start(_folder);
    }

    public void Dispose()
    {
        // The client and server go first, so neither is still using the folder when it is deleted.
        _client.Dispose();
        _server.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// The file's last offset is 999, so a range that ends at 1000 is cut to 999 instead of being
    /// refused; 999-1000 leaves a single byte.
    /// </summary>
    [Theory]
    [InlineData(400, 1000, 400, 999)]
    [InlineData(0, 9, 0, 9)]
    [InlineData(999, 1000, 999, 999)]
    public async Task Get_Range_AnswersPartialContentForThoseBytes(int from, int to, int first, int last)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.Url, "Android/assets/item-0123456789abcdef.bin"));
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("bytes " + first + "-" + last + "/1000", response.Content.Headers.ContentRange!.ToString());
        // HTTP ranges include their last byte but C# ranges do not, hence the + 1: 0-9 compares
        // Content[0..10], ten bytes.
        Assert.Equal(Content[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Start_WithRequestLog_LogsEachRequestWithItsRangeAndStatus()
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var server = AssetServer.AssetServer.Start(_folder, requestLog: lines.Enqueue);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Url, "Android/assets/item-0123456789abcdef.bin"));
        request.Headers.Range = new RangeHeaderValue(0, 9);

        (await _client.SendAsync(request)).Dispose();
        (await _client.GetAsync(new Uri(server.Url, "Android/missing.bin"))).Dispose();

        // Each request is awaited before the next is sent, which fixes the order of the lines.
        Assert.Equal(["GET /Android/assets/item-0123456789abcdef.bin bytes=0-9 -> 206", "GET /Android/missing.bin (whole file) -> 404"], lines);
    }

    [Fact]
    public async Task Get_WholeFile_AnswersItsBytes()
    {
        Assert.Equal(Content, await _client.GetByteArrayAsync(new Uri(_server.Url, "Android/assets/item-0123456789abcdef.bin")));
        Assert.Equal("127.0.0.1", _server.Url.Host);
    }

    /// <summary>
    /// A folder counts as no file, with or without the trailing slash.
    /// </summary>
    [Theory]
    [InlineData("Android/missing.bin")]
    [InlineData("Android/")]
    [InlineData("Android/assets")]
    public async Task Get_NoFile_AnswersNotFound(string path)
    {
        using var response = await _client.GetAsync(new Uri(_server.Url, path));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// From Android, two steps up lead through the served folder to its parent, where the
    /// constructor put the secret. The cases spell the steps plainly, with encoded dots and with
    /// encoded slashes.
    /// </summary>
    [Theory]
    [InlineData("/Android/../../lantern-serve-secret.txt")]
    [InlineData("/../lantern-serve-secret.txt")]
    [InlineData("/Android/%2e%2e/%2e%2e/lantern-serve-secret.txt")]
    [InlineData("/Android/..%2f..%2flantern-serve-secret.txt")]
    public async Task Get_PathLeavingTheFolder_IsRefused(string target)
    {
        var (status, body) = await RawGetAsync(target);

        Assert.True(status is 400 or 404, "status " + status);
        // The body here is the whole response, headers included, and the file's name also contains
        // the word, so an answer that echoes the path fails too.
        Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
    }

    /// <summary>Sends the target as written; HTTP clients would resolve the dot segments before sending.</summary>
    private async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Url.Port);
        var stream = tcp.GetStream();
        // Connection: close asks the server to end the stream after its answer; ReadToEndAsync
        // returns only then.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var text = await reader.ReadToEndAsync();
        // The status is the second word of the status line: "HTTP/1.1 404 Not Found" gives 404.
        return (int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), text);
    }
}
