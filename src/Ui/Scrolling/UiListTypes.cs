namespace Lantern.Ui;

/// <summary>Fills in a list's item for the item's index; the list calls it whenever an item comes to show an index.</summary>
public delegate void ListItemRenderer(int index, UiObject item);

/// <summary>How a list places its items.</summary>
public enum UiListLayout
{
    /// <summary>One item under another; scrolls vertically.</summary>
    SingleColumn,

    /// <summary>One item beside another; scrolls horizontally.</summary>
    SingleRow,

    /// <summary>Rows left to right, wrapping at the view's width (or <see cref="UiList.ColumnCount"/>); scrolls vertically.</summary>
    FlowHorizontal,

    /// <summary>Columns top to bottom, wrapping at the view's height (or <see cref="UiList.LineCount"/>); scrolls horizontally.</summary>
    FlowVertical,

    /// <summary>Pages of the view's size side by side, each filled in rows; scrolls horizontally a page at a time.</summary>
    Pagination,
}

/// <summary>What a click on an item does to the selection.</summary>
public enum UiListSelectionMode
{
    None,

    /// <summary>The clicked item becomes the only one selected.</summary>
#pragma warning disable CA1720 // The selection of one item, not the floating-point type.
    Single,
#pragma warning restore CA1720

    /// <summary>A click selects an item or, when it was selected, deselects it; others stay as they are.</summary>
    Multiple,
}
