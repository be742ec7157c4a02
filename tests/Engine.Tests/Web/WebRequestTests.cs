/*
 * Checks web requests against a real HTTP and HTTPS server on the loopback address: bodies,
 * headers, forms, ranges, timeouts, aborts, certificates and malformed input. A typical test gives
 * the server a file or a fault for a path, sends a request there and lets the host run frames
 * until the request's task ends. It then compares status, code, error text and data, or looks at
 * what the server recorded. The small classes at the end stand in for a synchronization context, a
 * receiver and a certificate check, to steer or observe one request.
 */
using System.Text;
using Lantern.TestServer;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable, IClassFixture<SharedLoopbackServer>
{
    /// <summary>
    /// xUnit hands the same fixture to each test of the class, while the host is made anew for each
    /// one.
    /// </summary>
    private readonly LoopbackServer _server;
    private readonly EngineTestHost _host;

    // The server first: the host makes the test thread an engine main thread.
    public WebRequestTests(SharedLoopbackServer server)
    {
        _server = server.Fresh();
        _host = new EngineTestHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Send_Get_CompletesBetweenFramesWithBodyAsTextAndBytes()
    {
        _server.AddFile("/hello.txt", "你好, web");
        using var request = WebRequest.Get(_server.Url("/hello.txt"));

        var operation = request.Send();

        // No frame has run since Send, so the request must still count as running, however quickly
        // the server answers.
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestStatus.InProgress, request.Status);
        _host.Run(operation.Task);
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestStatus.Success, request.Status);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        // The text has 7 characters but 11 bytes in UTF-8, so a mix-up of characters and bytes
        // would show.
        Assert.Equal("你好, web", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("你好, web"), request.Data);
    }

    [Fact]
    public void Send_HeadersAndRawBody_ServerReceivesThem()
    {
        using var request = WebRequest.Post(_server.Url("/echo"));
        request.SetRequestHeader("X-Trace", "one");
        // Header names ignore case, so this replaces the first value instead of adding a second
        // header.
        request.SetRequestHeader("x-trace", "two");
        request.SetRequestHeader("Content-Type", "application/octet-stream");
        // The bytes 0 and 255 would not survive a detour through text.
        request.Body = [1, 2, 3, 0, 255];

        _host.Run(request.Send().Task);

        var received = Assert.Single(_server.RequestsFor("/echo"));
        Assert.Equal("POST", received.Method);
        Assert.Equal("two", received.Header("X-Trace"));
        Assert.Equal("two", request.GetRequestHeader("X-TRACE"));
        Assert.Equal("application/octet-stream", received.Header("Content-Type"));
        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, received.Body);
        Assert.Contains("\"method\":\"POST\"", request.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Send_Form_ServerParsesFieldsAndFileWithFormContentType()
    {
        var form = new WebForm();
        form.AddField("name", "灯笼");
        // The eight bytes of the PNG signature and one more. No file name is given, so it is made
        // from the field name and the detected type: "avatar.png".
        form.AddBinaryData("avatar", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 7]);
        using var request = WebRequest.Post(_server.Url("/echo/upload"), form);

        _host.Run(request.Send().Task);

        var received = Assert.Single(_server.RequestsFor("/echo/upload"));
        Assert.StartsWith("multipart/form-data; boundary=", received.Header("Content-Type"), StringComparison.Ordinal);
        var parsed = await ReceivedForm.ParseAsync(received);
        var field = Assert.Single(parsed.Fields);
        Assert.Equal(("name", "灯笼"), (field.Name, field.Value));
        var file = Assert.Single(parsed.Files);
        Assert.Equal(("avatar", "avatar.png", "image/png"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal(9, file.Content.Length);
    }

    /// <summary>
    /// The type follows the content and not the name: "me.png" holding 1, 2, 3 stays
    /// application/octet-stream. The signature alone, eight bytes with nothing after it, does not
    /// count as PNG. A given file name is kept as it is, and a missing one becomes the field name
    /// with .png or .dat.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0 }, null, "f.png", "image/png")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, null, "f.dat", "application/octet-stream")]
    [InlineData(new byte[] { 1, 2, 3 }, null, "f.dat", "application/octet-stream")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0 }, "me.bin", "me.bin", "image/png")]
    [InlineData(new byte[] { 1, 2, 3 }, "me.png", "me.png", "application/octet-stream")]
    public async Task AddBinaryData_Defaults_FollowPngSignature(byte[] content, string? fileName, string expectedName, string expectedType)
    {
        var form = new WebForm();
        form.AddBinaryData("f", content, fileName);
        // No server takes part: the form's bytes are wrapped as a received request and read back
        // by the test server's parser. The content type must come from the form, because it
        // carries the boundary that separates the parts.
        var request = new ReceivedRequest("POST", "/", "", new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = form.ContentType }, form.GetData(), false);

        var file = Assert.Single((await ReceivedForm.ParseAsync(request)).Files);

        Assert.Equal((expectedName, expectedType), (file.FileName, file.ContentType));
        Assert.Equal(content, file.Content);
    }

    [Fact]
    public void Send_ErrorStatus_IsProtocolErrorWithBodyAndCode()
    {
        _server.SetFault("/boom", ServerFault.Status(500, "oops"));
        using var request = WebRequest.Get(_server.Url("/boom"));

        _host.Run(request.Send().Task);

        Assert.Equal(WebRequestStatus.ProtocolError, request.Status);
        Assert.Equal(500, request.ResponseCode);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
        // An error status does not discard the body, so the server's explanation can still be
        // read.
        Assert.Equal("oops", request.Text);
    }

    [Fact]
    public void Send_StalledServer_TimesOutAsConnectionError()
    {
        _server.SetFault("/slow", ServerFault.Stalled());
        using var request = WebRequest.Get(_server.Url("/slow"));
        request.Timeout = 1;

        _host.Run(request.Send().Task);

        Assert.Equal(WebRequestStatus.ConnectionError, request.Status);
        // A timeout shares its status with other connection failures, so the error text is what
        // tells it apart.
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Send_ConnectionDroppedMidBody_IsConnectionErrorKeepingBytesSoFar()
    {
        _server.AddPatternFile("/big", 100_000);
        _server.SetFault("/big", ServerFault.CloseAfter(30_000));
        using var request = WebRequest.Get(_server.Url("/big"));

        _host.Run(request.Send().Task);

        Assert.Equal(WebRequestStatus.ConnectionError, request.Status);
        // The server closes after 30000 of 100000 bytes, and what arrived stays readable although
        // the request failed.
        Assert.Equal(30_000, request.BytesReceived);
        Assert.Equal(PatternContent.Bytes(0, 30_000), request.Data);
    }

    [Fact]
    public void BytesReceived_WhileRunning_ShowsArrivedPart()
    {
        _server.AddPatternFile("/part", 50_000);
        // The server stops sending but keeps the connection open, so the request is still running
        // while its first part is examined.
        _server.SetFault("/part", ServerFault.StallAfter(20_000));
        using var request = WebRequest.Get(_server.Url("/part"));
        request.SetRequestHeader("Range", "bytes=100-");
        var operation = request.Send();

        // Waiting for exactly 20000 works because the stall lets no further byte through.
        _host.StepUntilReal(() => request.BytesReceived == 20_000, what: "the first 20000 bytes did not arrive");

        Assert.False(operation.IsDone);
        var receiver = Assert.IsType<BufferedResponseReceiver>(request.Receiver);
        // Offsets here count received bytes and not file positions. The range starts at 100, so
        // offset 15000 is file position 15100, and 20000 - 15000 leaves 5000 bytes.
        Assert.Equal(PatternContent.Bytes(15_100, 5_000), receiver.GetReceived(15_000));
        request.Abort();
        _host.Run(operation.Task);
        Assert.Equal(WebRequestStatus.ConnectionError, request.Status);
        Assert.Equal("Request aborted", request.Error);
        // The response headers had arrived before the abort, so the code stays 206 although the
        // status is an error.
        Assert.Equal(206, request.ResponseCode);
    }

    [Fact]
    public void Send_OnMainThreadUnderForwardingContext_CompletesInEngineLoopWithoutPostingThere()
    {
        // A test framework's context that forwards to the engine's and waits for all it was given: work posted
        // there stays pending for good once no frame runs any more.
        _server.AddFile("/hello.txt", "hi");
        _host.Adopt();
        // Read after Adopt, so that the current context is the engine's own.
        var engine = SynchronizationContext.Current!;
        var forwarding = new ForwardingContext(engine);
        using var request = WebRequest.Get(_server.Url("/hello.txt"));
        // The foreign context is in place during Send alone, the moment at which a request could
        // capture it. The finally block puts the engine's back, as the frames below need it.
        SynchronizationContext.SetSynchronizationContext(forwarding);
        try
        {
            request.Send();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(engine);
        }

        _host.StepUntilReal(() => request.IsDone, what: "the request did not end");

        Assert.Equal((WebRequestStatus.Success, "hi"), (request.Status, request.Text));
        // A count of zero shows that the request came back through the engine's loop and not
        // through the context it was sent under.
        Assert.Equal(0, forwarding.Posts);
    }

    /// <summary>
    /// The file has 1000 bytes, so 400-1000 is cut to 600 bytes. A server that ignores the range
    /// still gives Success, and a caller must look at the code or Content-Range to notice that it
    /// got the whole file.
    /// </summary>
    [Theory]
    [InlineData(false, 206, 400, 600, "bytes 400-999/1000")]
    [InlineData(true, 200, 0, 1000, null)]
    public void Send_RangeHeader_ServedOrIgnoredByServer(bool ignoreRange, long code, int from, int count, string? contentRange)
    {
        _server.AddPatternFile("/item", 1000);
        if (ignoreRange)
        {
            _server.SetFault("/item", ServerFault.RangeIgnored());
        }

        using var request = WebRequest.Get(_server.Url("/item"));
        request.SetRequestHeader("Range", "bytes=400-1000");

        _host.Run(request.Send().Task);

        Assert.Equal((WebRequestStatus.Success, code), (request.Status, request.ResponseCode));
        Assert.Equal(PatternContent.Bytes(from, count), request.Data);
        Assert.Equal(contentRange, request.GetResponseHeader("Content-Range"));
    }

    [Fact]
    public void Send_NothingListening_IsConnectionError()
    {
        // A port bound but not listening refuses every connection, and no other program can take it meanwhile.
        using var closed = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. LocalEndPoint then reads as address and port,
        // which fits straight into the URL below.
        closed.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        using var request = WebRequest.Get("http://" + closed.LocalEndPoint + "/none");

        _host.Run(request.Send().Task);

        Assert.Equal(WebRequestStatus.ConnectionError, request.Status);
        Assert.Equal("Cannot connect to destination host", request.Error);
        // No response ever came, so there is no code to report.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Send_RefusingReceiver_IsDataProcessingError()
    {
        _server.AddFile("/data", "abc");
        using var request = WebRequest.Get(_server.Url("/data"));
        // The server answers normally; the receiver's refusal of the data is what makes the
        // request fail.
        request.Receiver = new RefusingReceiver();

        _host.Run(request.Send().Task);

        Assert.Equal(WebRequestStatus.DataProcessingError, request.Status);
    }

    /// <summary>
    /// When the check decides alone, its answer settles the outcome: the server's self-signed
    /// certificate passes with true and fails with false. In both cases the check is given the
    /// certificate's raw bytes.
    /// </summary>
    [Theory]
    [InlineData(true, WebRequestStatus.Success)]
    [InlineData(false, WebRequestStatus.ConnectionError)]
    public void Send_CertificateCheckDecidingAlone_GetsServerCertificateBytes(bool accept, WebRequestStatus expected)
    {
        _server.AddFile("/secure", "ok");
        var check = new RecordingCheck(accept);
        using var request = WebRequest.Get(_server.HttpsUrl("/secure"));
        request.CertificateCheck = check;

        _host.Run(request.Send().Task);

        Assert.Equal(expected, request.Status);
        Assert.Equal(_server.Certificate.RawData, check.Seen);
    }

    [Fact]
    public void Send_NoDecidingCheck_StandardValidationRefusesSelfSigned()
    {
        _server.AddFile("/secure", "ok");
        // The check would accept, but it does not decide alone, so standard validation refuses the
        // certificate first. Seen stays null because the check is never asked.
        var check = new RecordingCheck(accept: true, decidesAlone: false);
        using var request = WebRequest.Get(_server.HttpsUrl("/secure"));
        request.CertificateCheck = check;

        _host.Run(request.Send().Task);

        Assert.Equal(WebRequestStatus.ConnectionError, request.Status);
        Assert.Equal("Unable to complete SSL connection", request.Error);
        Assert.Null(check.Seen);
    }

    /// <summary>
    /// Get throws for these, so the mistake shows where the URL is given and not later as a failed
    /// request.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    public void Get_UrlRequestCannotTake_Throws(string url) =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get(url));

    /// <summary>
    /// A line break in a value would begin a header line of its own, and a header name may be
    /// neither empty nor contain a blank.
    /// </summary>
    [Theory]
    [InlineData("X-Bad", "a\r\nInjected: yes")]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    public void SetRequestHeader_Malformed_Throws(string name, string value)
    {
        using var request = WebRequest.Get(_server.Url("/x"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void Send_Twice_Throws()
    {
        _server.AddFile("/once", "1");
        using var request = WebRequest.Get(_server.Url("/once"));
        _host.Run(request.Send().Task);

        // A request can be sent once; a second Send throws even though the first has ended.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    /// <summary>
    /// Counts the work posted to it and passes it on to the inner context. Posts can come from
    /// other threads, hence the interlocked increment and the volatile read.
    /// </summary>
    private sealed class ForwardingContext(SynchronizationContext inner) : SynchronizationContext
    {
        private int _posts;

        public int Posts => Volatile.Read(ref _posts);

        public override void Post(SendOrPostCallback d, object? state)
        {
            Interlocked.Increment(ref _posts);
            inner.Post(d, state);
        }
    }

    private sealed class RefusingReceiver : ResponseReceiver
    {
        public override long BytesReceived => 0;

        /// <summary>
        /// Returning false tells the request that the data was not accepted, which ends it with
        /// DataProcessingError.
        /// </summary>
        protected internal override bool OnData(ReadOnlySpan<byte> data) => false;
    }

    private sealed class RecordingCheck(bool accept, bool decidesAlone = true) : CertificateCheck
    {
        /// <summary>
        /// Null until Validate is called, which lets a test tell "not asked" from "asked and
        /// refused".
        /// </summary>
        public byte[]? Seen { get; private set; }

        public override bool DecidesAlone => decidesAlone;

        protected internal override bool Validate(byte[] certificateData)
        {
            Seen = certificateData;
            return accept;
        }
    }
}
