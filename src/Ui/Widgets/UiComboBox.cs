namespace Lantern.Ui;

/// <summary>
/// A button that shows the selected item's text; a click opens a popup list of the items below it (above it
/// when there is no room), a click on an item selects it, closes the list and sends <see cref="UiObject.onChanged"/>.
/// A touch outside the list closes it. Each item has a value (its text unless <see cref="Values"/> gives one).
/// The list shows at most <see cref="VisibleItemCount"/> rows; more items scroll by dragging the list.
/// </summary>
public class UiComboBox : UiButton
{
    private string[] _items = [];
    private string[] _values = [];
    private int _selectedIndex = -1;
    private UiComponent? _list;

    public UiComboBox()
    {
        onClick.Add(Toggle);
    }

    public IReadOnlyList<string> Items
    {
        get => _items;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _items = [.. value];
            _selectedIndex = _items.Length == 0 ? -1 : Math.Clamp(_selectedIndex, 0, _items.Length - 1);
            Refresh();
        }
    }

    /// <summary>The values of the items, by index; an item without one has its text as value.</summary>
    public IReadOnlyList<string> Values
    {
        get => _values;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _values = [.. value];
        }
    }

    /// <summary>The selected item, or -1 for none.</summary>
    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value < -1 || value >= _items.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The combo box has " + _items.Length + " items; " + value + " is not one of them (-1 selects none).");
            }

            _selectedIndex = value;
            Refresh();
        }
    }

    /// <summary>The selected item's value, or null; setting a value that no item has selects none.</summary>
    public string? Value
    {
        get => _selectedIndex < 0 ? null : ValueAt(_selectedIndex);
        set
        {
            var index = -1;
            for (var i = 0; i < _items.Length && value is not null; i++)
            {
                if (ValueAt(i) == value)
                {
                    index = i;
                    break;
                }
            }

            SelectedIndex = index;
        }
    }

    public int VisibleItemCount { get; set; } = 10;

    /// <summary>The height of a row of the list; 0 for the combo box's own height.</summary>
    public float ItemHeight { get; set; }

    /// <summary>The open list, or null while it is closed.</summary>
    public UiComponent? List => _list is { } list && UiPopups.Popups.Contains(list) ? list : null;

    public string ValueAt(int index) => index < _values.Length ? _values[index] : _items[index];

    /// <summary>Opens the list under the combo box.</summary>
    public void Open()
    {
        if (List is not null || _items.Length == 0 || Root is not { } root)
        {
            return;
        }

        var rowHeight = ItemHeight > 0 ? ItemHeight : Height;
        var rows = Math.Min(_items.Length, Math.Max(1, VisibleItemCount));
        var list = new UiComponent { Name = "comboList", Clipping = true };
        list.SetSize(Width, rows * rowHeight);
        var content = list.AddChild(new UiComponent { Name = "items", Opaque = false });
        content.SetSize(Width, _items.Length * rowHeight);
        for (var i = 0; i < _items.Length; i++)
        {
            var index = i;
            var row = content.AddChild(new UiButton { Name = "item" + i, Title = _items[i], Mode = UiButtonMode.Check });
            row.SetPosition(0, i * rowHeight);
            row.SetSize(Width, rowHeight);
            row.Selected = i == _selectedIndex;
            row.onClick.Add(() => Choose(index));
        }

        // More items than rows scroll with the pointer; a drag is no click, so it chooses nothing.
        if (_items.Length > rows)
        {
            var pressY = 0f;
            var startY = 0f;
            list.AddCapture(UiEvents.TouchBegin, c =>
            {
                if (c.InputEvent is { } input)
                {
                    pressY = root.ScreenToRoot(input.Position).Y;
                    startY = content.Y;
                }
            });
            list.AddCapture(UiEvents.TouchMove, c =>
            {
                if (c.InputEvent is { } input)
                {
                    var y = startY + (root.ScreenToRoot(input.Position).Y - pressY);
                    content.Y = Math.Clamp(y, list.Height - content.Height, 0);
                }
            });
            if (_selectedIndex >= rows)
            {
                content.Y = Math.Max(list.Height - content.Height, -_selectedIndex * rowHeight);
            }
        }

        _list = list;
        root.ShowPopup(list, this);
    }

    public void Close()
    {
        if (List is { Root: { } root } list)
        {
            root.HidePopup(list);
        }

        _list = null;
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }

    private void Toggle()
    {
        if (List is null)
        {
            Open();
        }
        else
        {
            Close();
        }
    }

    private void Choose(int index)
    {
        Close();
        if (index == _selectedIndex)
        {
            return;
        }

        _selectedIndex = index;
        Refresh();
        DispatchEvent(UiEvents.Changed);
    }

    private void Refresh() => Title = _selectedIndex < 0 ? string.Empty : _items[_selectedIndex];
}
