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

    /// <summary>The size is set by hand; text too large for it is scaled down until it fits.</summary>
    Shrink,
}

/// <summary>
/// Plain text in the element's rectangle, shaped by <see cref="TextLayout"/>: aligned horizontally and
/// vertically, wrapped to the width when <see cref="WordWrap"/> is set (or auto-size is
/// <see cref="UiAutoSize.Height"/>), sized to the text when auto-size asks, with an outline and a shadow.
/// Chinese text is drawn with the system's CJK font. The layout is kept until the text, its style or the
/// width it wraps at changes; colours, outline and shadow only change how it is drawn.
/// </summary>
public class UiText : UiObject
{
    private readonly UiTextRenderer _renderer = new();
    private string _text = string.Empty;
    private float _fontSize = 24;
    private Rgba32 _color = Rgba32.White;
    private TextAlignment _align = TextAlignment.Left;
    private UiVerticalAlignment _verticalAlign = UiVerticalAlignment.Top;
    private UiAutoSize _autoSize = UiAutoSize.Both;
    private bool _wordWrap;
    private bool _bold;
    private bool _italic;
    private bool _underline;
    private bool _sizing;

    public UiText()
        : this(null)
    {
    }

    /// <summary>Text drawn with glyphs from <paramref name="atlas"/>, or the system font's atlas.</summary>
    public UiText(GlyphAtlas? atlas)
    {
        Layout = new TextLayout(atlas) { RichText = false, WordWrap = false };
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
                OnTextChanged();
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

    public Rgba32 Color
    {
        get => _color;
        set
        {
            if (value != _color)
            {
                _color = value;
                if (ColorIsStyle)
                {
                    Relayout();
                }
            }
        }
    }

    public TextAlignment Align
    {
        get => _align;
        set => SetLayoutSetting(ref _align, value);
    }

    public UiVerticalAlignment VerticalAlign
    {
        get => _verticalAlign;
        set => SetLayoutSetting(ref _verticalAlign, value);
    }

    public UiAutoSize AutoSize
    {
        get => _autoSize;
        set => SetLayoutSetting(ref _autoSize, value);
    }

    /// <summary>Breaks lines that run past the width: at spaces in Latin text, between Chinese characters, inside a word too long for the line.</summary>
    public bool WordWrap
    {
        get => _wordWrap;
        set => SetLayoutSetting(ref _wordWrap, value);
    }

    public bool Bold
    {
        get => _bold;
        set => SetLayoutSetting(ref _bold, value);
    }

    public bool Italic
    {
        get => _italic;
        set => SetLayoutSetting(ref _italic, value);
    }

    public bool Underline
    {
        get => _underline;
        set => SetLayoutSetting(ref _underline, value);
    }

    /// <summary>Extra pixels between lines.</summary>
    public float LineSpacing
    {
        get => Layout.LineSpacing;
        set
        {
            Layout.LineSpacing = Finite(value, nameof(LineSpacing));
            Relayout();
        }
    }

    /// <summary>Extra pixels between characters.</summary>
    public float LetterSpacing
    {
        get => Layout.LetterSpacing;
        set
        {
            Layout.LetterSpacing = Finite(value, nameof(LetterSpacing));
            Relayout();
        }
    }

    /// <summary>Outline thickness in design pixels; 0 draws none.</summary>
    public float OutlineWidth
    {
        get => Layout.OutlineWidth;
        set => Layout.OutlineWidth = Math.Max(0, Finite(value, nameof(OutlineWidth)));
    }

    public Rgba32 OutlineColor
    {
        get => Layout.OutlineColor;
        set => Layout.OutlineColor = value;
    }

    /// <summary>The shadow's colour; a transparent one (the default) draws none.</summary>
    public Rgba32 ShadowColor
    {
        get => Layout.ShadowColor;
        set => Layout.ShadowColor = value;
    }

    /// <summary>The shadow's offset in design pixels, y down.</summary>
    public Vector2 ShadowOffset
    {
        get => Layout.ShadowOffset;
        set => Layout.ShadowOffset = new Vector2(Finite(value.X, nameof(ShadowOffset)), Finite(value.Y, nameof(ShadowOffset)));
    }

    /// <summary>The laid-out text's width and height.</summary>
    public Vector2 TextSize => Layout.ContentSize;

    /// <summary>The laid-out lines, for checks and for widgets that place things after the text.</summary>
    public int LineCount => Layout.Lines.Count;

    /// <summary>The shaped layout the text is drawn from, in the element's space.</summary>
    public TextLayout Layout { get; }

    /// <summary>True when the colour is part of the laid-out style (rich text's runs keep their own colours); plain text is tinted when drawn.</summary>
    private protected virtual bool ColorIsStyle => false;

    /// <summary>The text the layout shows; an input shows dots for a password.</summary>
    private protected virtual string DisplayText => _text;

    /// <summary>Where the laid-out text is drawn from, and the box it is cut to; an input scrolls its text inside itself.</summary>
    private protected virtual Vector2 ContentOffset => Vector2.Zero;

    private protected virtual bool ClipsText => false;

    /// <summary>The tint plain text is drawn with; null when the colours are in the layout.</summary>
    private protected virtual Rgba32? DrawTint => ColorIsStyle ? null : _color;

    internal override void Draw(UiDrawContext context)
    {
        var look = new UiTextLook(DrawTint, Layout.OutlineWidth, Layout.OutlineColor, Layout.ShadowColor, Layout.ShadowOffset, ContentOffset, ClipsText ? LocalRect : null);
        _renderer.Draw(context, Layout, look);
    }

    protected override void OnSizeChanged()
    {
        if (!_sizing)
        {
            Relayout();
        }
    }

    private protected virtual void OnTextChanged()
    {
    }

    /// <summary>Brings the layout's settings up to the widget's and sizes the widget when it follows its text.</summary>
    private protected void Relayout()
    {
        Layout.Text = DisplayText;
        Layout.Style = new TextStyle(ColorIsStyle ? _color : Rgba32.White, _fontSize, _bold, _italic, _underline);
        Layout.HorizontalAlignment = _align switch
        {
            TextAlignment.Center => TextHorizontalAlignment.Center,
            TextAlignment.Right => TextHorizontalAlignment.Right,
            _ => TextHorizontalAlignment.Left,
        };
        Layout.VerticalAlignment = _verticalAlign switch
        {
            UiVerticalAlignment.Middle => TextVerticalAlignment.Middle,
            UiVerticalAlignment.Bottom => TextVerticalAlignment.Bottom,
            _ => TextVerticalAlignment.Top,
        };
        Layout.AutoSize = _autoSize switch
        {
            UiAutoSize.Both => TextAutoSize.Width,
            UiAutoSize.Height => TextAutoSize.Height,
            UiAutoSize.Shrink => TextAutoSize.Shrink,
            _ => TextAutoSize.None,
        };
        Layout.WordWrap = _wordWrap || _autoSize == UiAutoSize.Height;
        Layout.Width = _autoSize == UiAutoSize.Both ? 0 : Width;
        Layout.Height = _autoSize is UiAutoSize.None or UiAutoSize.Shrink ? Height : 0;
        if (_autoSize is not (UiAutoSize.Both or UiAutoSize.Height))
        {
            return;
        }

        // An empty text takes no room, so an empty label does not push the layout about.
        var content = Layout.PlainText.Length == 0 ? Vector2.Zero : Layout.ContentSize;
        _sizing = true;
        try
        {
            if (_autoSize == UiAutoSize.Both)
            {
                SetSize(MathF.Ceiling(content.X), MathF.Ceiling(content.Y));
            }
            else
            {
                SetSize(Width, MathF.Ceiling(content.Y));
            }
        }
        finally
        {
            _sizing = false;
        }
    }

    private void SetLayoutSetting<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Relayout();
        }
    }

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, name + " must be a finite number, got " + value + ".");
}
