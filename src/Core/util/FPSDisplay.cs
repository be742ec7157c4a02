using System.Drawing;
using System.Globalization;
using Lantern.Engine;

/// <summary>
/// Shows the frame rate in green at the top left of the screen. The frame time is smoothed so the number
/// stays readable, and the object is kept across scene loads.
/// </summary>
public sealed class FPSDisplay : ScriptComponent
{
    private static readonly RectangleF LabelRect = new(0, 10, 1920, 24);

    /// <summary>The smoothed frame time in seconds; 0 until the first frame.</summary>
    public float deltaTime;

    /// <summary>The label's style, set when the component is created.</summary>
    public LabelStyle mStyle = new();

    private long _shownRate = long.MinValue;
    private string _text = string.Empty;

    protected override void Awake()
    {
        EngineObject.KeepAcrossSceneLoads(SceneObject);
        mStyle = new LabelStyle { FontSize = 25, TextColor = new Rgba32(0, 255, 0) };
    }

    // The real time between frames, so that the number is the frame rate whatever the time scale; a paused
    // game (time scale 0) keeps the last value.
    protected override void Update()
    {
        if (Time.TimeScale != 0)
        {
            deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        }
    }

    protected override void OnGui() => mStyle.Draw(LabelRect, Text());

    /// <summary>The label's text: "   {0:0.} FPS" of the smoothed frame rate, remade only when the whole number changes.</summary>
    internal string Text()
    {
        var rate = 1 / deltaTime;
        if (!float.IsFinite(rate))
        {
            return string.Format(CultureInfo.InvariantCulture, "   {0:0.} FPS", rate);
        }

        var rounded = (long)MathF.Round(rate, MidpointRounding.AwayFromZero);
        if (rounded != _shownRate)
        {
            _shownRate = rounded;
            _text = string.Format(CultureInfo.InvariantCulture, "   {0:0.} FPS", rounded);
        }

        return _text;
    }
}
