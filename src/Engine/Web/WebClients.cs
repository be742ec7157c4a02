using System.Collections.Concurrent;
using System.Net.Security;

namespace Lantern.Engine;

/// <summary>
/// The HTTP clients behind web requests: one shared client whose handler pools connections, and a private one
/// for each request whose certificate check decides alone, since a pooled connection would skip that check.
/// </summary>
internal static class WebClients
{
    private static readonly ConcurrentDictionary<WebRequest, byte> Running = new();

    public static HttpClient Shared { get; } = new(CreateHandler(), disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public static HttpClient CreatePrivate(CertificateCheck check)
    {
        var handler = CreateHandler();
        handler.PooledConnectionLifetime = TimeSpan.Zero;
        handler.SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, _) => certificate is not null && Ask(check, certificate.GetRawCertData()),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public static void Started(WebRequest request) => Running.TryAdd(request, 0);

    public static void Ended(WebRequest request) => Running.TryRemove(request, out _);

    static WebClients() => ProcessState.RegisterReset(typeof(WebClients), AbortAll);

    /// <summary>Ends every running request at once, as aborted, so that a new engine starts without them.</summary>
    public static void AbortAll()
    {
        foreach (var request in Running.Keys)
        {
            request.AbortNow();
        }

        Running.Clear();
    }

    private static SocketsHttpHandler CreateHandler() => new()
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        ConnectTimeout = TimeSpan.FromSeconds(60),
    };

    private static bool Ask(CertificateCheck check, byte[] certificateData)
    {
        try
        {
            return check.Validate(certificateData);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Certificate check " + check.GetType().Name);
            return false;
        }
    }
}
