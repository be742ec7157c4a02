/*
 * Handles one frame of keyboard input for a focused text field. UpdateFocused inserts typed
 * characters first, then tries the Ctrl shortcuts, then Enter, and last the repeating caret and
 * erase keys. Caret moves end in Select, and changes to the text go through ReplaceSelection or
 * Edit. The caret and anchor are indices into Text, equal when nothing is selected; line movement
 * converts them with ToDisplay and ToText because the layout may show other text. The held key and
 * its countdown carry over between calls, so the method has to run once per frame.
 */
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>The keyboard of a focused input: typed text, moving and selecting, erasing, the clipboard, submitting.</summary>
public partial class UiTextInput
{
    internal override void UpdateFocused()
    {
        // AltGr is commonly reported as Ctrl with the right Alt, so characters typed with it still
        // get in while other Ctrl combinations insert nothing.
        if (Input.InputString.Length > 0 && Editable && (!Control || Input.GetKey(Key.RightAlt)))
        {
            ReplaceSelection(Input.InputString, EditKind.Typing);
        }

        // Only a handled shortcut ends the frame here; Ctrl with an arrow, Backspace or Enter
        // falls through and gets its own meaning below.
        if (Control && Shortcut())
        {
            return;
        }

        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            if (_multiline && !Control)
            {
                if (Editable)
                {
                    ReplaceSelection("\n", EditKind.Typing);
                }
            }
            else
            {
                // Reached by Enter in a single-line input and Ctrl+Enter in a multiline one,
                // whether or not the text is editable.
                DispatchEvent(UiEvents.Submit);
            }
        }

