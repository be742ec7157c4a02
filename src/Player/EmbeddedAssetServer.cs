using Lantern.Engine;

namespace Lantern.Player;

/// <summary>
/// The asset server the Player can run beside the game, so that a hot update can be tried on one
/// machine: it serves an update folder on 127.0.0.1 with byte ranges. Kept apart so that the web server
/// is loaded only when it is asked for.
/// </summary>
internal static class EmbeddedAssetServer
{
    public static IDisposable Start(string folder, int port)
    {
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException("The folder to serve, " + folder + ", does not exist.");
        }

        var server = AssetServer.AssetServer.Start(folder, port);
        Log.Info("Asset server: serving " + folder + " at " + server.Url + ".");
        return server;
    }
}
