using System.Drawing;
using Lantern.Engine;

/// <summary>How an immediate-mode label looks: text drawn from the upper-left corner of its rectangle, with no background.</summary>
public sealed class LabelStyle
{
    private float _fontSize = 20;

    /// <summary>Height of the text in pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a positive number.</exception>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value > 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A label's font size must be a positive number.");
    }

    public Rgba32 TextColor { get; set; } = Rgba32.White;

    /// <summary>Draws <paramref name="text"/> in <paramref name="rect"/> (screen pixels, origin at the top left); only from <c>OnGui</c>.</summary>
    public void Draw(RectangleF rect, string text) => Gui.Label(rect.X, rect.Y, text, FontSize, TextColor);
}
