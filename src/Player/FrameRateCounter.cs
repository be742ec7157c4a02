using Lantern.Engine;

namespace Lantern.Player;

/// <summary>Measures frames per second over half-second windows of real time.</summary>
internal sealed class FrameRateCounter : ScriptComponent
{
    private int _frames;
    private double _windowStart;

    public float FramesPerSecond { get; private set; }

    protected override void Update()
    {
        _frames++;
        var now = Time.RealtimeSinceStartup;
        if (now - _windowStart >= 0.5)
        {
            FramesPerSecond = (float)(_frames / (now - _windowStart));
            _frames = 0;
            _windowStart = now;
        }
    }
}
