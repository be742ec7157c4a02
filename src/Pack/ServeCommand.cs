/*
 * Checks the folder, starts the asset server and then only waits: the server answers requests by
 * itself, and cancelling the token is what ends the command with the result 0.
 */
namespace Lantern.Pack;

/// <summary>Serves a folder over HTTP on 127.0.0.1 until Ctrl+C.</summary>
internal static class ServeCommand
{
    public static async Task<int> RunAsync(string folder, int port, TextWriter output, CancellationToken cancellation)
    {
        if (!Directory.Exists(folder))
        {
            throw new PackException("The folder to serve " + folder + " does not exist.");
        }

        AssetServer.AssetServer server;
        try
        {
            server = AssetServer.AssetServer.Start(folder, port, line => output.WriteLine(line));
        }
        catch (IOException e)
        {
            throw new PackException(e.Message);
        }

        await using (server.ConfigureAwait(false))
        {
            output.WriteLine("Serving " + server.Folder + " at " + server.Url + " (Ctrl+C stops).");
            try
            {
                // The delay has no end of its own, so the cancellation exception is the normal way
                // out, after which the server is disposed.
                await Task.Delay(Timeout.Infinite, cancellation).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                output.WriteLine("Stopped.");
            }
        }

        return 0;
    }
}
