/*
 * Runs the Http calls end to end against a real loopback server and checks both the returned
 * HttpResult and what the server received. A call yields a task that moves forward as the engine
 * host steps frames, so tests pass it to Run, or step by hand when they need to watch timing.
 * Server faults are set before the call to force failures, stalls or error pages. The server is
 * shared by the class and renewed for each test, while the host belongs to a single test.
 */
using Lantern.Engine;
using Lantern.Testing;
using Lantern.TestServer;

namespace Core.Tests.net;

public sealed class HttpTests : IDisposable, IClassFixture<SharedLoopbackServer>
{
    private readonly LoopbackServer _server;
    private readonly EngineTestHost _host;

    // The server first: the host makes the test thread an engine main thread.
    public HttpTests(SharedLoopbackServer server)
    {
        _server = server.Fresh();
        _host = new EngineTestHost(frameStep: 0.1f);
        // Http asks Network whether it is connected before sending, so the override keeps the
        // tests independent of the machine's own network state. Tests of the offline case replace
        // it.
        Network.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// Only the host is released here; the server belongs to the class fixture and must outlive
    /// this test.
    /// </summary>
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Zero and negative counts still give one attempt. The pause of 2 must not lead to a second
    /// request.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-3)]
    public void Get_TrytimesBelowTwo_MakesOneAttempt(int trytimes)
    {
        _server.SetFault("/fail", ServerFault.Status(503, "busy"));

        var result = _host.Run(Http.Get(new HttpRequest { url = _server.Url("/fail"), trytimes = trytimes, loopDelay = 2 }));

        Assert.False(result.IsOk());
        Assert.Single(_server.RequestsFor("/fail"));
    }

    [Fact]
    public void Get_ThreeAttemptsWithPause_WaitsPauseInScaledGameTimeBeforeSecondAndThird()
    {
        _server.SetFault("/fail", ServerFault.Status(503, "busy"));
        // At half speed a 0.1 s frame advances game time by 0.05 s, so a pause counted in unscaled
        // time would end in half the frames.
        Time.TimeScale = 0.5f;
        var task = Http.Get(new HttpRequest { url = _server.Url("/fail"), trytimes = 3, loopDelay = 2 });
        var seenAt = new List<(double GameTime, int Frame)>();

        _host.StepUntilReal(
            () =>
            {
                // Polled as the host steps, this notes the game time and frame at which a new
                // request is first seen. It adds one entry per poll, so the three entries checked
                // below also show that the attempts were seen apart.
                if (_server.RequestsFor("/fail").Count > seenAt.Count)
                {
                    seenAt.Add((Time.TimeSinceStart, Time.FrameCount));
                }

                return task.IsCompleted;
            },
            what: "the three attempts did not end",
            maxFrames: 2000);

        Assert.Equal(3, _server.RequestsFor("/fail").Count);
        Assert.Equal(3, seenAt.Count);
        Assert.True(seenAt[0].GameTime < 0.5, "the first attempt went out without a pause");
        for (var i = 1; i < 3; i++)
        {
            var gap = seenAt[i].GameTime - seenAt[i - 1].GameTime;
            // The lower bound is the pause itself; the extra second leaves room for the failed
            // response to come back and the next request to arrive.
            Assert.InRange(gap, 2.0, 3.0);

            // At half speed, 2 game seconds take at least 40 frames of 0.1 s.
            Assert.True(seenAt[i].Frame - seenAt[i - 1].Frame >= 40);
        }

        // The task has already completed, so this only reads its result, which carries the status
        // of the failed attempts.
        Assert.Equal(503, _host.Run(task).responseCode);
    }

    [Fact]
    public void Get_PauseWhileTimeScaleIsZero_HoldsNextAttempt()
    {
        _server.SetFault("/fail", ServerFault.Status(503, "busy"));
        var task = Http.Get(new HttpRequest { url = _server.Url("/fail"), trytimes = 2, loopDelay = 2 });
        // Time may be frozen only after the first attempt has reached the server, so that the
        // pause is what the zero scale holds up.
        _host.StepUntilReal(() => _server.RequestsFor("/fail").Count == 1, what: "the first attempt did not arrive");
        Time.TimeScale = 0;

        // A hundred frames of 0.1 s make 10 s of unscaled time, five times the pause. A second
        // request here would mean the pause ignores the time scale.
        _host.Step(100);

        Assert.Single(_server.RequestsFor("/fail"));
        Time.TimeScale = 1;
        _host.Run(task);
        Assert.Equal(2, _server.RequestsFor("/fail").Count);
    }

    [Fact]
    public void Get_FailureThenSuccess_ReportsOnlyTheSuccess()
    {
        _server.AddFile("/flaky", "fine");
        // The fault is spent on the first request, so the second gets the file and the third
        // permitted attempt is not used.
        _server.SetFault("/flaky", ServerFault.Status(500, "oops"), times: 1);

        var result = _host.Run(Http.Get(new HttpRequest { url = _server.Url("/flaky"), trytimes = 3 }));

        Assert.True(result.IsOk());
        // A success reports code 0 rather than 200, and nothing of the earlier 500 may remain in
        // the result.
        Assert.Equal(("fine", 0L), (result.text, result.responseCode));
        Assert.Null(result.error);
        Assert.Equal("fine"u8.ToArray(), result.data);
        Assert.Equal(2, _server.RequestsFor("/flaky").Count);
    }

    [Fact]
    public void Get_ServerError_CarriesErrorTextStatusAndBody()
    {
        _server.SetFault("/boom", ServerFault.Status(500, "oops"));

        var result = _host.Run(Http.Get(new HttpRequest { url = _server.Url("/boom"), trytimes = 2 }));

        Assert.True(result.isNetworkError);
        // The error is the HTTP status line, while the server's body goes to text. The raw data
        // stays null on failure even though a body arrived.
        Assert.Equal(("HTTP/1.1 500 Internal Server Error", 500L, "oops"), (result.error, result.responseCode, result.text));
        Assert.Null(result.data);
        Assert.Equal(2, _server.RequestsFor("/boom").Count);
    }

    [Fact]
    public void Get_HtmlErrorPage_BecomesErrorWithCodeZero()
    {
        const string Page = "<html><body>Not here</body></html>";
        _server.SetFault("/gone", ServerFault.HtmlPage(404, Page));

        var result = _host.Run(Http.Get(new HttpRequest { url = _server.Url("/gone") }));

        Assert.True(result.isNetworkError);
        // An HTML error page is treated differently from a plain-text one: the page itself becomes
        // the error, and the 404 is replaced by code 0.
        Assert.Equal((Page, 0L, Page), (result.error, result.responseCode, result.text));
    }

    [Fact]
    public void Get_Offline_ReturnsAtOnceWithoutSendingOrPausing()
    {
        Network.ReachabilityOverride = NetworkReachability.NotReachable;

        var task = Http.Get(new HttpRequest { url = _server.Url("/x"), trytimes = 3, loopDelay = 2 });

        // No frame has been stepped yet, so the offline answer must be ready when Get returns.
        // Neither the three attempts nor the pause may delay it.
        Assert.True(task.IsCompletedSuccessfully);
        var result = _host.Run(task);
        Assert.Equal((true, "网络未连接!", "", -5L), (result.isNetworkError, result.error, result.text, result.responseCode));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Get_ParametersAndHeaders_ServerReceivesQueryAndHeaders()
    {
        var info = new HttpRequest
        {
            url = _server.Url("/echo/q"),
            parameters = new() { ["a"] = 1, ["b"] = null, ["c"] = "x" },
            headers = new() { ["X-App"] = "lantern" },
        };

        var result = _host.Run(Http.Get(info));

        Assert.True(result.IsOk());
        var received = Assert.Single(_server.Requests);
        // A null value is sent as an empty one, so "b" still appears in the query as "b=".
        Assert.Equal(("GET", "?a=1&b=&c=x", "lantern"), (received.Method, received.QueryString, received.Header("X-App")));
    }

    /// <summary>
    /// The Content-Type header alone decides how the same two parameters are written. Form encoding
    /// joins the pairs without escaping, JSON is recognised with or without a charset suffix, and
    /// "text/html" sends just the value "x y". Other types get an empty body, including
    /// "Application/JSON", since the match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("application/x-www-form-urlencoded", "a=x y&b=2")]
    [InlineData("application/json", "{\"a\":\"x y\",\"b\":2}")]
    [InlineData("application/json; charset=utf-8", "{\"a\":\"x y\",\"b\":2}")]
    [InlineData("text/html", "x y")]
    [InlineData("text/plain", "")]
    [InlineData("Application/JSON", "")]
    public void Post_ContentType_ChoosesBodyEncoding(string contentType, string expectedBody)
    {
        var info = new HttpRequest
        {
            url = _server.Url("/echo/post"),
            headers = new() { ["Content-Type"] = contentType },
            parameters = new() { ["a"] = "x y", ["b"] = 2 },
        };

        var result = _host.Run(Http.Post(info));

        Assert.True(result.IsOk());
        var received = Assert.Single(_server.Requests);
        Assert.Equal(("POST", expectedBody, contentType), (received.Method, received.BodyText, received.Header("Content-Type")));
    }

    /// <summary>
    /// With neither parameters nor a Content-Type the post is still valid and goes out with an
    /// explicit length of 0.
    /// </summary>
    [Fact]
    public void Post_NoParameters_SendsEmptyBody()
    {
        var result = _host.Run(Http.Post(new HttpRequest { url = _server.Url("/echo/empty") }));

        Assert.True(result.IsOk());
        var received = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "0"), (received.Method, received.Header("Content-Length")));
        Assert.Empty(received.Body);
    }

