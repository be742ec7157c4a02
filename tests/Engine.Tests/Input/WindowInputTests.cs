/*
 * Runs the pointer path on a host with a window, started by WindowFactAttribute.StartHost. One
 * test checks that scripted input keeps its position and event order while the desktop's mouse is
 * also polled. The other measures that idle frames allocate no memory on the calling thread.
 */
using Lantern.Testing;
using static Lantern.Engine.Tests.Input.PointerFixture;

namespace Lantern.Engine.Tests.Input;

/// <summary>Input in a real window, where the desktop's mouse and keyboard and the scripted events meet.</summary>
public sealed class WindowInputTests : IDisposable
{
    private readonly EngineTestHost _host = WindowFactAttribute.StartHost();

    public void Dispose() => _host.Dispose();

    [WindowFact]
    public void ScriptedPointer_InAWindow_IsNotUndoneByTheStillMouse()
    {
        var events = new List<string>();
        AddCamera();
        var target = AddSprite("target", 200, 100);
        target.SceneObject.AddComponent<PointerRecorder>().Events = events;
        _host.Step(2);

        ScriptedInput.PointerMove(Screen(200, 100));
        ScriptedInput.PointerDown(Screen(200, 100));
        ScriptedInput.PointerUp(Screen(200, 100));
        ScriptedInput.KeyDown(Key.Enter);
        // The move and the press go into the first frame, the release and Enter into the second,
        // so Enter must be read right after these two steps.
        _host.Step(2);
        var entered = Lantern.Engine.Input.GetKeyDown(Key.Enter);
        _host.Step(3);

        Assert.Equal(["target enter", "target down", "target up", "target click"], events);
        Assert.True(entered);
        Assert.Equal(Screen(200, 100), Lantern.Engine.Input.MousePosition);
        Assert.Empty(_host.Errors);
    }

    [WindowFact]
    public void Frames_WindowPollingAndPointerEvents_AllocateNothingInSteadyState()
    {
        AddCamera();
        AddSprite("target", 0, 0, size: 400).SceneObject.AddComponent<PointerRecorder>();
        // Lets first-use allocations happen before the measurement starts.
        _host.Step(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(20);
        // The difference is taken before the assertion, so anything Assert allocates is not
        // counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
