/*
 * Checks when frame passes run: once a frame, in the order they were added, between Update and
 * LateUpdate. The passes and a watching script write into one shared list, which is compared after
 * each host step.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.Timing;

public sealed class FramePassesTests
{
    [Fact]
    public void Passes_RunOnceAFrameInOrder_AfterUpdateAndBeforeLateUpdate_AndAFailureIsLogged()
    {
        using var host = new EngineTestHost();
        var order = new List<string>();
        var watcher = new SceneObject("watcher").AddComponent<OrderWatcher>();
        watcher.Order = order;
        Action first = () => order.Add("first");
        Action failing = () => throw new InvalidOperationException("pass broke");
        Action second = () => order.Add("second");
        FramePasses.Add(first);
        // The failing pass stands between the two others to show that its exception is logged and
        // the next pass still runs.
        FramePasses.Add(failing);
        FramePasses.Add(second);
        // Adding the same delegate again has no effect: it runs once a frame, and a single Remove
        // takes it out.
        FramePasses.Add(first);

        host.Step();
        Assert.Equal(["update", "first", "second", "late"], order);
        Assert.Contains(host.Errors, e => e.Contains("pass broke", StringComparison.Ordinal));

        Assert.True(FramePasses.Remove(first));
        Assert.False(FramePasses.Remove(first));
        order.Clear();
        host.Step();
        Assert.Equal(["update", "second", "late"], order);
    }

    [Fact]
    public void APassThatAddsAnother_StartsItTheNextFrame()
    {
        using var host = new EngineTestHost();
        var runs = 0;
        Action later = () => runs++;
        // The outer pass adds later again in frame 2, yet runs is 1 then, not 2.
        FramePasses.Add(() => FramePasses.Add(later));

        host.Step();
        Assert.Equal(0, runs);
        host.Step();
        Assert.Equal(1, runs);
    }

    private sealed class OrderWatcher : ScriptComponent
    {
        public List<string> Order { get; set; } = [];

        protected override void Update() => Order.Add("update");

        protected override void LateUpdate() => Order.Add("late");
    }
}