    [Fact]
    public void Post_JsonParameters_KeepsChineseTextReadable()
    {
        var info = new HttpRequest
        {
            url = _server.Url("/echo/json"),
            headers = new() { ["Content-Type"] = "application/json" },
            parameters = new() { ["name"] = "灯笼", ["ok"] = true, ["n"] = null },
        };

        _host.Run(Http.Post(info));

        Assert.Equal("{\"name\":\"灯笼\",\"ok\":true,\"n\":null}", Assert.Single(_server.Requests).BodyText);
    }

    [Fact]
    public void Post_JsonParameters_WrittenByTheShellsMapperWithRecordFields()
    {
        var parameters = new Dictionary<string, object?>
        {
            ["player"] = new PlayerRecord { name = "灯笼 <b>&'\"", level = 7, tags = ["a", "b"] },
            ["note"] = "<script>&'",
        };
        var info = new HttpRequest { url = _server.Url("/echo/json"), headers = new() { ["Content-Type"] = "application/json" }, parameters = parameters };

        _host.Run(Http.Post(info));

        var body = Assert.Single(_server.Requests).BodyText;
        // The first check ties the body to JsonMapper, so that both change together; the literal
        // below then fixes the exact text. Of the special characters, only the double quote is
        // escaped, while <, >, & and ' stay as they are.
        Assert.Equal(JsonMapper.ToJson(parameters), body);
        Assert.Equal("{\"player\":{\"name\":\"灯笼 <b>&'\\\"\",\"level\":7,\"tags\":[\"a\",\"b\"]},\"note\":\"<script>&'\"}", body);
    }

