using Lantern.Engine.Rendering;
using Raylib_cs;

namespace Lantern.Engine;

/// <summary>
/// Draws text at its transform: lines are aligned about the position by <see cref="Alignment"/> and the
/// block is centred on it vertically. <see cref="FontSize"/> is in world units. Chinese text is drawn
/// with a system CJK font.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private string _text = string.Empty;
    private int[] _codepoints = [];
    private int _codepointCount;
    private float _fontSize = 32;

    public string Text
    {
        get => _text;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _text)
            {
                return;
            }

            _text = value;
            _codepoints = new int[value.Length];
            _codepointCount = TextLayout.Decode(value, ref _codepoints);
        }
    }

    /// <summary>Height of a line of glyphs in world units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The font size must be a positive number, got " + value + ".");
            }

            _fontSize = value;
        }
    }

    public Rgba32 Color { get; set; } = Rgba32.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    internal override void Draw(float pixelsPerUnit)
    {
        if (_codepointCount == 0)
        {
            return;
        }

        var codepoints = _codepoints.AsSpan(0, _codepointCount);
        var scale = Transform.LossyScale;
        FontLibrary.Require(codepoints);
        var font = FontLibrary.Get(_fontSize * pixelsPerUnit * MathF.Abs(scale.Y));
        var height = TextLayout.LineCount(codepoints) * _fontSize * TextLayout.LineHeight;
        var position = Transform.Position;
        var angle = EulerAngles.FromQuaternion(Transform.Rotation).Z;

        Rlgl.PushMatrix();
        Rlgl.Translatef(position.X, -position.Y, 0);
        Rlgl.Rotatef(-angle, 0, 0, 1);
        Rlgl.Scalef(scale.X, scale.Y, 1);
        TextLayout.Draw(font, codepoints, 0, -height / 2, 0, _fontSize, Alignment, Color.ToRaylib());
        Rlgl.PopMatrix();
    }
}
