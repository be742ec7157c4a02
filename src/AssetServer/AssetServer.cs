using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lantern.AssetServer;

/// <summary>A running static file server for one folder on 127.0.0.1.</summary>
public sealed class AssetServer : IDisposable, IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    private AssetServer(WebApplication app, string folder, Uri url)
    {
        _app = app;
        Folder = folder;
        Url = url;
    }

    /// <summary>The full path of the folder being served.</summary>
    public string Folder { get; }

    /// <summary>The server's base address, "http://127.0.0.1:port/".</summary>
    public Uri Url { get; }

    /// <summary>
    /// Starts serving <paramref name="folder"/> on 127.0.0.1 at <paramref name="port"/>, or a free port for 0;
    /// <paramref name="requestLog"/>, when given, hears one line per answered request: method, path, the range
    /// asked for and the status.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The port is taken.</exception>
    public static AssetServer Start(string folder, int port = 0, Action<string>? requestLog = null)
    {
        var app = Build(folder, port, requestLog, out var root);
        try
        {
            app.Start();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            ((IDisposable)app).Dispose();
            throw new IOException("The asset server could not listen on 127.0.0.1:" + port + ": " + e.Message, e);
        }

        return new AssetServer(app, root, BoundUrl(app));
    }

    /// <summary>Stops serving; requests in flight are ended.</summary>
    public async Task StopAsync()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        await _app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Stops serving and waits until the listener is closed.</summary>
    public void Stop() => Dispose();

    public void Dispose()
    {
        if (_stopped)
        {
            return;
        }

        // Disposing the host stops the server synchronously.
        _stopped = true;
        ((IDisposable)_app).Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private static WebApplication Build(string folder, int port, Action<string>? requestLog, out string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("The folder to serve does not exist: " + root);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var files = new PhysicalFileProvider(root);
        if (requestLog is not null)
        {
            // Logged as the headers go out, so that the line is there before the client has its answer.
            app.Use((context, next) =>
            {
                context.Response.OnStarting(() =>
                {
                    var range = context.Request.Headers.Range.ToString();
                    requestLog(context.Request.Method + " " + context.Request.Path + (range.Length > 0 ? " " + range : " (whole file)") + " -> " + context.Response.StatusCode);
                    return Task.CompletedTask;
                });
                return next(context);
            });
        }

        app.Use(PathGuard.RefuseEscapes);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            RequestPath = "",
        });
        app.Run(static context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        return app;
    }

    private static Uri BoundUrl(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        var address = addresses?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The asset server started without an address.");
        var bound = new Uri(address);
        return new Uri("http://127.0.0.1:" + bound.Port + "/");
    }
}