    [Fact]
    public void Get_HandlerThrowsWhenCompletedOnEveryAttempt_FinishesWithLastFailure()
    {
        _server.SetFault("/fail", ServerFault.Status(503, "busy"));

        // The receiver throws at the end of each attempt. The exception must not escape through
        // the task or stop the retry, so two requests arrive and the 503 is still reported.
        var result = _host.Run(Http.Get(new HttpRequest { url = _server.Url("/fail"), trytimes = 2, handler = new ThrowingReceiver() }));

        Assert.Equal((true, 503L), (result.isNetworkError, result.responseCode));
        Assert.Equal(2, _server.RequestsFor("/fail").Count);
    }

    [Fact]
    public async Task Upload_FormFromParameters_ServerReceivesFieldsAndFile()
    {
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 };
        var form = new WebForm();
        // The Http.FILE entry becomes a file part and the others become text fields in their
        // order. Without an Http.FILENAME entry the file is called "file.png" and typed as
        // image/png.
        Http.SetWWWForm(form, new Dictionary<string, object?> { ["user"] = "ann", [Http.FILE] = png, ["level"] = 7 });
        var info = new HttpRequest { url = _server.Url("/echo/upload"), form = form, headers = new() { ["X-Upload"] = "1" } };

        var result = _host.Run(Http.Upload(info));

