using System.Drawing;
using System.Numerics;

namespace Lantern.Ui;

/// <summary>
/// A scroll pane of <see cref="NumItems"/> items, each made by <see cref="ItemFactory"/> and filled in by
/// <see cref="ItemRenderer"/>, placed by <see cref="Layout"/>. Normally there is one item per index. A virtual
/// list (<see cref="IsVirtual"/>) makes only the items the view shows plus one line, all the size of the
/// first item made, and as it scrolls it hands the items that left the view to the indices that came into it;
/// its cost follows the view's size, not the number of items. Clicks select items by
/// <see cref="SelectionMode"/> and send <see cref="ClickItemEvent"/> with the item as the data; the selection
/// is kept by index, so it survives the reuse of items.
/// </summary>
public partial class UiList : UiScrollPane
{
    public const string ClickItemEvent = "onClickItem";

    private readonly List<UiObject> _shown = [];
    private readonly List<int> _shownIndex = [];
    private readonly Stack<UiObject> _free = new();
    private readonly Dictionary<UiObject, int> _indexOf = [];
    private readonly HashSet<int> _selected = [];
    private readonly EventCallback1 _onItemClick;
    private bool[] _covered = [];
    private UiListLayout _layout;
    private int _numItems;
    private bool _virtual;
    private float _columnGap;
    private float _lineGap;
    private int _columnCount;
    private int _lineCount;
    private Vector2 _itemSize;
    private int _firstShown = -1;
    private int _endShown = -1;
    private bool _laying;

    public UiList()
    {
        _onItemClick = OnItemClick;
    }

    /// <summary>Makes a new item; the list calls it only when it needs one more than it has.</summary>
    public Func<UiObject>? ItemFactory { get; set; }

    public ListItemRenderer? ItemRenderer { get; set; }

    public UiListSelectionMode SelectionMode { get; set; } = UiListSelectionMode.Single;

    /// <summary>Items the list made so far; a virtual list makes about one view's worth however long it is.</summary>
    public int CreatedItemCount { get; private set; }

    public UiListLayout Layout
    {
        get => _layout;
        set
        {
            _layout = value;
            Direction = value is UiListLayout.SingleColumn or UiListLayout.FlowHorizontal ? UiScrollDirection.Vertical : UiScrollDirection.Horizontal;
            Paging = value == UiListLayout.Pagination;
            Relayout();
        }
    }

    public float ColumnGap
    {
        get => _columnGap;
        set
        {
            _columnGap = CheckGap(value);
            Relayout();
        }
    }

    public float LineGap
    {
        get => _lineGap;
        set
        {
            _lineGap = CheckGap(value);
            Relayout();
        }
    }

