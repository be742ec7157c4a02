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
        return SendAsync(info, () => GetUrl(info.url!, info.parameters), WebRequest.Get, request =>
        {
            SetRequestHeader(request, info.headers);
            SetCertificateHandler(request, info.certificateCallback);
            SetDownloadHandler(request, info.handler);
            request.Timeout = GetTimeout(info.timeout);
        });
    }

    public static Task<HttpResult> Post(HttpRequest info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return SendAsync(info, () => info.url!, WebRequest.Post, request =>
        {
            SetRequestHeader(request, info.headers);
            SetCertificateHandler(request, info.certificateCallback);
            SetUploadBody(request, info.parameters);
            request.Timeout = GetTimeout(info.timeout);
        });
    }

    public static Task<HttpResult> Upload(HttpRequest info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return SendAsync(
            info,
            () => info.url!,
            url => WebRequest.Post(url, info.form ?? throw new ArgumentException("Upload needs a form: set HttpRequest.form to the form to send.", nameof(info))),
            request =>
            {
                // Headers go on after the form, so that a "Content-Type" among them replaces the form's.
                SetRequestHeader(request, info.headers);
                SetCertificateHandler(request, info.certificateCallback);
                request.Timeout = GetTimeout(info.timeout);
            });
    }

    private static async Task<HttpResult> SendAsync(HttpRequest info, Func<string> target, Func<string, WebRequest> create, Action<WebRequest> configure)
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
                configure(request);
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
