/*
 * Drives a focused text input through scripted keys, typed text and pointer events, and checks its
 * text, caret, selection, clipboard, scroll offset and undo history. The tests build their inputs
 * with NewInput, which wires the change and submit events to one shared log, so the log holds
 * reports in the order they came. Scripted input only takes effect when the host steps, so Type,
 * Press and Tap step frames themselves, while keys held by hand need an explicit step. Expected
 * pixel positions rest on the fixed 10-pixel glyph width that NewInput's font size gives.
 */
using Lantern.Engine;

namespace Lantern.Ui.Tests;

/// <summary>Text input driven by scripted keys, typing and pointer events, with the box font: at 20 pixels a Latin glyph is 10 wide.</summary>
public sealed class TextInputTests : UiFixture
{
    private readonly GlyphAtlas _boxes = new(GlyphFont.Placeholder(), 256);
    /// <summary>
    /// Shared by all inputs of a test. xUnit builds a new instance per test, so it starts empty
    /// each time.
    /// </summary>
    private readonly List<string> _log = [];

    [Fact]
    public void Typing_GoesInAtTheCaret_KeysMoveSelectAndErase_AndEachUserChangeIsReported()
    {
        var input = NewInput(100, 100, 300, 40);
        Tap(150, 120);
        Assert.True(input.IsFocused);

        Type("hello");
        Assert.Equal(("hello", 5), (input.Text, input.CaretPosition));
        // Two steps left take the caret from 5 to 3, so "XY" splits the word into "hel" and "lo"
        // and leaves the caret at 3 + 2 = 5.
        Press(Key.Left);
        Press(Key.Left);
        Type("XY");
        Assert.Equal(("helXYlo", 5), (input.Text, input.CaretPosition));

        Press(Key.Home, Key.LeftShift);
        Assert.Equal(("helXY", 0, 5), (input.SelectedText, input.SelectionStart, input.SelectionEnd));
        // With a selection, Backspace erases the selected range 0 to 5 and not one character; the
        // caret lands at its start, so Delete then takes the "l" after it.
        Press(Key.Backspace);
        Assert.Equal(("lo", 0), (input.Text, input.CaretPosition));
        Press(Key.Delete);
        Assert.Equal("o", input.Text);

        // Ctrl moves by word; Ctrl+Backspace erases one.
        input.Text = "one two three";
        // 13 is the end of the text. A word left stops at 8, before "three", and erasing a word
        // from there removes "two " with its space, back to 4.
        input.CaretPosition = 13;
        Press(Key.Left, Key.LeftControl);
        Assert.Equal(8, input.CaretPosition);
        Press(Key.Backspace, Key.LeftControl);
        Assert.Equal(("one three", 4), (input.Text, input.CaretPosition));

        // The length limit cuts what is typed, not what code set.
        input.Text = "o";
        input.CaretPosition = 0;
        input.MaxLength = 3;
        // One character is already there and the limit is 3, so just "ab" fits, inserted before
        // the "o".
        Type("abcdef");
        Assert.Equal("abo", input.Text);
        input.Text = "longer than three";
        Assert.Equal("longer than three", input.Text);

        // Two typings, Backspace, Delete, Ctrl+Backspace and the cut-off typing make six. A typed
        // string counts once however long it is, and assigning Text or CaretPosition from code
        // reports nothing.
        Assert.Equal(6, _log.Count(e => e == "changed"));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void Clipboard_CopiesCutsAndPastes_ButNeverCopiesAPassword()
    {
        var input = NewInput(0, 0, 300, 40);
        input.Text = "copy me";
        input.RequestFocus();
        Press(Key.A, Key.LeftControl);
        Press(Key.C, Key.LeftControl);
        Assert.Equal("copy me", Platform.ClipboardText);

        // End drops the selection left by Ctrl+A; without it the paste would replace the text and
        // not append to it.
        Press(Key.End);
        Press(Key.V, Key.LeftControl);
        Assert.Equal("copy mecopy me", input.Text);
        input.Select(0, 5);
        Press(Key.X, Key.LeftControl);
        Assert.Equal(("mecopy me", "copy "), (input.Text, Platform.ClipboardText));

        // A single line takes pasted line breaks as spaces and drops control characters.
        Platform.ClipboardText = "a\r\nb\u0007c";
        input.Text = "";
        Press(Key.V, Key.LeftControl);
        Assert.Equal("a bc", input.Text);

        input.Password = true;
        input.Text = "secret";
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022\u2022", input.Layout.PlainText);
        // A known marker on the clipboard makes any write by copy or cut visible, and the
        // unchanged text shows that the refused cut erases nothing either.
        Platform.ClipboardText = "untouched";
        Press(Key.A, Key.LeftControl);
        Press(Key.C, Key.LeftControl);
        Press(Key.X, Key.LeftControl);
        Assert.Equal(("untouched", "secret"), (Platform.ClipboardText, input.Text));
    }

    [Fact]
    public void Pointer_ClickPlacesTheCaret_DragSelects_ShiftClickExtends()
    {
        var input = NewInput(100, 100, 300, 40);
        input.Text = "abcdefgh";
        // 34 pixels into the box lies between the glyph edges at 30 and 40; the nearer one wins,
        // so the caret goes to 3.
        Tap(100 + 34, 110);
        Assert.Equal((3, 3), (input.SelectionStart, input.SelectionEnd));

        // The 54-pixel move stays far under this threshold, so the selection must follow the
        // pointer itself and not wait for a recognised drag.
        EventSystem.DragThreshold = 10000;
        ScriptedInput.PointerDown(Screen(102, 110));
        ScriptedInput.PointerMove(Screen(156, 110));
        ScriptedInput.PointerUp(Screen(156, 110));
        // Press, move and release are queued together and take a frame each. Offsets 2 and 56
        // round to the glyph edges 0 and 6, which selects "abcdef".
        Host.Step(3);
        Assert.Equal("abcdef", input.SelectedText);

        // Tap takes no modifier, so Shift is held by hand around it. The anchor stays at 0 from
        // the drag, and offset 78 rounds to 8.
        ScriptedInput.KeyDown(Key.LeftShift);
        Host.Step();
        Tap(100 + 78, 110);
        ScriptedInput.KeyUp(Key.LeftShift);
        Host.Step();
        Assert.Equal(("abcdefgh", 8), (input.SelectedText, input.CaretPosition));
    }

    [Fact]
    public void Enter_SubmitsOneLine_AndStartsALineInAMultilineInput()
    {
        var single = NewInput(0, 0, 300, 40);
        single.RequestFocus();
        Type("name");
        Press(Key.Enter);
        Assert.Equal(["changed", "submit"], _log);
        Assert.Equal("name", single.Text);

        // Both inputs write to the same log, so the first one's entries are cleared before the
        // second is used.
        _log.Clear();
        var multi = NewInput(0, 100, 300, 200);
        multi.Multiline = true;
        multi.RequestFocus();
        Type("ab");
        Press(Key.Enter);
        Type("cdef");
        Assert.Equal("ab\ncdef", multi.Text);

        // Up keeps the caret's place across the line as near as the line allows.
        Press(Key.Up);
        // The caret was at 7, column 4 of the second line. The first line has two characters, so
        // it stops at 2; Down then starts from column 2 and reaches 3 + 2 = 5.
        Assert.Equal(2, multi.CaretPosition);
        Press(Key.Down);
        Assert.Equal(5, multi.CaretPosition);
        // With Ctrl held, Enter submits even in a multiline input and adds no line break.
        Press(Key.Enter, Key.LeftControl);
        Assert.Equal("submit", _log[^1]);
        Assert.Equal("ab\ncdef", multi.Text);
    }

    [Fact]
    public void ALongLine_ScrollsToKeepTheCaretInTheBox()
    {
        var input = NewInput(0, 0, 100, 30);
        input.RequestFocus();
        Type("abcdefghijklmnopqrst");
        // The caret (a sixteenth of the size wide) stands just inside the right edge.
        Assert.Equal((20 * 10) + 1.25f - 100, input.ScrollOffset.X, 2);

        Press(Key.Home);
        Assert.Equal(0, input.ScrollOffset.X);
        Host.Step();
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void HeldKey_RepeatsAfterADelay()
    {
        var input = NewInput(0, 0, 300, 40);
        input.Text = "abcdefghijklmnopqrst";
        input.CaretPosition = 20;
        input.RequestFocus();
        ScriptedInput.KeyDown(Key.Backspace);
        // Ten frames fall within the delay, so only the press itself has erased a character.
        Host.Step(10);
        Assert.Equal(19, input.Text.Length);
        Host.Step(60);
        ScriptedInput.KeyUp(Key.Backspace);
        Host.Step();
        // The wide range leaves the repeat rate open: it asks for at least nine more erasures in
        // the 60 frames.
        Assert.InRange(input.Text.Length, 0, 10);
    }

    [Fact]
    public void Undo_TakesBackTypingAndErasingRunsAsSteps_RedoMakesThemAgain()
    {
        var input = NewInput(0, 0, 300, 40);
        input.RequestFocus();

        // Typing over several frames is one run; moving the caret ends it.
        Type("hel");
        Type("lo");
        Press(Key.Left);
        Type("X");
        Press(Key.End);
        Press(Key.Backspace);
        Press(Key.Backspace);
        Assert.Equal("hell", input.Text);
        _log.Clear();

        // The history holds three steps: "hello", the "X" and the two Backspaces. Each undo also
        // restores the caret from before its step: 6, then 4, then 0.
        Press(Key.Z, Key.LeftControl);
        Assert.Equal(("hellXo", 6), (input.Text, input.CaretPosition));
        Press(Key.Z, Key.LeftControl);
        Assert.Equal(("hello", 4), (input.Text, input.CaretPosition));
        Press(Key.Z, Key.LeftControl);
        Assert.Equal(("", 0), (input.Text, input.CaretPosition));
        Assert.False(input.CanUndo);
        // This fourth undo finds nothing to take back and reports no change, so the count stays at
        // three.
        Press(Key.Z, Key.LeftControl);
        Assert.Equal(3, _log.Count(e => e == "changed"));

        // Ctrl+Y and Ctrl+Shift+Z both redo.
        Press(Key.Y, Key.LeftControl);
        Assert.Equal(("hello", 5), (input.Text, input.CaretPosition));
        // Press accepts one modifier, so Ctrl and Shift are held by hand here. Redo puts the caret
        // after the redone text, at 5, not where the undo had left it.
        ScriptedInput.KeyDown(Key.LeftControl);
        ScriptedInput.KeyDown(Key.LeftShift);
        Press(Key.Z);
        ScriptedInput.KeyUp(Key.LeftShift);
        ScriptedInput.KeyUp(Key.LeftControl);
        Host.Step();
        Assert.Equal(("hellXo", 5), (input.Text, input.CaretPosition));

        // A new edit drops what could be redone.
        Type("!");
        Assert.False(input.CanRedo);
        Press(Key.Y, Key.LeftControl);
        Assert.Equal("hellX!o", input.Text);
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void Undo_RestoresReplacedSelectionsAndPastes_AndForgetsTextSetFromCode()
    {
        var input = NewInput(0, 0, 300, 40);
        input.RequestFocus();
        input.Text = "one two";
        Assert.False(input.CanUndo);

        // Typing over a selection, then Delete forward as a run, each undone with the selection it had.
        input.Select(4, 7);
        Type("six");
        input.CaretPosition = 0;
        Press(Key.Delete);
        Press(Key.Delete);
        Assert.Equal("e six", input.Text);
        Platform.ClipboardText = "pasted ";
        Press(Key.V, Key.LeftControl);
        Assert.Equal("pasted e six", input.Text);

        // The steps come off in reverse: the paste, both Deletes as one, then the typing over
        // "two", whose selection returns as well.
        Assert.True(input.Undo());
        Assert.Equal("e six", input.Text);
        Assert.True(input.Undo());
        Assert.Equal(("one six", 0), (input.Text, input.CaretPosition));
        Assert.True(input.Undo());
        Assert.Equal(("one two", "two"), (input.Text, input.SelectedText));

        // Read-only inputs keep their text; code that sets the text starts a new history.
        input.Editable = false;
        Assert.False(input.Redo());
        input.Editable = true;
        // One redo leaves steps on both sides, one to undo and two to redo, so the assignment
        // below has both to clear.
        Assert.True(input.Redo());
        input.Text = "fresh";
        Assert.False(input.CanUndo || input.CanRedo);
        Press(Key.Z, Key.LeftControl);
        Assert.Equal("fresh", input.Text);
    }

    [Fact]
    public void Undo_KeepsAtMostTheLimitOfSteps()
    {
        var input = NewInput(0, 0, 300, 40);
        input.RequestFocus();
        // Here each ReplaceSelection is a step of its own, unlike typing, which joins into runs.
        // The five oldest steps fall out of the history, so their five letters stay once Undo
        // returns false.
        for (var i = 0; i < UiTextInput.UndoLimit + 5; i++)
        {
            input.ReplaceSelection("a");
        }

        var undone = 0;
        while (input.Undo())
        {
            undone++;
        }

        Assert.Equal((UiTextInput.UndoLimit, new string('a', 5)), (undone, input.Text));
    }

    private UiTextInput NewInput(float x, float y, float width, float height)
    {
        // Size 20 gives the 10-pixel glyphs that the pointer and scroll tests count on.
        var input = Add(Root, new UiTextInput(_boxes) { FontSize = 20 }, x, y, width, height, "input");
        input.onChanged.Add(() => _log.Add("changed"));
        input.onSubmit.Add(() => _log.Add("submit"));
        return input;
    }

    private void Type(string text)
    {
        ScriptedInput.TypeText(text);
        // One step is enough for the whole string to arrive, so a call is a single edit and a
        // single "changed".
        Host.Step();
    }
}
