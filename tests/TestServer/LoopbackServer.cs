using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Lantern.TestServer;

/// <summary>
/// A real HTTP server on 127.0.0.1 for tests and benchmarks, on free ports chosen at start: plain HTTP and
/// HTTPS with a self-signed certificate. It serves files with byte ranges, echoes requests under "/echo",
/// records what it received, and injects faults that a test switches on per path.
/// </summary>
public sealed partial class LoopbackServer : IAsyncDisposable, IDisposable
{
    private readonly ConcurrentDictionary<string, ServedContent> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, FaultEntry> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;
    private int _disposed;

    private LoopbackServer(X509Certificate2 certificate) => Certificate = certificate;

    /// <summary>The plain HTTP address, such as "http://127.0.0.1:40123", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The HTTPS address, served with <see cref="Certificate"/>.</summary>
    public string HttpsBaseUrl { get; private set; } = "";

    /// <summary>The server's self-signed certificate, the same for every server of the process; no system trusts it.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>Whether requests are kept in <see cref="Requests"/>; benchmarks switch it off.</summary>
    public bool RecordRequests { get; set; } = true;

    /// <summary>Every request received so far, oldest first.</summary>
    public IReadOnlyList<ReceivedRequest> Requests => [.. _requests];

    public static async Task<LoopbackServer> StartAsync(CancellationToken cancellationToken = default)
    {
        var server = new LoopbackServer(SelfSignedCertificate.Instance);
        await server.StartCoreAsync(cancellationToken).ConfigureAwait(false);
        return server;
    }

    /// <summary>
    /// Starts a server from synchronous code, such as a test's constructor. It runs apart from the caller's
    /// synchronization context, so a thread that is an engine's main thread does not wait on itself.
    /// </summary>
    public static LoopbackServer Start() => Task.Run(() => StartAsync()).GetAwaiter().GetResult();

    /// <summary>The plain HTTP URL of a path such as "/files/a.txt".</summary>
    public string Url(string path) => BaseUrl + path;

    public string HttpsUrl(string path) => HttpsBaseUrl + path;

    /// <summary>Serves <paramref name="content"/> at <paramref name="path"/>, with byte ranges.</summary>
    public void AddFile(string path, byte[] content) => _files[path] = new ServedContent(content, content.Length);

    public void AddFile(string path, string text) => AddFile(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Serves <paramref name="length"/> bytes of <see cref="PatternContent"/> at the path, without holding them in memory.</summary>
    public void AddPatternFile(string path, long length) => _files[path] = new ServedContent(null, length);

    /// <summary>Applies <paramref name="fault"/> to the next <paramref name="times"/> requests for the path, or to all when null.</summary>
    public void SetFault(string path, ServerFault fault, int? times = null)
    {
        ArgumentNullException.ThrowIfNull(fault);
        _faults[path] = new FaultEntry(fault, times);
    }

    public void ClearFault(string path) => _faults.TryRemove(path, out _);

    /// <summary>The requests received for one path (query not included), oldest first.</summary>
    public IReadOnlyList<ReceivedRequest> RequestsFor(string path) => [.. _requests.Where(r => r.Path == path)];

    public void ClearRequests() => _requests.Clear();

    /// <summary>Forgets every file, fault and recorded request, so that a shared server starts the next test empty.</summary>
    public void Reset()
    {
        _files.Clear();
        _faults.Clear();
        _requests.Clear();
        RecordRequests = true;
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        if (_app is not null)
        {
            await _app.StopAsync().ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }

        _stopping.Dispose();
    }

    private async Task StartCoreAsync(CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseShutdownTimeout(TimeSpan.FromSeconds(2)).ConfigureKestrel(options =>
        {
            options.Limits.MaxRequestBodySize = null;
            options.Listen(IPAddress.Loopback, 0);
            options.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(Certificate));
        });
        _app = builder.Build();
        _app.Run(HandleAsync);
        await _app.StartAsync(cancellationToken).ConfigureAwait(false);
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        BaseUrl = addresses.Single(a => a.StartsWith("http://", StringComparison.Ordinal)).TrimEnd('/');
        HttpsBaseUrl = addresses.Single(a => a.StartsWith("https://", StringComparison.Ordinal)).TrimEnd('/');
    }

    private ServerFault? TakeFault(string path)
    {
        while (_faults.TryGetValue(path, out var entry))
        {
            if (entry.Remaining is null)
            {
                return entry.Fault;
            }

            var next = entry with { Remaining = entry.Remaining - 1 };
            if (next.Remaining <= 0 ? _faults.TryRemove(new KeyValuePair<string, FaultEntry>(path, entry)) : _faults.TryUpdate(path, next, entry))
            {
                return entry.Fault;
            }
        }

        return null;
    }

    private sealed record ServedContent(byte[]? Bytes, long Length);

    private sealed record FaultEntry(ServerFault Fault, int? Remaining);
}
