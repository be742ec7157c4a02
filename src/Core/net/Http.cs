using Lantern.Engine;

/// <summary>
/// The shell's HTTP client. <see cref="Get"/>, <see cref="Post"/> and <see cref="Upload"/> send one request as up
/// to <see cref="HttpRequest.trytimes"/> attempts and always end with an <see cref="HttpResult"/>; a failed request
/// is a result with <see cref="HttpResult.isNetworkError"/> set. Call them on the engine's main thread.
/// </summary>
public static partial class Http
{
    /// <summary>The form parameter that holds the file's bytes.</summary>
    public const string FILE = "file";

    /// <summary>The form parameter that holds the file's name.</summary>
    public const string FILENAME = "fileName";

    /// <summary>The error text when the network is not reachable.</summary>
    public const string UnConnectNetwork = "网络未连接!";

    public static Task<HttpResult> Get(HttpRequest info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return SendAsync(info, () => GetUrl(info.url!, info.parameters), WebRequest.Get, request => SetDownloadHandler(request, info.handler));
    }

    public static Task<HttpResult> Post(HttpRequest info)
    {
        ArgumentNullException.ThrowIfNull(info);
        // The body comes after the headers: its encoding follows the "Content-Type" they set.
        return SendAsync(info, () => info.url!, WebRequest.Post, request => SetUploadBody(request, info.parameters));
    }

    public static Task<HttpResult> Upload(HttpRequest info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return SendAsync(
            info,
            () => info.url!,
            // The form is set when the request is made, so that a "Content-Type" among the headers replaces the form's.
            url => WebRequest.Post(url, info.form ?? throw new ArgumentException("Upload needs a form: set HttpRequest.form to the form to send.", nameof(info))),
            body: null);
    }

    /// <summary>Sends up to the allowed attempts; each request gets the headers, certificate check and time-out, then <paramref name="body"/>.</summary>
    private static async Task<HttpResult> SendAsync(HttpRequest info, Func<string> target, Func<string, WebRequest> create, Action<WebRequest>? body)
    {
        if (Network.Reachability == NetworkReachability.NotReachable)
        {
            return new HttpResult(true, UnConnectNetwork, "", -5);
        }

        var url = target();
        var attempts = GetTrytimes(info.trytimes);
        var pause = GetLoopDelay(info.loopDelay);
        for (var i = 0; ; i++)
        {
            if (i > 0 && pause > 0)
            {
                await GameTask.Delay(pause);
            }

            var request = create(url);
            try
            {
                SetRequestHeader(request, info.headers);
                SetCertificateHandler(request, info.certificateCallback);
                body?.Invoke(request);
                request.Timeout = GetTimeout(info.timeout);
                await request.Send();
            }
            catch
            {
                request.Dispose();
                throw;
            }

            if (!IsError(request) || i + 1 >= attempts)
            {
                return Return(request);
            }

            request.Dispose();
        }
    }
}
