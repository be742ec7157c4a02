/*
 * Logs how a tower of twenty boxes settles over 600 frames under different substep and iteration
 * counts, writing to a text file without asserting anything.
 */
using System.Numerics;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Physics;

public sealed class DebugProbe : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(4, 10)]
    [InlineData(4, 30)]
    [InlineData(8, 10)]
    [InlineData(1, 40)]
    public void Probe(int sub, int it)
    {
        Lantern.Engine.Physics.Substeps = sub;
        Lantern.Engine.Physics.SolverIterations = it;
        PhysicsScene.UseSixtyHertz(_host);
        PhysicsScene.Ground();
        var bodies = new List<Rigidbody>();
        // Centres run from 0.5 to 19.5, one unit apart, so the last body in the list is the top of
        // the tower.
        for (var i = 0; i < 20; i++)
        {
            bodies.Add(PhysicsScene.Box(new Vector3(0, 0.5f + i, 0)));
        }

        using var w = new StreamWriter("/tmp/probe" + sub + "_" + it + ".txt");
        for (var f = 0; f < 600; f++)
        {
            _host.Step();
            // Logs the first ten frames, then each twentieth up to 580: 39 lines in all.
            if (f % 20 == 0 || f < 10)
            {
                var top = bodies[^1];
                w.WriteLine(f + " top " + top.Transform.Position + " v " + top.Velocity + " w " + top.AngularVelocity + " sleep " + bodies.Count(b => b.IsSleeping) + " b0 " + bodies[0].Transform.Position + " pairs " + Lantern.Engine.Physics.World.PairCount);
            }
        }
    }
}
