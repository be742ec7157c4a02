using Lantern.Engine;

public static partial class Http
{
    /// <summary>
    /// The result of a finished request, which is then released. A failure carries the error text and status; an
    /// error body that is an HTML page becomes the error itself, with status 0.
    /// </summary>
    public static HttpResult Return(WebRequest webRequest)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        try
        {
            if (!IsError(webRequest))
            {
                return new HttpResult(webRequest.Text, webRequest.Data);
            }

            var text = webRequest.Text;
            var error = webRequest.Error;
            var code = webRequest.ResponseCode;
            if (!string.IsNullOrEmpty(text) && text.StartsWith("<html>", StringComparison.Ordinal))
            {
                error = text;
                code = 0;
            }

            return new HttpResult(true, error, text, code);
        }
        finally
        {
            webRequest.Dispose();
        }
    }

    public static bool IsError(WebRequest webRequest)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        return webRequest.Status != WebRequestStatus.Success;
    }

    public static int GetTrytimes(int times) => times > 1 ? times : 1;

    public static float GetLoopDelay(float delay) => delay <= 0 ? 0 : delay;

    public static int GetTimeout(int timeout) => timeout;
}
