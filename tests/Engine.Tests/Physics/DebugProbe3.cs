/*
 * Logs how a pyramid of boxes drifts and falls asleep, with the time taken, and asserts nothing.
 */
using System.Diagnostics;
using System.Numerics;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Physics;

public sealed class DebugProbe3 : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(4, 10)]
    public void Pyr(int sub, int it)
    {
        Lantern.Engine.Physics.Substeps = sub;
        Lantern.Engine.Physics.SolverIterations = it;
        PhysicsScene.UseSixtyHertz(_host);
        PhysicsScene.Ground();
        var bodies = new List<Rigidbody>();
        // Rows shrink from 50 boxes to 1, which makes 1275 bodies.
        for (var row = 0; row < 50; row++)
        {
            var count = 50 - row;
            for (var i = 0; i < count; i++)
            {
                // Centres each row on x = 0 with 1.05 between boxes; the bottom row runs from
                // -25.725 to 25.725.
                bodies.Add(PhysicsScene.Box(new Vector3((i - ((count - 1) * 0.5f)) * 1.05f, 0.5f + row, 0)));
            }
        }

        var start = bodies.Select(b => b.Transform.Position).ToList();
        using var w = new StreamWriter("/tmp/pyr" + sub + "_" + it + ".txt");
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < 600; f++)
        {
            _host.Step();
            if (f % 10 == 0)
            {
                w.WriteLine(f + " drift " + PhysicsScene.MaxDrift(bodies, start) + " sleeping " + bodies.Count(b => b.IsSleeping) + " ms " + sw.ElapsedMilliseconds);
                // Flushing each entry keeps the progress on disk if a long run is stopped.
                w.Flush();
            }

            // Tested one frame after a logged one, at 101 the earliest, and ends the run once
            // nothing moves.
            if (f > 100 && bodies.All(b => b.IsSleeping) && f % 10 == 1)
            {
                w.WriteLine("all asleep at " + f);
                break;
            }
        }
    }
}
