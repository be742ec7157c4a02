/*
 * Checks that JavaBridge.SendMessage queues a message from any thread and delivers it on the
 * engine's main thread during a frame. Tests name a SceneObject, give it a Receiver, send to it by
 * object and method name, and then step the host. Receiver notes the text, thread and frame of
 * each delivery. The test's own thread drives the host, so its id is the main thread's id.
 */
using System.Collections.Concurrent;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Java;

public sealed class JavaMessageTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SendMessage_IsDeliveredOnTheMainThreadDuringAFrame_NotAtOnce()
    {
        var receiver = new SceneObject("SdkManager").AddComponent<Receiver>();

        JavaBridge.SendMessage("SdkManager", "OnEventMsg", "{\"eventType\":3}");
        Assert.Empty(receiver.Messages);

        _host.Step();
        Assert.Equal(["{\"eventType\":3}"], receiver.Messages);
        Assert.Equal([Environment.CurrentManagedThreadId], receiver.Threads.Distinct());
        Assert.Equal(1, receiver.Frame);
    }

    [Fact]
    public void SendMessage_FromSeveralThreads_ArrivesInArrivalOrder()
    {
        var receiver = new SceneObject("SdkManager").AddComponent<Receiver>();
        var arrival = new ConcurrentQueue<string>();
        var gate = new Lock();

        var senders = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                var text = t + ":" + i;
                lock (gate)
                {
                    // The lock makes the order of arrival the order this queue records.
                    arrival.Enqueue(text);
                    JavaBridge.SendMessage("SdkManager", "OnEventMsg", text);
                }
            }
        })).ToArray();
        // Drives the host until all four senders are done. The step after it delivers messages
        // still queued at that point, so all 200 are in before the comparison.
        _host.Run(Task.WhenAll(senders));
        _host.Step();

        Assert.Equal(arrival, receiver.Messages);
        Assert.Equal([Environment.CurrentManagedThreadId], receiver.Threads.Distinct());
    }

    [Fact]
    public void SendMessage_ToAMissingObject_IsLostWithOneLinePerName()
    {
        var receiver = new SceneObject("SdkManager").AddComponent<Receiver>();
        var hidden = new SceneObject("Hidden").AddComponent<Receiver>();
        // An inactive object is treated like a missing one: its message is dropped and logged.
        hidden.SceneObject.SetActive(false);

        JavaBridge.SendMessage("Nobody", "OnEventMsg", "a");
        JavaBridge.SendMessage("Nobody", "OnEventMsg", "b");
        JavaBridge.SendMessage("Hidden", "OnEventMsg", "c");
        JavaBridge.SendMessage("SdkManager", "OnEventMsg", "d");
        _host.Step();

        Assert.Equal(["d"], receiver.Messages);
        Assert.Empty(hidden.Messages);
        // Two messages went to this name but only one line may be logged. The message to
        // SdkManager, sent last, must still arrive after the lost ones.
        Assert.Single(_host.Logs, l => l.Level == LogLevel.Information && l.Text.Contains("'Nobody'", StringComparison.Ordinal));
        Assert.Single(_host.Logs, l => l.Level == LogLevel.Information && l.Text.Contains("'Hidden'", StringComparison.Ordinal));
    }

    [Fact]
    public void SendMessage_WithoutEngine_IsAnError()
    {
        // Takes the running engine away, so SendMessage has nowhere to queue and must throw at
        // once on the caller's thread.
        ProcessState.ResetAll();

        Assert.Throws<InvalidOperationException>(() => JavaBridge.SendMessage("SdkManager", "OnEventMsg", "x"));
    }

    private sealed class Receiver : Behaviour
    {
        public List<string> Messages { get; } = [];

        public List<int> Threads { get; } = [];

        /// <summary>
        /// Starts at -1, so a receiver that got nothing cannot be mistaken for one reached in a
        /// real frame.
        /// </summary>
        public int Frame { get; private set; } = -1;

        /// <summary>
        /// Reached through the string "OnEventMsg" passed to SendMessage, so renaming it means
        /// changing those strings as well.
        /// </summary>
        public void OnEventMsg(string json)
        {
            Messages.Add(json);
            Threads.Add(Environment.CurrentManagedThreadId);
            Frame = Time.FrameCount;
        }
    }
}
