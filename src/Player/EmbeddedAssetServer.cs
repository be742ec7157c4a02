using Lantern.Engine;

namespace Lantern.Player;

/// <summary>
/// The asset server the Player can run beside the game, so that a hot update can be tried on one
/// machine: it serves an update folder on 127.0.0.1 with byte ranges. Kept apart so that the web server
/// is loaded only when it is asked for.
/// </summary>
internal static class EmbeddedAssetServer
{
    /// <summary>Serves <paramref name="folder"/>; <paramref name="url"/> is the address it is served at, with the port it got.</summary>
    public static IDisposable Start(string folder, int port, out string url)
    {
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException("The folder to serve, " + folder + ", does not exist.");
        }

        var server = AssetServer.AssetServer.Start(folder, port);
        url = server.Url.ToString();
        Log.Info("Asset server: serving " + folder + " at " + url + ".");
        return server;
    }
}
