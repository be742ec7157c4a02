using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

public enum UiVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

public enum UiAutoSize
{
    /// <summary>The size is set by hand; text that does not fit runs over.</summary>
    None,

    /// <summary>The element takes the text's width and height (lines break only at line feeds).</summary>
    Both,

    /// <summary>The width is kept, lines wrap to it and the height follows.</summary>
    Height,
}

/// <summary>
/// Plain text in the element's rectangle: aligned horizontally and vertically, wrapped to the width when
/// <see cref="WordWrap"/> is set (or auto-size is <see cref="UiAutoSize.Height"/>), and sized to the text when
/// auto-size asks. Chinese text is drawn with the system's CJK font.
/// </summary>
public class UiText : UiObject
{
    private readonly UiTextDrawer _drawer = new();
    private string _text = string.Empty;
    private float _fontSize = 24;
    private UiAutoSize _autoSize = UiAutoSize.Both;
    private bool _wordWrap;
    private bool _sizing;

    public UiText()
    {
        Relayout();
    }

    public string Text
    {
        get => _text;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value != _text)
            {
                _text = value;
                Relayout();
            }
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The font size must be a positive number, got " + value + ".");
            }

            if (value != _fontSize)
            {
                _fontSize = value;
                Relayout();
            }
        }
    }

    public Rgba32 Color { get; set; } = Rgba32.White;

    public TextAlignment Align { get; set; } = TextAlignment.Left;

    public UiVerticalAlignment VerticalAlign { get; set; } = UiVerticalAlignment.Top;

    public UiAutoSize AutoSize
    {
        get => _autoSize;
        set
        {
            if (value != _autoSize)
            {
                _autoSize = value;
                Relayout();
            }
        }
    }

    /// <summary>Breaks lines that run past the width, at spaces where there are some and between characters otherwise.</summary>
    public bool WordWrap
    {
        get => _wordWrap;
        set
        {
            if (value != _wordWrap)
            {
                _wordWrap = value;
                Relayout();
            }
        }
    }

    /// <summary>The laid-out text's width and height.</summary>
    public Vector2 TextSize => _drawer.Size;

    /// <summary>The laid-out lines, for checks and for widgets that place things after the text.</summary>
    public int LineCount => _drawer.LineCount;

    internal override void Draw(UiDrawContext context)
    {
        var top = VerticalAlign switch
        {
            UiVerticalAlignment.Middle => (Height - _drawer.Size.Y) / 2,
            UiVerticalAlignment.Bottom => Height - _drawer.Size.Y,
            _ => 0,
        };
        _drawer.Draw(context, Width, top, Align, Color);
    }

    protected override void OnSizeChanged()
    {
        if (!_sizing && Wraps)
        {
            Relayout();
        }
    }

    private bool Wraps => _wordWrap || _autoSize == UiAutoSize.Height;

    private void Relayout()
    {
        _drawer.Layout(_text, _fontSize, Wraps && _autoSize != UiAutoSize.Both ? Width : float.PositiveInfinity);
        _sizing = true;
        try
        {
            switch (_autoSize)
            {
                case UiAutoSize.Both:
                    SetSize(MathF.Ceiling(_drawer.Size.X), MathF.Ceiling(_drawer.Size.Y));
                    break;
                case UiAutoSize.Height:
                    SetSize(Width, MathF.Ceiling(_drawer.Size.Y));
                    break;
            }
        }
        finally
        {
            _sizing = false;
        }
    }
}
