/*
 * Checks that render passes run between LateUpdate and OnGui in the order they were added, by
 * letting the passes and a recording component append to one shared list while the host steps.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.Rendering;

public sealed class RenderPassesTests : IDisposable
{
    /// <summary>
    /// Static so that Recorder can reach it. It outlives each test instance, which is why the
    /// constructor clears it.
    /// </summary>
    private static readonly List<string> Order = [];
    private readonly EngineTestHost _host = new();

    public RenderPassesTests() => Order.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Passes_RunAfterLateUpdateAndBeforeOnGui_InOrderAdded_AThrowingOneIsLogged()
    {
        new SceneObject("recorder").AddComponent<Recorder>();
        Action first = () => Order.Add("first " + RenderPasses.IsDrawing);
        RenderPasses.Add(first);
        RenderPasses.Add(() => throw new InvalidOperationException("pass failed"));
        RenderPasses.Add(() => Order.Add("third"));
        // Adding the same delegate again has no effect: it runs once per frame, and a single
        // Remove is enough to take it out.
        RenderPasses.Add(first);

        _host.Step();

        Assert.Equal(["late", "first False", "third", "gui"], Order);
        // The exception is logged, and "third" still runs after it.
        Assert.Contains(_host.Errors, e => e.Contains("pass failed", StringComparison.Ordinal));

        Order.Clear();
        Assert.True(RenderPasses.Remove(first));
        Assert.False(RenderPasses.Remove(first));
        _host.Step();
        Assert.Equal(["late", "third", "gui"], Order);
        Assert.Equal((1280, 720), (RenderPasses.SurfaceWidth, RenderPasses.SurfaceHeight));
    }

    private sealed class Recorder : ScriptComponent
    {
        protected override void LateUpdate() => Order.Add("late");

        protected override void OnGui() => Order.Add("gui");
    }
}
