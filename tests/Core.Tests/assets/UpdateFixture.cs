using Lantern.Engine;
using Lantern.Testing;
using Lantern.Testing.Routines;
using Lantern.TestServer;

namespace Core.Tests.assets;

/// <summary>A loopback server with an update on it and a fresh engine whose application ships the given asset version.</summary>
public abstract class UpdateFixture : IDisposable
{
    protected const string Version = "1.0.2";

    protected UpdateFixture()
    {
        // The server first: the host makes the test thread an engine main thread. A constructor that fails is
        // never disposed, so it stops what it started itself.
        Server = LoopbackServer.Start();
        try
        {
            Host = new EngineTestHost(frameStep: 0.1f);
            Network.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            ResourceFolder.Write(Host, "AssetsVersions/Android/AssetsVersion.txt", Version);
            Publisher = new UpdatePublisher(Server, Version);
            Downloader.SetDownloadAssetsUrl(Server.BaseUrl);
        }
        catch
        {
            Host?.Dispose();
            Server.Dispose();
            throw;
        }
    }

    internal LoopbackServer Server { get; }

    internal EngineTestHost Host { get; }

    internal UpdatePublisher Publisher { get; }

    protected static string Root => Loader.rootPath;

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Server.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Puts the published catalogue in the hot-update directory as the current local one.</summary>
    protected void InstallCatalog() => File.WriteAllText(Downloader.GetUpdateJsonFullName(), Publisher.CatalogJson);

    /// <summary>Publishes the update and puts its catalogue and every file in place, as a finished update leaves them.</summary>
    protected void InstallUpdate()
    {
        Publisher.Publish();
        InstallCatalog();
        foreach (var (path, bytes) in Publisher.Content)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Root + path)!);
            File.WriteAllBytes(Root + path, bytes);
        }
    }

    /// <summary>Runs a download of what is missing now to its end; null when nothing was missing.</summary>
    protected DownloadStatus? Download(Action<WebRequest>? createReqCb = null, TimeSpan? timeout = null)
    {
        var status = Downloader.GetDownloadStatus();
        if (status is null)
        {
            return null;
        }

        RunRoutine(Downloader.DownloadAssets(status, createReqCb), timeout);
        return status;
    }

    protected void RunRoutine(System.Collections.IEnumerator body, TimeSpan? timeout = null) => RoutineRunner.RunToEnd(Host, body, timeout);

    protected byte[] Local(string path) => File.ReadAllBytes(Root + path);
}