        Assert.True(result.IsOk());
        var received = Assert.Single(_server.Requests);
        Assert.Equal("1", received.Header("X-Upload"));
        var parsed = await ReceivedForm.ParseAsync(received);
        Assert.Equal(["user=ann", "level=7"], parsed.Fields.Select(f => f.Name + "=" + f.Value));
        var file = Assert.Single(parsed.Files);
        Assert.Equal(("file", "file.png", "image/png"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal(png, file.Content);
    }

    [Fact]
    public async Task SetWWWForm_FileName_NamesFileAndKeepsTypeRule()
    {
        var form = new WebForm();
        Http.SetWWWForm(form, new Dictionary<string, object?> { [Http.FILENAME] = "save.bin", [Http.FILE] = new byte[] { 1, 2 } });
        // No server is involved: the form's own bytes and content type are wrapped as a received
        // request. The content type has to come from the form, as it names the boundary the parser
        // splits on.
        var request = new ReceivedRequest("POST", "/", "", new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = form.ContentType }, form.GetData(), false);

        var parsed = await ReceivedForm.ParseAsync(request);

        // The file name entry only names the file and must not appear as a field of its own.
        Assert.Empty(parsed.Fields);
        var file = Assert.Single(parsed.Files);
        Assert.Equal(("file", "save.bin", "application/octet-stream"), (file.Name, file.FileName, file.ContentType));
    }

    /// <summary>
    /// The "file" entry accepts only a byte array, and null is refused for an ordinary field and
    /// for the file name as well. This differs from GetUrl, where null becomes empty text.
    /// </summary>
    [Theory]
    [InlineData("file", "not bytes")]
    [InlineData("file", null)]
    [InlineData("other", null)]
    [InlineData("fileName", null)]
    public void SetWWWForm_BadValue_Throws(string key, object? value) =>
        Assert.Throws<ArgumentException>(() => Http.SetWWWForm(new WebForm(), new Dictionary<string, object?> { [key] = value }));

    /// <summary>
    /// The callback's answer overrides the standard check in both directions of the table: true
    /// lets the self-signed server through, false fails the request.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Get_CertificateCallback_DecidesOnSelfSignedServer(bool accept, bool expectedError)
    {
        _server.AddFile("/secure", "ok");
        byte[]? seen = null;
        var info = new HttpRequest
        {
            url = _server.HttpsUrl("/secure"),
            certificateCallback = bytes =>
            {
                seen = bytes;
                return accept;
            },
        };

        var result = _host.Run(Http.Get(info));

        Assert.Equal(expectedError, result.isNetworkError);
        // The callback must be given the server certificate's raw bytes, whichever answer it
        // returns.
        Assert.Equal(_server.Certificate.RawData, seen);
    }

