using System.Collections;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Ui.Tests;

/// <summary>Reads back what the window shows at the end of a frame, for window tests with pixel checks.</summary>
internal sealed class FrameCapturer : ScriptComponent
{
    private Texture2D? _frame;

    /// <summary>Steps <paramref name="frames"/> frames and gives the last one as it was presented.</summary>
    public Texture2D After(EngineTestHost host, int frames)
    {
        host.Step(frames - 1);
        var routine = StartRoutine(Capture());
        host.Step();
        Assert.False(routine.IsRunning);
        return _frame ?? throw new InvalidOperationException("No frame was captured.");
    }

    private IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        _frame = ScreenCapture.CaptureToTexture();
    }
}
