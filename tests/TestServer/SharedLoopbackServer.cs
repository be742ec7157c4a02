namespace Lantern.TestServer;

/// <summary>
/// One server for all the tests of a class (an xunit class fixture): started on first use, emptied for each test by
/// <see cref="Fresh"/>, stopped when the class is done.
/// </summary>
public sealed class SharedLoopbackServer : IDisposable
{
    private readonly Lazy<LoopbackServer> _server = new(LoopbackServer.Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared server without the files, faults and requests of the tests before.</summary>
    public LoopbackServer Fresh()
    {
        var server = _server.Value;
        server.Reset();
        return server;
    }

    public void Dispose()
    {
        if (_server.IsValueCreated)
        {
            _server.Value.Dispose();
        }
    }
}