    /// <summary>Items per row in the flowing and paged layouts; 0 fits as many as the view's width holds.</summary>
    public int ColumnCount
    {
        get => _columnCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _columnCount = value;
            Relayout();
        }
    }

    /// <summary>Items per column in the vertical flow and rows per page; 0 fits as many as the view's height holds.</summary>
    public int LineCount
    {
        get => _lineCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _lineCount = value;
            Relayout();
        }
    }

    /// <summary>Whether only the items in view exist. Set it before <see cref="NumItems"/>, as the items are rebuilt.</summary>
    public bool IsVirtual
    {
        get => _virtual;
        set
        {
            if (value == _virtual)
            {
                return;
            }

            ReleaseAll();
            _virtual = value;
            Relayout();
        }
    }

    /// <summary>The size of every item of a virtual list; the first item made gives it unless set.</summary>
    public Vector2 VirtualItemSize
    {
        get => _itemSize;
        set
        {
            _itemSize = new Vector2(MathF.Max(0, value.X), MathF.Max(0, value.Y));
            Relayout();
        }
    }

    public int NumItems
    {
        get => _numItems;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _numItems = value;
            _selected.RemoveWhere(i => i >= value);
            if (_virtual)
            {
                // The data behind the items changed with the count: every item in view is filled in again.
                ReleaseAll();
                Relayout();
                return;
            }

            // A plain list keeps an item for every index and fills all of them in again.
            while (_shown.Count > value)
            {
                Release(_shown.Count - 1);
            }

            while (_shown.Count < value)
            {
                Show(_shown.Count, render: false);
            }

            RefreshItems();
        }
    }

    /// <summary>The items that exist for indices now, in no particular order; a virtual list's change as it scrolls.</summary>
    public IReadOnlyList<UiObject> ShownItems => _shown;

    public EventListener onClickItem => GetListener(ClickItemEvent);

    /// <summary>The first selected index, or -1.</summary>
    public int SelectedIndex
    {
        get
        {
            var first = -1;
            foreach (var index in _selected)
            {
                first = first < 0 ? index : Math.Min(first, index);
            }

            return first;
        }
        set
        {
            ClearSelection();
            if (value >= 0)
            {
                AddSelection(value);
            }
        }
    }

    /// <summary>The selected indices, in order.</summary>
    public List<int> GetSelection()
    {
        var list = new List<int>(_selected);
        list.Sort();
        return list;
    }

    public bool IsSelected(int index) => _selected.Contains(index);

    /// <summary>Selects an index; in single selection the others are deselected.</summary>
    public void AddSelection(int index, bool scrollItToView = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _numItems);
        if (SelectionMode == UiListSelectionMode.Single)
        {
            ClearSelection();
        }

        _selected.Add(index);
        UpdateSelectedLook(index);
        if (scrollItToView)
        {
            ScrollToItem(index);
        }
    }

    public void RemoveSelection(int index)
    {
        if (_selected.Remove(index))
        {
            UpdateSelectedLook(index);
        }
    }

    public void ClearSelection()
    {
        if (_selected.Count == 0)
        {
            return;
        }

        _selected.Clear();
        for (var i = 0; i < _shown.Count; i++)
        {
            SetLook(_shown[i], false);
        }
    }

    /// <summary>The index an item shows, or -1 when it shows none.</summary>
    public int GetItemIndex(UiObject item) => _indexOf.TryGetValue(item, out var index) ? index : -1;

    /// <summary>The item showing an index, or null when none does (a virtual list's index out of view).</summary>
    public UiObject? GetItem(int index)
    {
        for (var i = 0; i < _shown.Count; i++)
        {
            if (_shownIndex[i] == index)
            {
                return _shown[i];
            }
        }

        return null;
    }

    /// <summary>Scrolls the least that shows the item of an index.</summary>
    public void ScrollToItem(int index, bool animated = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _numItems);
        if (Layout == UiListLayout.Pagination && Width > 0)
        {
            ScrollToPage((int)(SlotRect(index).X / Width), 0, animated);
            return;
        }

        ScrollToView(SlotRect(index), animated);
    }

    /// <summary>Fills every shown item in again, for when the data behind them changed.</summary>
    public void RefreshItems()
    {
        for (var i = 0; i < _shown.Count; i++)
        {
            Render(_shownIndex[i], _shown[i]);
        }

        Relayout();
    }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        Relayout();
    }

    protected override void OnScrolled()
    {
        if (_virtual && !_laying)
        {
            ShowRange();
        }
    }

    private void Relayout()
    {
        if (_laying)
        {
            return;
        }

        _laying = true;
        try
        {
            if (_virtual)
            {
                EnsureItemSize();
                var content = VirtualContentSize();
                SetContentSize(content.X, content.Y);
                _firstShown = _endShown = -1;

                // A change of gaps, counts or size moves the items already shown.
                for (var i = 0; i < _shown.Count; i++)
                {
                    var slot = SlotRect(_shownIndex[i]);
                    _shown[i].SetPosition(slot.X, slot.Y);
                }
            }
            else
            {
                PlacePlainItems();
            }
        }
        finally
        {
            _laying = false;
        }

        if (_virtual)
        {
            ShowRange();
        }
    }

    private void OnItemClick(EventContext context)
    {
        var item = context.Sender;
        if (!_indexOf.TryGetValue(item, out var index))
        {
            return;
        }

        switch (SelectionMode)
        {
            case UiListSelectionMode.Single:
                AddSelection(index);
                break;
            case UiListSelectionMode.Multiple when _selected.Contains(index):
                RemoveSelection(index);
                break;
            case UiListSelectionMode.Multiple:
                AddSelection(index);
                break;
        }

        UiEventDispatch.DispatchHere(this, ClickItemEvent, item, context.InputEvent);
    }

    private UiObject Show(int index, bool render)
    {
        var item = _free.Count > 0 ? _free.Pop() : Create();
        item.Visible = true;
        _shown.Add(item);
        _shownIndex.Add(index);
        _indexOf[item] = index;
        if (render)
        {
            Render(index, item);
        }

        return item;
    }

    private UiObject Create()
    {
        if (ItemFactory is not { } factory)
        {
            throw new InvalidOperationException("The list '" + Name + "' has items to show but no ItemFactory to make them: set ItemFactory before NumItems.");
        }

        var item = factory() ?? throw new InvalidOperationException("The ItemFactory of the list '" + Name + "' returned no item.");
        CreatedItemCount++;
        Container.AddChild(item);
        item.onClick.Add(_onItemClick);
        return item;
    }

    /// <summary>Takes the item at a place in the shown list out of use; it stays a hidden child, ready to show another index.</summary>
    private void Release(int at)
    {
        var item = _shown[at];
        var last = _shown.Count - 1;
        _shown[at] = _shown[last];
        _shownIndex[at] = _shownIndex[last];
        _shown.RemoveAt(last);
        _shownIndex.RemoveAt(last);
        _indexOf.Remove(item);
        item.Visible = false;
        _free.Push(item);
    }

    private void ReleaseAll()
    {
        while (_shown.Count > 0)
        {
            Release(_shown.Count - 1);
        }

        _firstShown = _endShown = -1;
    }

    private void Render(int index, UiObject item)
    {
        ItemRenderer?.Invoke(index, item);
        SetLook(item, _selected.Contains(index));
    }

    private void UpdateSelectedLook(int index)
    {
        if (GetItem(index) is { } item)
        {
            SetLook(item, _selected.Contains(index));
        }
    }

    private static void SetLook(UiObject item, bool selected)
    {
        if (item is UiButton button)
        {
            button.Selected = selected;
        }
    }

    /// <summary>Shows the indices in view plus one line: items that left go to the indices that came in.</summary>
    private void ShowRange()
    {
        var (first, end) = VisibleRange();
        if (first == _firstShown && end == _endShown)
        {
            return;
        }

        _firstShown = first;
        _endShown = end;
        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            if (_shownIndex[i] < first || _shownIndex[i] >= end)
            {
                Release(i);
            }
        }

        var count = end - first;
        if (_covered.Length < count)
        {
            _covered = new bool[Math.Max(count, _covered.Length * 2)];
        }

        Array.Clear(_covered, 0, count);
        for (var i = 0; i < _shownIndex.Count; i++)
        {
            _covered[_shownIndex[i] - first] = true;
        }

        for (var index = first; index < end; index++)
        {
            if (_covered[index - first])
            {
                continue;
            }

            var item = Show(index, render: true);
            var slot = SlotRect(index);
            item.SetPosition(slot.X, slot.Y);
        }
    }

    /// <summary>The first index and the one after the last that the view touches, with one line more.</summary>
    private (int First, int End) VisibleRange()
    {
        if (_numItems == 0 || _itemSize.X <= 0 || _itemSize.Y <= 0)
        {
            return (0, 0);
        }

        var (perLine, lineStride, viewAlong, scroll) = _layout switch
        {
            UiListLayout.SingleColumn => (1, _itemSize.Y + _lineGap, Height, ScrollY),
            UiListLayout.FlowHorizontal => (Columns(), _itemSize.Y + _lineGap, Height, ScrollY),
            UiListLayout.SingleRow => (1, _itemSize.X + _columnGap, Width, ScrollX),
            UiListLayout.FlowVertical => (Lines(), _itemSize.X + _columnGap, Width, ScrollX),
            _ => (Columns() * Lines(), MathF.Max(1, Width), Width, ScrollX),
        };
        var firstLine = (int)MathF.Floor(MathF.Max(0, scroll) / lineStride);
        var lastLine = (int)MathF.Floor(MathF.Max(0, scroll + viewAlong - 0.001f) / lineStride) + 1;
        var first = (int)Math.Min((long)firstLine * perLine, _numItems);
        var end = (int)Math.Min(((long)lastLine + 1) * perLine, _numItems);
        return (first, end);
    }

    private int Columns()
    {
        if (_columnCount > 0)
        {
            return _columnCount;
        }

        var width = _itemSize.X > 0 ? _itemSize.X : 1;
        return Math.Max(1, (int)MathF.Floor((Width + _columnGap) / (width + _columnGap)));
    }

    private int Lines()
    {
        if (_lineCount > 0)
        {
            return _lineCount;
        }

        var height = _itemSize.Y > 0 ? _itemSize.Y : 1;
        return Math.Max(1, (int)MathF.Floor((Height + _lineGap) / (height + _lineGap)));
    }

    /// <summary>Where the item of an index goes in a virtual list, or would go in a plain one of equal items.</summary>
    private RectangleF SlotRect(int index)
    {
        if (!_virtual && GetItem(index) is { } shown)
        {
            return new RectangleF(shown.X, shown.Y, shown.Width, shown.Height);
        }

        var w = _itemSize.X + _columnGap;
        var h = _itemSize.Y + _lineGap;
        var (x, y) = _layout switch
        {
            UiListLayout.SingleColumn => (0f, index * h),
            UiListLayout.SingleRow => (index * w, 0f),
            UiListLayout.FlowHorizontal => (index % Columns() * w, index / Columns() * h),
            UiListLayout.FlowVertical => (index / Lines() * w, index % Lines() * h),
            _ => PageSlot(index, w, h),
        };
        return new RectangleF(x, y, _itemSize.X, _itemSize.Y);
    }

    private (float X, float Y) PageSlot(int index, float w, float h)
    {
        var columns = Columns();
        var perPage = columns * Lines();
        var page = index / perPage;
        var at = index % perPage;
        return ((page * Width) + (at % columns * w), at / columns * h);
    }

    private Vector2 VirtualContentSize()
    {
        if (_numItems == 0)
        {
            return Vector2.Zero;
        }

        var w = _itemSize.X;
        var h = _itemSize.Y;
        switch (_layout)
        {
            case UiListLayout.SingleColumn:
                return new Vector2(w, (_numItems * (h + _lineGap)) - _lineGap);
            case UiListLayout.SingleRow:
                return new Vector2((_numItems * (w + _columnGap)) - _columnGap, h);
            case UiListLayout.FlowHorizontal:
                {
                    var columns = Columns();
                    var rows = (_numItems + columns - 1) / columns;
                    return new Vector2((Math.Min(columns, _numItems) * (w + _columnGap)) - _columnGap, (rows * (h + _lineGap)) - _lineGap);
                }

            case UiListLayout.FlowVertical:
                {
                    var lines = Lines();
                    var columns = (_numItems + lines - 1) / lines;
                    return new Vector2((columns * (w + _columnGap)) - _columnGap, (Math.Min(lines, _numItems) * (h + _lineGap)) - _lineGap);
                }

            default:
                {
                    var perPage = Columns() * Lines();
                    var pages = (_numItems + perPage - 1) / perPage;
                    return new Vector2(pages * Width, Height);
                }
        }
    }

    /// <summary>A virtual list's items are all the size of the first one made, unless a size was set.</summary>
    private void EnsureItemSize()
    {
        if ((_itemSize.X > 0 && _itemSize.Y > 0) || _numItems == 0)
        {
            return;
        }

        var probe = _free.Count > 0 ? _free.Peek() : null;
        if (probe is null)
        {
            probe = Create();
            probe.Visible = false;
            _free.Push(probe);
        }

        _itemSize = new Vector2(MathF.Max(1, probe.Width), MathF.Max(1, probe.Height));
    }

    private static float CheckGap(float value)
    {
        if (!float.IsFinite(value) || value < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value), "A list's gap must be a finite number of 0 or more, got " + value + ".");
        }

        return value;
    }
}
