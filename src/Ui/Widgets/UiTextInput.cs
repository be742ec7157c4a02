using System.Drawing;
using System.Numerics;
using System.Text;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// A text the user edits: one line that scrolls sideways, or many that wrap and scroll down. It takes the
/// keyboard focus when pressed; while it has it, typed text (the engine's <see cref="Input.InputString"/>)
/// goes in at the caret, the arrows, Home and End move the caret (Shift selects, Ctrl goes by word or to the
/// ends), Backspace and Delete erase, Ctrl+A selects all, Ctrl+C, Ctrl+X and Ctrl+V use the clipboard and
/// Ctrl+Z undoes (Ctrl+Y or Ctrl+Shift+Z redoes).
/// Enter sends <see cref="UiEvents.Submit"/> (Ctrl+Enter in a multi-line input, where Enter starts a line).
/// Each change the user makes sends <see cref="UiEvents.Changed"/>; setting <see cref="UiText.Text"/> from
/// code does not. A password is shown as dots and never copied out.
/// </summary>
public partial class UiTextInput : UiText
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    private static readonly Key[] RepeatingKeys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End, Key.Backspace, Key.Delete];

    private string _prompt = string.Empty;
    private bool _password;
    private bool _multiline;
    private int _maxLength;
    private int _caret;
    private int _anchor;
    private Vector2 _scroll;
    private bool _dragging;
    private Key _repeatKey;
    private float _repeatIn;
    private double _blinkStart;

    public UiTextInput()
        : this(null)
    {
    }

    public UiTextInput(GlyphAtlas? atlas)
        : base(atlas)
    {
        Focusable = true;
        AutoSize = UiAutoSize.None;
        onTouchBegin.Add(OnTouchBegin);
        onTouchMove.Add(OnTouchMove);
        onTouchEnd.Add(() => _dragging = false);
        onFocusIn.Add(() => _blinkStart = Time.UnscaledTimeSinceStart);
        onFocusOut.Add(() => _runOpen = false);
    }

    /// <summary>Enter pressed: the context's data is null; read <see cref="UiText.Text"/>.</summary>
    public EventListener onSubmit => GetListener(UiEvents.Submit);

    /// <summary>Shown, in <see cref="PromptColor"/>, while the text is empty.</summary>
    public string Prompt
    {
        get => _prompt;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value != _prompt)
            {
                _prompt = value;
                Relayout();
            }
        }
    }

    public Rgba32 PromptColor { get; set; } = new(160, 160, 160);

    public Rgba32 CaretColor { get; set; } = Rgba32.White;

    public Rgba32 SelectionColor { get; set; } = new(60, 130, 230, 140);

    /// <summary>Shows a dot for each character; the text cannot be copied or cut.</summary>
    public bool Password
    {
        get => _password;
        set
        {
            if (value != _password)
            {
                _password = value;
                Relayout();
            }
        }
    }

    public char PasswordCharacter { get; init; } = '\u2022';

    /// <summary>Lines wrap at the width and Enter starts a new one; a single line scrolls sideways and takes line breaks typed or pasted as spaces.</summary>
    public bool Multiline
    {
        get => _multiline;
        set
        {
            _multiline = value;
            WordWrap = value;
        }
    }

    /// <summary>The most characters the user can type or paste; 0 for no limit. Text set from code is kept whole.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxLength = value;
        }
    }

    /// <summary>Whether the user may change the text; a read-only input still selects and copies.</summary>
    public bool Editable { get; set; } = true;

    /// <summary>The caret's index in the text; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => Select(value, value);
    }

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => Text[SelectionStart..SelectionEnd];

    /// <summary>How far the text is scrolled inside the box to keep the caret in view.</summary>
    public Vector2 ScrollOffset => _scroll;

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/>; the caret goes to the latter. Indices are kept in the text and off the middle of a surrogate pair.</summary>
    public void Select(int anchor, int caret)
    {
        _runOpen = false;
        _anchor = Snap(anchor);
        _caret = Snap(caret);
        CaretMoved();
    }

    public void SelectAll() => Select(0, Text.Length);

    /// <summary>Puts <paramref name="text"/> in place of the selection as typing does: filtered, cut to <see cref="MaxLength"/>, sending <see cref="UiEvents.Changed"/> when the text changes.</summary>
    public void ReplaceSelection(string text) => ReplaceSelection(text, EditKind.Other);

    private void ReplaceSelection(string text, EditKind kind)
    {
        ArgumentNullException.ThrowIfNull(text);
        var insert = Fit(Clean(text));
        var start = SelectionStart;
        var end = SelectionEnd;
        if (insert.Length == 0 && start == end)
        {
            return;
        }

        Edit(start, end, insert, kind);
    }

    private protected override string DisplayText
    {
        get
        {
            if (Text.Length == 0)
            {
                return _prompt;
            }

            if (!_password)
            {
                return Text;
            }

            var dots = new StringBuilder(Text.Length);
            for (var i = 0; i < Text.Length; i++)
            {
                if (!char.IsLowSurrogate(Text[i]))
                {
                    dots.Append(PasswordCharacter);
                }
            }

            return dots.ToString();
        }
    }

    private protected override Rgba32? DrawTint => Text.Length == 0 ? PromptColor : Color;

    private protected override Vector2 ContentOffset => -_scroll;

    private protected override bool ClipsText => true;

    private protected override void OnTextChanged()
    {
        // Steps recorded against other text would undo into nonsense.
        if (!_editing)
        {
            ClearUndo();
        }

        _caret = Snap(_caret);
        _anchor = Snap(_anchor);
    }

    internal override void Draw(UiDrawContext context)
    {
        KeepCaretInView();
        var focused = IsFocused;
        if (focused && _caret != _anchor)
        {
            DrawSelection(context);
        }

        base.Draw(context);
        var blink = (Time.UnscaledTimeSinceStart - _blinkStart) % 1.0;
        if (focused && blink < 0.5)
        {
            var caret = CaretRect();
            caret.Offset(-_scroll.X, -_scroll.Y);
            caret.Width = Math.Max(1, FontSize / 16);
            context.FillRect(RectangleF.Intersect(caret, LocalRect), CaretColor);
        }
    }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        KeepCaretInView();
    }

    private void Edit(int start, int end, string insert, EditKind kind)
    {
        var before = Text;
        if (!before.AsSpan(start, end - start).SequenceEqual(insert))
        {
            Record(start, before[start..end], insert, kind);
        }

        SetTextAsEdit(string.Concat(before.AsSpan(0, start), insert, before.AsSpan(end)));
        _caret = _anchor = start + insert.Length;
        CaretMoved();
        if (!string.Equals(before, Text, StringComparison.Ordinal))
        {
            DispatchEvent(UiEvents.Changed);
        }
    }

    /// <summary>Typed or pasted text as the input takes it: no control characters, line breaks only where there are lines.</summary>
    private string Clean(string text)
    {
        var clean = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n')
                {
                    continue;
                }

                c = '\n';
            }

            if (c == '\n')
            {
                clean.Append(_multiline ? '\n' : ' ');
            }
            else if (c == '\t')
            {
                clean.Append(' ');
            }
            else if (!char.IsControl(c))
            {
                clean.Append(c);
            }
        }

        return clean.ToString();
    }

    /// <summary>As much of <paramref name="insert"/> as the length limit leaves room for, whole characters only.</summary>
    private string Fit(string insert)
    {
        if (_maxLength == 0)
        {
            return insert;
        }

        var room = _maxLength - (CodepointCount(Text) - CodepointCount(SelectedText));
        if (room <= 0)
        {
            return string.Empty;
        }

        var end = 0;
        for (var taken = 0; end < insert.Length && taken < room; taken++)
        {
            end += char.IsHighSurrogate(insert[end]) && end + 1 < insert.Length ? 2 : 1;
        }

        return insert[..end];
    }

    private static int CodepointCount(string text)
    {
        var count = 0;
        foreach (var c in text)
        {
            if (!char.IsLowSurrogate(c))
            {
                count++;
            }
        }

        return count;
    }

    private int Snap(int index)
    {
        index = Math.Clamp(index, 0, Text.Length);
        return index > 0 && index < Text.Length && char.IsLowSurrogate(Text[index]) ? index - 1 : index;
    }

    private void CaretMoved()
    {
        _blinkStart = Time.UnscaledTimeSinceStart;
        KeepCaretInView();
    }

    /// <summary>The layout's index for a text index: a password shows one dot per character.</summary>
    private int ToDisplay(int index)
    {
        if (!_password)
        {
            return index;
        }

        var display = 0;
        for (var i = 0; i < index && i < Text.Length; i++)
        {
            if (!char.IsLowSurrogate(Text[i]))
            {
                display++;
            }
        }

        return display;
    }

    private int ToText(int display)
    {
        if (!_password)
        {
            return Snap(display);
        }

        var i = 0;
        for (var seen = 0; i < Text.Length && seen < display; seen++)
        {
            i += char.IsHighSurrogate(Text[i]) && i + 1 < Text.Length ? 2 : 1;
        }

        return i;
    }

    /// <summary>The caret in layout space.</summary>
    private RectangleF CaretRect()
    {
        if (Text.Length > 0)
        {
            return Layout.CaretBounds(ToDisplay(_caret));
        }

        // With the prompt shown, the caret is where an empty line would start.
        var height = FontSize;
        var x = Align switch
        {
            TextAlignment.Center => Width / 2,
            TextAlignment.Right => Width - 1,
            _ => 0,
        };
        var y = VerticalAlign switch
        {
            UiVerticalAlignment.Middle => (Height - height) / 2,
            UiVerticalAlignment.Bottom => Height - height,
            _ => 0,
        };
        return new RectangleF(MathF.Round(x), MathF.Round(y), 0, height);
    }

    private void KeepCaretInView()
    {
        var caret = CaretRect();
        var content = Layout.ContentSize;
        var lines = Layout.Lines;
        var left = lines.Count > 0 ? float.MaxValue : 0;
        for (var l = 0; l < lines.Count; l++)
        {
            left = Math.Min(left, lines[l].Bounds.Left);
        }

        var top = lines.Count > 0 ? lines[0].Bounds.Top : 0;
        var caretWidth = Math.Max(1, FontSize / 16);
        var x = Math.Clamp(_scroll.X, caret.Right + caretWidth - Width, caret.Left);
        var y = Math.Clamp(_scroll.Y, caret.Bottom - Height, caret.Top);

        // No scrolling past the text when it fits.
        x = Math.Clamp(x, Math.Min(0, left), Math.Max(Math.Min(0, left), left + content.X + caretWidth - Width));
        y = Math.Clamp(y, Math.Min(0, top), Math.Max(Math.Min(0, top), top + content.Y - Height));
        _scroll = new Vector2(x, y);
    }

    private void DrawSelection(UiDrawContext context)
    {
        var lines = Layout.Lines;
        var characters = Layout.Characters;
        var start = ToDisplay(SelectionStart);
        var end = ToDisplay(SelectionEnd);
        var c = 0;
        for (var l = 0; l < lines.Count; l++)
        {
            var lineStart = lines[l].Start;
            var lineEnd = lineStart + lines[l].Length;
            for (; c < characters.Count && characters[c].Line == l; c++)
            {
                lineEnd = Math.Max(lineEnd, characters[c].Index + characters[c].Chars);
            }

            var from = Math.Max(start, lineStart);
            var to = Math.Min(end, lineEnd);
            if (from > to || (from == to && end <= lineEnd))
            {
                continue;
            }

            var a = Layout.CaretBounds(from, l);
            var b = Layout.CaretBounds(to, l);

            // A selection that runs on past the line's end shows a sliver for the line break.
            var right = end > lineEnd ? b.X + (FontSize / 4) : b.X;
            var rect = new RectangleF(a.X - _scroll.X, a.Y - _scroll.Y, right - a.X, a.Height);
            context.FillRect(RectangleF.Intersect(rect, LocalRect), SelectionColor);
        }
    }

    private int IndexAtInput(EventContext context) =>
        context.InputEvent is { } input && Root is { } root
            ? (Text.Length == 0 ? 0 : ToText(Layout.IndexAt(RootToLocal(root.ScreenToRoot(input.Position)) + _scroll)))
            : _caret;

    private void OnTouchBegin(EventContext context)
    {
        if (context.InputEvent is null || Root is not { } root)
        {
            return;
        }

        root.FocusedObject = this;
        var index = IndexAtInput(context);
        Select(Shift ? _anchor : index, index);
        _dragging = true;
    }

    private void OnTouchMove(EventContext context)
    {
        if (_dragging)
        {
            Select(_anchor, IndexAtInput(context));
        }
    }

    private static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    private static bool Control => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl) || Input.GetKey(Key.LeftSuper) || Input.GetKey(Key.RightSuper);
}
