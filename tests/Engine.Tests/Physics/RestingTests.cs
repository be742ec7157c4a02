using System.Numerics;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Physics;

public sealed class RestingTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public RestingTests() => PhysicsScene.UseSixtyHertz(_host);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void StackOfBoxes_OnAPlane_StaysWithinAMillimetreForTenSeconds(int height)
    {
        PhysicsScene.Ground();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < height; i++)
        {
            bodies.Add(PhysicsScene.Box(new Vector3(0, 0.5f + i, 0)));
        }

        var start = bodies.Select(b => b.Transform.Position).ToList();
        _host.Step(600);

        Assert.True(PhysicsScene.MaxDrift(bodies, start) < 0.001f, "drift " + PhysicsScene.MaxDrift(bodies, start));
        Assert.All(bodies, b => Assert.True(Quaternion.Dot(b.Transform.Rotation, Quaternion.Identity) > 0.99999f));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Pyramid_OfTwelveHundredSeventyFiveBoxes_StaysWithinAMillimetreForTenSeconds()
    {
        PhysicsScene.Ground();
        var bodies = new List<Rigidbody>();
        for (var row = 0; row < 50; row++)
        {
            var count = 50 - row;
            for (var i = 0; i < count; i++)
            {
                var x = (i - ((count - 1) * 0.5f)) * 1f;
                bodies.Add(PhysicsScene.Box(new Vector3(x, 0.5f + row, 0)));
            }
        }

        Assert.Equal(1275, bodies.Count);
        var start = bodies.Select(b => b.Transform.Position).ToList();
        _host.Step(600);

        Assert.True(PhysicsScene.MaxDrift(bodies, start) < 0.001f, "drift " + PhysicsScene.MaxDrift(bodies, start));
        Assert.All(bodies, b => Assert.True(b.IsSleeping));
    }
}
