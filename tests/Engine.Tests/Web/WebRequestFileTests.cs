/*
 * Checks that a web request for a file URL gives the status codes, headers and bodies a static
 * HTTP server would give. The constructor writes a 1000-byte pattern file below the host's data
 * directory, and UrlOf turns names in that folder into URLs. Most cases send a request, let the
 * host run until its task ends and then compare the result; the others expect the request to be
 * refused when it is made.
 */
using Lantern.TestServer;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Web;

/// <summary>"file:///" URLs read from the local file system, answered as a static HTTP server answers.</summary>
public sealed class WebRequestFileTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly string _folder;

    public WebRequestFileTests()
    {
        // The blank in the folder name makes the URL carry an escape, %20, which must be undone to
        // find the file.
        _folder = Path.Combine(_host.DataDirectory, "remote dir");
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, "item.bin"), PatternContent.Bytes(0, 1000));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row holds the Range header, then the expected status, code, first byte, byte count and
    /// Content-Range. An end past the file is cut: 400-1000 gives bytes 400 to 999, which is 600.
    /// "-100" means the last 100 bytes. A start at 1000 lies behind the last byte and gives 416. A
    /// reversed range, several ranges or another unit are ignored, and the whole file comes with
    /// 200.
    /// </summary>
    public static TheoryData<string?, WebRequestStatus, long, int, int, string?> Ranges => new()
    {
        { null, WebRequestStatus.Success, 200, 0, 1000, null },
        { "bytes=400-1000", WebRequestStatus.Success, 206, 400, 600, "bytes 400-999/1000" },
        { "bytes=0-9", WebRequestStatus.Success, 206, 0, 10, "bytes 0-9/1000" },
        { "bytes=999-", WebRequestStatus.Success, 206, 999, 1, "bytes 999-999/1000" },
        { "bytes=-100", WebRequestStatus.Success, 206, 900, 100, "bytes 900-999/1000" },
        { "bytes=1000-1000", WebRequestStatus.ProtocolError, 416, 0, 0, "bytes */1000" },
        { "bytes=5-2", WebRequestStatus.Success, 200, 0, 1000, null },
        { "bytes=0-1,5-6", WebRequestStatus.Success, 200, 0, 1000, null },
        { "items=0-9", WebRequestStatus.Success, 200, 0, 1000, null },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Send_FileUrlWithRange_AnsweredAsAStaticServer(string? range, WebRequestStatus status, long code, int from, int count, string? contentRange)
    {
        using var request = WebRequest.Get(UrlOf("item.bin"));
        if (range is not null)
        {
            request.SetRequestHeader("Range", range);
        }

        _host.Run(request.Send().Task);

        Assert.Equal((status, code, contentRange), (request.Status, request.ResponseCode, request.GetResponseHeader("Content-Range")));
        Assert.Equal(PatternContent.Bytes(from, count), request.Data);
        Assert.Equal(status == WebRequestStatus.Success ? null : "HTTP/1.1 416 Range Not Satisfiable", request.Error);
    }

    /// <summary>
    /// The empty name asks for the folder itself, and the third name treats a file as a folder.
    /// </summary>
    [Theory]
    [InlineData("missing.bin")]
    [InlineData("")]
    [InlineData("item.bin/inner.bin")]
    [InlineData("no such folder/item.bin")]
    public void Send_FileUrlNotAPlainFile_IsNotFoundLikeHttp404(string name)
    {
        using var request = WebRequest.Get(UrlOf(name));

        _host.Run(request.Send().Task);

        Assert.Equal((WebRequestStatus.ProtocolError, 404L, "HTTP/1.1 404 Not Found"), (request.Status, request.ResponseCode, request.Error));
        Assert.Empty(request.Data!);
    }

    [Fact]
    public void Send_FileUrlThroughStreamingReceiver_GetsOnlyTheRange()
    {
        File.WriteAllBytes(Path.Combine(_folder, "big.bin"), PatternContent.Bytes(0, 700_000));
        var receiver = new CollectingReceiver();
        using var request = WebRequest.Get(UrlOf("big.bin"));
        request.Receiver = receiver;
        // Both ends of a range are inclusive: 300099 - 100 + 1 = 300000 bytes.
        request.SetRequestHeader("Range", "bytes=100-300099");

        _host.Run(request.Send().Task);

        Assert.Equal((WebRequestStatus.Success, 206L), (request.Status, request.ResponseCode));
        Assert.Equal(PatternContent.Bytes(100, 300_000), receiver.Bytes.ToArray());
    }

    /// <summary>
    /// Get throws at once, so these never become a request that could be sent.
    /// </summary>
    [Theory]
    [InlineData("file://server/share/item.bin")]
    [InlineData("file:////server/share/item.bin")]
    [InlineData("/an/absolute/path")]
    public void Get_FileUrlOfAnotherHostOrBarePath_Throws(string url) =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get(url));

    [Fact]
    public void Post_FileUrl_Throws() =>
        Assert.Throws<ArgumentException>(() => WebRequest.Post(UrlOf("item.bin")));

    /// <summary>
    /// For an empty name Path.Combine returns the folder without a closing slash, so one is added
    /// to make it a folder URL.
    /// </summary>
    private string UrlOf(string name) => new Uri(Path.Combine(_folder, name)).AbsoluteUri + (name.Length == 0 ? "/" : "");

    private sealed class CollectingReceiver : ResponseReceiver
    {
        /// <summary>
        /// Guards the list, so that the count can be read while another thread adds data. The test
        /// itself reads Bytes after the request has ended.
        /// </summary>
        private readonly Lock _gate = new();

        public List<byte> Bytes { get; } = [];

        public override long BytesReceived
        {
            get
            {
                lock (_gate)
                {
                    return Bytes.Count;
                }
            }
        }

        protected internal override bool OnData(ReadOnlySpan<byte> data)
        {
            lock (_gate)
            {
                // The span is valid during this call only, so its bytes are copied into the list.
                Bytes.AddRange(data);
            }

            return true;
        }
    }
}
