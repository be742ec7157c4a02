using Lantern.Engine;

namespace Lantern.Player;

/// <summary>Measures frames per second over half-second windows of real time and shows it in a corner.</summary>
internal sealed class FrameRateCounter : ScriptComponent
{
    private int _frames;
    private double _windowStart;
    private string _label = string.Empty;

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
            _label = FramesPerSecond.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " fps";
        }
    }

    protected override void OnGui() => Gui.Label(8, 8, _label, 18, Rgba32.White);
}