        RepeatKeys();
    }

    /// <summary>Ctrl with a letter; true when one was handled.</summary>
    private bool Shortcut()
    {
        if (Input.GetKeyDown(Key.A))
        {
            SelectAll();
        }
        else if (Input.GetKeyDown(Key.C))
        {
            Copy();
        }
        else if (Input.GetKeyDown(Key.X))
        {
            // Copy runs first and its result guards the erase, so a password or an empty selection
            // loses nothing, and read-only text is still copied.
            if (Copy() && Editable)
            {
                ReplaceSelection(string.Empty);
            }
        }
        else if (UndoShortcut())
        {
            return true;
        }
        else if (Input.GetKeyDown(Key.V))
        {
            if (Editable)
            {
                ReplaceSelection(Platform.ClipboardText);
            }
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>Puts the selection on the clipboard; a password is never copied.</summary>
    private bool Copy()
    {
        if (Password || _caret == _anchor)
        {
            return false;
        }

        Platform.ClipboardText = SelectedText;
        return true;
    }

    /// <summary>A held key acts again after a delay, then at a steady rate, as the desktop's keys do.</summary>
    private void RepeatKeys()
    {
        foreach (var key in RepeatingKeys)
        {
            // A new press takes over from the key held before; of several pressed in one frame,
            // the first in RepeatingKeys wins.
            if (Input.GetKeyDown(key))
            {
                _repeatKey = key;
                _repeatIn = RepeatDelay;
                Act(key);
                return;
            }
        }

        if (_repeatKey == Key.None)
        {
            return;
        }

        if (!Input.GetKey(_repeatKey))
        {
            _repeatKey = Key.None;
            return;
        }

        _repeatIn -= Time.UnscaledDeltaTime;
        // Catches up after a slow frame: with an interval of 0.05 and _repeatIn at -0.12, the
        // passes leave -0.07, -0.02 and 0.03, so the key acts three times. Ten is the limit per
        // frame, and time still owed carries over.
        for (var i = 0; _repeatIn <= 0 && i < 10; i++)
        {
            _repeatIn += RepeatInterval;
            Act(_repeatKey);
        }
    }

    private void Act(Key key)
    {
        var control = Control;
        switch (key)
        {
            case Key.Left:
                // Without Shift, a selection collapses to its near edge instead of stepping from
                // the caret, even with Ctrl held.
                Move(_caret != _anchor && !Shift ? SelectionStart : control ? WordStart(_caret) : Previous(_caret));
                break;
            case Key.Right:
                Move(_caret != _anchor && !Shift ? SelectionEnd : control ? WordEnd(_caret) : Next(_caret));
                break;
            case Key.Up:
                Move(_multiline ? LineStep(-1) : 0);
                break;
            case Key.Down:
                Move(_multiline ? LineStep(1) : Text.Length);
                break;
            case Key.Home:
                Move(control || !_multiline ? 0 : LineEdge(start: true));
                break;
            case Key.End:
                Move(control || !_multiline ? Text.Length : LineEdge(start: false));
                break;
            case Key.Backspace:
                Erase(control ? WordStart(_caret) : Previous(_caret));
                break;
            case Key.Delete:
                Erase(control ? WordEnd(_caret) : Next(_caret));
                break;
        }
    }

    /// <summary>Moves the caret; with Shift the selection's other end stays.</summary>
    private void Move(int index) => Select(Shift ? _anchor : index, index);

    /// <summary>Erases the selection, or from the caret to <paramref name="to"/>.</summary>
    private void Erase(int to)
    {
        if (!Editable)
        {
            return;
        }

        if (_caret != _anchor)
        {
            Edit(SelectionStart, SelectionEnd, string.Empty, EditKind.Erasing);
        }
        else if (to != _caret)
        {
            // The target lies before the caret for Backspace and after it for Delete, so the ends
            // are put in order.
            Edit(Math.Min(to, _caret), Math.Max(to, _caret), string.Empty, EditKind.Erasing);
        }
    }

    private int Previous(int index) => index <= 0 ? 0 : Snap(index - 1);

    /// <summary>
    /// Steps over a surrogate pair whole: with one at 1 and 2, index 1 gives 3.
    /// </summary>
    private int Next(int index) => index >= Text.Length ? Text.Length : index + (char.IsHighSurrogate(Text[index]) && index + 1 < Text.Length ? 2 : 1);

    private static bool IsWordCharacter(char c) => char.IsLetterOrDigit(c) || c == '_';

    /// <summary>The start of the word before the index, past the spaces and marks before it.</summary>
    private int WordStart(int index)
    {
        // In "foo, bar", index 7 leads to 5, and index 5 passes the space and comma to reach 0.
        var i = index;
        while (i > 0 && !IsWordCharacter(Text[i - 1]))
        {
            i--;
        }

        while (i > 0 && IsWordCharacter(Text[i - 1]))
        {
            i--;
        }

        return Snap(i);
    }

    private int WordEnd(int index)
    {
        // Mirrors WordStart: in "foo, bar", index 0 leads to 3, and index 3 to 8.
        var i = index;
        while (i < Text.Length && !IsWordCharacter(Text[i]))
        {
            i++;
        }

        while (i < Text.Length && IsWordCharacter(Text[i]))
        {
            i++;
        }

        return Snap(i);
    }

    /// <summary>The index a line up or down at the caret's height; past the first or last line, the text's start or end.</summary>
    private int LineStep(int direction)
    {
        var display = ToDisplay(_caret);
        var line = Layout.LineOf(display);
        var target = line + direction;
        if (line < 0 || target < 0)
        {
            return 0;
        }

        if (target >= Layout.Lines.Count)
        {
            return Text.Length;
        }

        var caret = Layout.CaretBounds(display, line);
        var bounds = Layout.Lines[target].Bounds;
        // Aims at the target line's vertical middle, away from the edges it shares with its
        // neighbours.
        return ToText(Layout.IndexAt(new System.Numerics.Vector2(caret.X, bounds.Y + (bounds.Height / 2))));
    }

    private int LineEdge(bool start)
    {
        // Lines are those laid out, so in wrapped text Home and End stop at the wrap.
        var line = Layout.LineOf(ToDisplay(_caret));
        if (line < 0)
        {
            return 0;
        }

        var l = Layout.Lines[line];
        return ToText(start ? l.Start : l.Start + l.Length);
    }
}
