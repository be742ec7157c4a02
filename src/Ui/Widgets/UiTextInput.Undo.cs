using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// Undo and redo of the user's edits (Ctrl+Z; Ctrl+Y or Ctrl+Shift+Z). A run of typing, or of erasing with
/// Backspace or Delete, is one step: it ends when the caret is moved or the selection set, when the kind of edit
/// changes, at a paste or cut, and when the input loses the focus. Text set from code starts a new history.
/// </summary>
public partial class UiTextInput
{
    /// <summary>Steps kept for undo; the oldest go first.</summary>
    public const int UndoLimit = 100;

    private readonly List<UndoStep> _undo = [];
    private readonly List<UndoStep> _redo = [];
    private bool _runOpen;
    private bool _editing;

    /// <summary>What made an edit: runs of one kind group into a step.</summary>
    private enum EditKind
    {
        Other,
        Typing,
        Erasing,
    }

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>Takes back the last step of the user's edits, selecting as it was before it; false when there is none.</summary>
    public bool Undo()
    {
        if (!Editable || _undo.Count == 0)
        {
            return false;
        }

        var step = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        _redo.Add(step);
        Apply(step.Start, step.Inserted.Length, step.Removed);
        SetSelectionQuietly(step.AnchorBefore, step.CaretBefore);
        return true;
    }

    /// <summary>Makes the last step undone again; false when there is none.</summary>
    public bool Redo()
    {
        if (!Editable || _redo.Count == 0)
        {
            return false;
        }

        var step = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        _undo.Add(step);
        Apply(step.Start, step.Removed.Length, step.Inserted);
        var caret = step.Start + step.Inserted.Length;
        SetSelectionQuietly(caret, caret);
        return true;
    }

    /// <summary>Forgets every step, as text set from code does.</summary>
    public void ClearUndo()
    {
        _undo.Clear();
        _redo.Clear();
        _runOpen = false;
    }

    /// <summary>Keeps an edit the user made for undo, adding it to the open run when it carries that run on.</summary>
    private void Record(int start, string removed, string inserted, EditKind kind)
    {
        _redo.Clear();
        if (_runOpen && kind != EditKind.Other && _undo.Count > 0 && _undo[^1] is { } last && last.Kind == kind && Extend(last, start, removed, inserted))
        {
            return;
        }

        if (_undo.Count == UndoLimit)
        {
            _undo.RemoveAt(0);
        }

        _undo.Add(new UndoStep(start, removed, inserted, _anchor, _caret, kind));
        _runOpen = kind != EditKind.Other;
    }

    /// <summary>Adds a typed or erased piece to the step when it starts where the step left off.</summary>
    private static bool Extend(UndoStep last, int start, string removed, string inserted)
    {
        if (last.Kind == EditKind.Typing)
        {
            if (removed.Length > 0 || start != last.Start + last.Inserted.Length)
            {
                return false;
            }

            last.Inserted += inserted;
            return true;
        }

        if (inserted.Length > 0 || last.Inserted.Length > 0)
        {
            return false;
        }

        // Backspace takes characters off before the step's start, Delete after it.
        if (start + removed.Length == last.Start)
        {
            last.Start = start;
            last.Removed = removed + last.Removed;
            return true;
        }

        if (start == last.Start)
        {
            last.Removed += removed;
            return true;
        }

        return false;
    }

    /// <summary>Puts <paramref name="insert"/> in place of <paramref name="length"/> characters at <paramref name="start"/>, as the user's change.</summary>
    private void Apply(int start, int length, string insert)
    {
        var before = Text;
        start = Math.Clamp(start, 0, before.Length);
        length = Math.Clamp(length, 0, before.Length - start);
        SetTextAsEdit(string.Concat(before.AsSpan(0, start), insert, before.AsSpan(start + length)));
        _runOpen = false;
        if (!string.Equals(before, Text, StringComparison.Ordinal))
        {
            DispatchEvent(UiEvents.Changed);
        }
    }

    private void SetTextAsEdit(string text)
    {
        _editing = true;
        try
        {
            Text = text;
        }
        finally
        {
            _editing = false;
        }
    }

    private void SetSelectionQuietly(int anchor, int caret)
    {
        _anchor = Snap(anchor);
        _caret = Snap(caret);
        CaretMoved();
    }

    private bool UndoShortcut()
    {
        if (Input.GetKeyDown(Key.Z))
        {
            if (Shift)
            {
                Redo();
            }
            else
            {
                Undo();
            }

            return true;
        }

        if (Input.GetKeyDown(Key.Y))
        {
            Redo();
            return true;
        }

        return false;
    }

    /// <summary>One step: at <see cref="Start"/>, <see cref="Removed"/> gave way to <see cref="Inserted"/>.</summary>
    private sealed class UndoStep(int start, string removed, string inserted, int anchorBefore, int caretBefore, EditKind kind)
    {
        public int Start { get; set; } = start;

        public string Removed { get; set; } = removed;

        public string Inserted { get; set; } = inserted;

        public int AnchorBefore { get; } = anchorBefore;

        public int CaretBefore { get; } = caretBefore;

        public EditKind Kind { get; } = kind;
    }
}
