using System.Numerics;

namespace Lantern.Ui;

/// <summary>
/// Named pages of a container: one is selected at a time, and elements tied to the controller are shown on
/// the pages they are set for and placed where each page puts them. Radio buttons select its pages.
/// </summary>
public sealed class UiController
{
    private readonly List<string> _pages = [];
    private readonly Dictionary<UiObject, HashSet<string>> _visibleOn = [];
    private readonly Dictionary<UiObject, Dictionary<string, Vector2>> _positions = [];
    private int _selectedIndex = -1;

    public UiController(string name, params string[] pages)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pages);
        Name = name;
        foreach (var page in pages)
        {
            AddPage(page);
        }
    }

    public string Name { get; }

    /// <summary>The container the controller belongs to, once added there.</summary>
    public UiComponent? Owner { get; internal set; }

    public IReadOnlyList<string> Pages => _pages;

    public int PageCount => _pages.Count;

    /// <summary>The page the selection left at the last change; -1 before the first.</summary>
    public int PreviousIndex { get; private set; } = -1;

    /// <summary>Called after the selected page changed.</summary>
    public event Action<UiController>? Changed;

    /// <summary>The selected page's index, -1 with no pages.</summary>
    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value < -1 || value >= _pages.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Controller '" + Name + "' has " + _pages.Count + " pages; index " + value + " is not one of them.");
            }

            if (value == _selectedIndex)
            {
                return;
            }

            PreviousIndex = _selectedIndex;
            _selectedIndex = value;
            ApplyAll();
            Changed?.Invoke(this);
        }
    }

    /// <summary>The selected page's name, null with no pages; setting a name the controller does not have is an error.</summary>
    public string? SelectedPage
    {
        get => _selectedIndex >= 0 ? _pages[_selectedIndex] : null;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var index = _pages.IndexOf(value);
            if (index < 0)
            {
                throw new ArgumentException("Controller '" + Name + "' has no page '" + value + "'.", nameof(value));
            }

            SelectedIndex = index;
        }
    }

    public void AddPage(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_pages.Contains(name))
        {
            throw new ArgumentException("Controller '" + Name + "' already has a page '" + name + "'.", nameof(name));
        }

        _pages.Add(name);
        if (_selectedIndex < 0)
        {
            _selectedIndex = 0;
            ApplyAll();
        }
    }

    public bool HasPage(string name) => _pages.Contains(name);

    /// <summary>Shows <paramref name="element"/> only while one of <paramref name="pages"/> is selected.</summary>
    public void SetVisibleOn(UiObject element, params string[] pages)
    {
        ArgumentNullException.ThrowIfNull(element);
        ArgumentNullException.ThrowIfNull(pages);
        foreach (var page in pages)
        {
            CheckPage(page);
        }

        _visibleOn[element] = [.. pages];
        Apply(element);
    }

    /// <summary>Places <paramref name="element"/> at <paramref name="position"/> while <paramref name="page"/> is selected.</summary>
    public void SetPosition(UiObject element, string page, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(element);
        CheckPage(page);
        if (!_positions.TryGetValue(element, out var byPage))
        {
            byPage = [];
            _positions.Add(element, byPage);
        }

        byPage[page] = position;
        Apply(element);
    }

    /// <summary>Unties an element from the controller; it keeps its current visibility and place.</summary>
    public void Release(UiObject element)
    {
        _visibleOn.Remove(element);
        _positions.Remove(element);
    }

    private void CheckPage(string page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!_pages.Contains(page))
        {
            throw new ArgumentException("Controller '" + Name + "' has no page '" + page + "'.", nameof(page));
        }
    }

    private void ApplyAll()
    {
        foreach (var element in _visibleOn.Keys)
        {
            Apply(element);
        }

        foreach (var element in _positions.Keys)
        {
            if (!_visibleOn.ContainsKey(element))
            {
                Apply(element);
            }
        }
    }

    private void Apply(UiObject element)
    {
        var page = SelectedPage;
        if (_visibleOn.TryGetValue(element, out var pages))
        {
            element.Visible = page is not null && pages.Contains(page);
        }

        if (page is not null && _positions.TryGetValue(element, out var byPage) && byPage.TryGetValue(page, out var position))
        {
            element.Position = position;
        }
    }
}
