/*
 * Checks how the network reachability is decided: an override set in code comes first, then an
 * environment variable, then the machine's own interfaces. Each test sets or clears the variable
 * and reads Network.Reachability. The variable belongs to the whole process, so its former value
 * is kept and put back after each test.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.Web;

public sealed class NetworkTests : IDisposable
{
    /// <summary>
    /// Read before the test body changes it. Null means it was not set, and writing null back in
    /// Dispose removes it again.
    /// </summary>
    private readonly string? _savedVariable = Environment.GetEnvironmentVariable(Network.EnvironmentVariable);
    private readonly EngineTestHost _host = new();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Network.EnvironmentVariable, _savedVariable);
        _host.Dispose();
    }

    /// <summary>
    /// The value " LAN " shows that case and surrounding blanks do not matter.
    /// </summary>
    [Theory]
    [InlineData("offline", NetworkReachability.NotReachable)]
    [InlineData("carrier", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(" LAN ", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Reachability_EnvironmentVariable_FixesMode(string value, NetworkReachability expected)
    {
        Environment.SetEnvironmentVariable(Network.EnvironmentVariable, value);

        Assert.Equal(expected, Network.Reachability);
    }

    [Fact]
    public void Reachability_Override_WinsOverVariableAndIsResetWithEngine()
    {
        Environment.SetEnvironmentVariable(Network.EnvironmentVariable, "offline");
        Network.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;

        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Network.Reachability);
        // Starting another host resets the engine and clears the override, so "offline" from the
        // variable shows through again.
        using (new EngineTestHost())
        {
            Assert.Null(Network.ReachabilityOverride);
            Assert.Equal(NetworkReachability.NotReachable, Network.Reachability);
        }
    }

    [Fact]
    public void Reachability_WithoutSetting_FollowsTheMachinesInterfaces()
    {
        Environment.SetEnvironmentVariable(Network.EnvironmentVariable, null);
        // The expected result depends on the machine, so the test looks for itself for an
        // interface that is up and not loopback.
        var up = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces().Any(n =>
            n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
            && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback);

        var expected = up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Assert.Equal(expected, Network.Reachability);
        Assert.Equal(expected, Network.Reachability);
    }

    [Fact]
    public void Reachability_UnknownVariable_WarnsAndDetects()
    {
        Environment.SetEnvironmentVariable(Network.EnvironmentVariable, "satellite");

        var detected = Network.Reachability;

        // Detection yields local network or not reachable, so this holds on a machine with or
        // without a connection.
        Assert.NotEqual(NetworkReachability.ReachableViaCarrierDataNetwork, detected);
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("satellite", StringComparison.Ordinal));
    }
}
