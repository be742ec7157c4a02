using Lantern.Testing.Files;
using Lantern.TestServer;

namespace Lantern.Player.Tests.Updates;

/// <summary>
/// What an end-to-end update test stands on: a loopback server, a work folder, the built-in resources naming that
/// server as the update server, and version 2 updates packed on demand (their game, too, checks this server).
/// </summary>
internal sealed class UpdateTestBed : IDisposable
{
    private readonly List<UpdatingPlayer> _players = [];
    private readonly TempFolder _work = new("updates");

    public UpdateTestBed()
    {
        Server = LoopbackServer.Start();
        Shipped = SampleResources.CopyPointingAt(SampleResources.Shipped, Path.Combine(Work, "shipped"), Server.BaseUrl);
    }

    public LoopbackServer Server { get; }

    public string Work => _work.Path;

    /// <summary>The built-in resources the Player runs.</summary>
    public string Shipped { get; }

    /// <summary>Packs the version 2 resources, changed first by <paramref name="change"/>, into an update folder named <paramref name="name"/>.</summary>
    public UpdateFolder PackVersionTwo(string name, Action<string>? change = null, long? zipSize = null)
    {
        var resources = SampleResources.CopyPointingAt(SampleResources.VersionTwo, Path.Combine(Work, name, "resources"), Server.BaseUrl);
        change?.Invoke(resources);
        return UpdateFolder.Pack(resources, Path.Combine(Work, name, "update"), zipSize);
    }

    public UpdatingPlayer NewPlayer()
    {
        var player = new UpdatingPlayer(Shipped);
        _players.Add(player);
        return player;
    }

    public void Dispose()
    {
        foreach (var player in _players)
        {
            player.Dispose();
        }

        Server.Dispose();
        _work.Dispose();
    }
}