    [Fact]
    public void Get_NoCertificateCallback_StandardValidationRefusesSelfSigned()
    {
        _server.AddFile("/secure", "ok");

        var result = _host.Run(Http.Get(new HttpRequest { url = _server.HttpsUrl("/secure") }));

        Assert.True(result.isNetworkError);
        Assert.Equal(("Unable to complete SSL connection", 0L), (result.error, result.responseCode));
        // The connection is refused during the TLS handshake, before any HTTP request is sent, so
        // the server records nothing.
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Get_Handler_ReceivesBodyInsteadOfBuffer()
    {
        _server.AddFile("/data", "streamed");
        var handler = new CountingReceiver();

        var result = _host.Run(Http.Get(new HttpRequest { url = _server.Url("/data"), handler = handler }));

        Assert.True(result.IsOk());
        // "streamed" is 8 bytes long. They go to the handler instead of the internal buffer, which
        // is why the result's data is null.
        Assert.Equal(8, handler.BytesReceived);
        Assert.Null(result.data);
    }

    [Fact]
    public void Get_Timeout_EndsAttemptAsNetworkError()
    {
        _server.AddFile("/slow", "never sent");
        _server.SetFault("/slow", ServerFault.Stalled());

        var result = _host.Run(Http.Get(new HttpRequest { url = _server.Url("/slow"), timeout = 1 }));

        // The code is 200 although the attempt failed, because the status had already arrived when
        // the body stalled. Callers therefore can't judge success by the code alone.
        Assert.Equal((true, "Request timeout", 200L), (result.isNetworkError, result.error, result.responseCode));
    }

    [Fact]
    public void Get_UrlRequestCannotTake_FailsTaskAndSendsNothing()
    {
        // The call itself must not throw: it stands outside the assertion, and the error surfaces
        // only when the task is run. The two tests below follow the same rule.
        var task = Http.Get(new HttpRequest { url = "no scheme here" });

        Assert.Throws<ArgumentException>(() => _host.Run(task));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Post_ParametersWithoutContentType_FailsTaskAndSendsNothing()
    {
        var task = Http.Post(new HttpRequest { url = _server.Url("/echo"), parameters = new() { ["a"] = 1 } });

        // Without a Content-Type there is no rule for encoding the parameters, so the post fails
        // before sending, and the message must name the missing header.
        var error = Assert.Throws<InvalidOperationException>(() => _host.Run(task));
        Assert.Contains("Content-Type", error.Message, StringComparison.Ordinal);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Upload_WithoutForm_FailsTaskAndSendsNothing()
    {
        var task = Http.Upload(new HttpRequest { url = _server.Url("/echo") });

        Assert.Throws<ArgumentException>(() => _host.Run(task));
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// The general question is true for either kind of connection, while the other two exclude each
    /// other.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, false, true)]
    public void IsConnect_Reachability_MapsToThreeQuestions(NetworkReachability mode, bool any, bool data, bool lan)
    {
        Network.ReachabilityOverride = mode;

        Assert.Equal((any, data, lan), (Http.IsConnectNetwork(), Http.IsConnectDataNetwork(), Http.IsConnectWifiOrCable()));
    }

    /// <summary>
    /// Keeps only the number of bytes received. The count is accessed through Interlocked, so
    /// BytesReceived can be read on one thread while OnData adds on another.
    /// </summary>
    private sealed class CountingReceiver : ResponseReceiver
    {
        private long _count;

        public override long BytesReceived => Interlocked.Read(ref _count);

        protected override bool OnData(ReadOnlySpan<byte> data)
        {
            Interlocked.Add(ref _count, data.Length);
            return true;
        }
    }

    /// <summary>
    /// Takes the data without complaint and fails only on completion, so the test reaches the error
    /// path after the response has been received.
    /// </summary>
    private sealed class ThrowingReceiver : ResponseReceiver
    {
        public override long BytesReceived => 0;

        protected override bool OnData(ReadOnlySpan<byte> data) => true;

        protected override void OnCompleted() => throw new InvalidOperationException("receiver broke");
    }

    /// <summary>
    /// Its public fields are written to JSON under their own names in this order, so renaming or
    /// moving one breaks the expected body above.
    /// </summary>
    public sealed class PlayerRecord
    {
        public string? name;
        public int level;
        public List<string>? tags;
    }
}
