using System.Drawing;
using System.Numerics;
using Lantern.Engine;
using Lantern.Tween;

namespace Lantern.Ui;

/// <summary>Fills the page container of page <paramref name="index"/> (as big as a page) with its content.</summary>
public delegate void UiBookPageRenderer(int index, UiComponent page);

/// <summary>
/// A book of pages, one shown at a time or two side by side (<see cref="Spread"/>: pages 0 and 1, then 2 and
/// 3...). Pages turn by code with an animation, or by dragging near the outer edge of a page: the page
/// curls along the fold between its corner and the pointer, its back showing mirrored above the page beneath.
/// Released past the middle the turn completes, else the page falls back. Each completed turn sends
/// <see cref="PageChangedEvent"/> with the new <see cref="CurrentPage"/>; nothing turns past either end.
/// </summary>
public class UiBook : UiComponent
{
    public const string PageChangedEvent = "onPageChanged";

    private readonly Dictionary<int, UiComponent> _pages = [];
    private readonly UiBookLeaf _leaf;
    private UiBookPageRenderer? _renderer;
    private string? _packageName;
    private string[]? _componentNames;
    private int _pageCount;
    private int _currentPage;
    private bool _spread;
    private Turn? _turn;
    private int _pointerId = -1;
    private Vector2 _pressPoint;
    private bool _grabForward;
    private float _grabCornerY;
    private UiTweener? _animation;
    private float _turnDuration = 0.5f;
    private float _grabWidth = 0.3f;

    public UiBook()
    {
        _leaf = AddChild(new UiBookLeaf(this) { Name = "leaf", Touchable = false, SortingOrder = int.MaxValue });
        onTouchBegin.Add(OnTouchBegin);
        onTouchMove.Add(OnTouchMove);
        onTouchEnd.Add(OnTouchEnd);
    }

    public int PageCount => _pageCount;

    /// <summary>The page shown, or in a spread the left one (always even).</summary>
    public int CurrentPage => _currentPage;

    /// <summary>Two pages side by side, each half the book's width; turning moves by two.</summary>
    public bool Spread
    {
        get => _spread;
        set
        {
            if (value == _spread)
            {
                return;
            }

            // A page held by a drag is let go: its leaf would not be a leaf of the new layout.
            FinishTurn();
            CancelTurn();
            _spread = value;
            _currentPage = Normalise(_currentPage);
            Layout();
        }
    }

    /// <summary>Seconds a turn by code takes; a released drag takes its share of it.</summary>
    public float TurnDuration
    {
        get => _turnDuration;
        set => _turnDuration = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The turn's duration must be 0 or more seconds, got " + value + ".");
    }

    /// <summary>How far from a page's outer edge a press starts a turn, as a part of the page's width.</summary>
    public float GrabWidth
    {
        get => _grabWidth;
        set => _grabWidth = float.IsFinite(value) && value > 0 && value <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The grab width must be above 0 and at most 1 of a page's width, got " + value + ".");
    }

    /// <summary>The colour of the paper under a page's content, front and back.</summary>
    public Rgba32 PaperColor { get; set; } = new(250, 246, 236, 255);

    /// <summary>The shade over a page's back, which shows its content mirrored as through the paper.</summary>
    public Rgba32 BackShade { get; set; } = new(250, 246, 236, 150);

    /// <summary>The darkest of the shadow along the fold.</summary>
    public Rgba32 ShadowColor { get; set; } = new(0, 0, 0, 110);

    /// <summary>True while a page is lifted by a drag or animating.</summary>
    public bool IsTurning => _turn is not null;

    /// <summary>True while a pointer pressed near an edge holds the book, from its press to its release.</summary>
    public bool IsHeld => _pointerId >= 0;

    public EventListener onPageChanged => GetListener(PageChangedEvent);

    public bool CanTurnNext => _currentPage + Step < _pageCount;

    public bool CanTurnPrevious => _currentPage > 0;

    internal Turn? Current => _turn;

    internal float PageWidth => _spread ? Width / 2 : Width;

    private int Step => _spread ? 2 : 1;

    /// <summary>Pages made by <paramref name="renderer"/> as they are first shown; the book opens at page 0.</summary>
    public void SetPages(int pageCount, UiBookPageRenderer renderer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pageCount);
        ArgumentNullException.ThrowIfNull(renderer);
        ResetPages();
        _renderer = renderer;
        _pageCount = pageCount;
        Layout();
    }

    /// <summary>Pages made from components of an added UI package, one a page in the order given; the book opens at page 0.</summary>
    /// <exception cref="ArgumentException">No package of that name is added, or it lacks one of the components.</exception>
    public void SetPages(string packageName, IReadOnlyList<string> componentNames)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        ArgumentNullException.ThrowIfNull(componentNames);
        var package = UiPackage.GetByName(packageName) ?? throw new ArgumentException("No UI package named '" + packageName + "' is added.", nameof(packageName));
        foreach (var name in componentNames)
        {
            if (package.GetItem(name ?? throw new ArgumentException("A page's component name is null.", nameof(componentNames)))?.Component is null)
            {
                throw new ArgumentException("The UI package '" + packageName + "' has no component named '" + name + "' for a page.", nameof(componentNames));
            }
        }

        ResetPages();
        _packageName = packageName;
        _componentNames = [.. componentNames];
        _pageCount = _componentNames.Length;
        Layout();
    }

    /// <summary>Turns one page (a spread in spread mode) forward with the animation; false at the end or while a drag holds a page.</summary>
    public bool TurnNext() => Settled() && CanTurnNext && TurnTo(_currentPage + Step);

    public bool TurnPrevious() => Settled() && CanTurnPrevious && TurnTo(_currentPage - Step);

    /// <summary>
    /// Turns to the page (in spread mode its spread) with one animated turn; a turn still running completes
    /// first. False when it is the page shown or a drag holds a page.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not a page of the book.</exception>
    public bool TurnTo(int index)
    {
        if (index < 0 || index >= Math.Max(1, _pageCount))
        {
            throw new ArgumentOutOfRangeException(nameof(index), "The book has pages 0 to " + (_pageCount - 1) + ", got " + index + ".");
        }

        if (IsHeld)
        {
            return false;
        }

        FinishTurn();
        var target = Normalise(index);
        if (target == _currentPage)
        {
            return false;
        }

        var forward = target > _currentPage;
        var turn = Begin(forward, target, forward ? 1 : 0);
        var start = turn.Corner;
        var end = turn.Destination;
        var lift = Height * 0.15f;
        Animate(TurnDuration, t => turn.Point = Vector2.Lerp(start, end, t) - new Vector2(0, lift * MathF.Sin(MathF.PI * t)), complete: true);
        return true;
    }

    /// <summary>Shows the page (its spread) at once, without a turn or an event.</summary>
    public void ShowPage(int index)
    {
        if (index < 0 || index >= Math.Max(1, _pageCount))
        {
            throw new ArgumentOutOfRangeException(nameof(index), "The book has pages 0 to " + (_pageCount - 1) + ", got " + index + ".");
        }

        CancelTurn();
        _currentPage = Normalise(index);
        Layout();
    }

    public override void Dispose()
    {
        CancelTurn();
        _leaf.ReleaseTextures();
        base.Dispose();
    }

    protected override void OnSizeChanged() => Layout();

    /// <summary>The page's container, made (and filled) on first use.</summary>
    internal UiComponent? PageAt(int index)
    {
        if (index < 0 || index >= _pageCount)
        {
            return null;
        }

        if (!_pages.TryGetValue(index, out var page))
        {
            page = new UiComponent { Name = "page" + index, Clipping = true };
            AddChildAt(page, 0);
            _pages.Add(index, page);
            page.SetSize(PageWidth, Height);
            Fill(index, page);
        }

        return page;
    }

    private void Fill(int index, UiComponent page)
    {
        try
        {
            if (_renderer is not null)
            {
                _renderer(index, page);
            }
            else if (_packageName is not null && _componentNames is not null && UiPackage.CreateObject(_packageName, _componentNames[index]) is UiObject content)
            {
                page.AddChild(content);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Making page " + index + " of " + this);
        }
    }

    private int Normalise(int index) => _spread ? index - (index % 2) : index;

    private void ResetPages()
    {
        CancelTurn();
        foreach (var page in _pages.Values)
        {
            page.Dispose();
        }

        _pages.Clear();
        _renderer = null;
        _packageName = null;
        _componentNames = null;
        _currentPage = 0;
    }

    /// <summary>Shows the pages at rest, or those a turn reveals, and drops the ones no longer shown.</summary>
    private void Layout()
    {
        var width = PageWidth;
        Span<int> shown = [-1, -1, -1, -1];
        if (_turn is { } turn)
        {
            shown[0] = turn.Front;
            shown[1] = turn.Back;
            shown[2] = turn.Under;
            shown[3] = turn.Beside;
        }
        else
        {
            shown[0] = _currentPage;
            shown[1] = _spread ? _currentPage + 1 : -1;
        }

        foreach (var (index, page) in _pages.ToArray())
        {
            if (!shown.Contains(index))
            {
                _pages.Remove(index);
                page.Dispose();
            }
        }

        for (var i = 0; i < shown.Length; i++)
        {
            if (PageAt(shown[i]) is not { } page)
            {
                continue;
            }

            page.SetSize(width, Height);
            var left = _spread && shown[i] % 2 == 0;
            page.SetPosition(left ? 0 : Width - width, 0);

            // The turning leaf's faces are drawn by the leaf, folded.
            page.Visible = _turn is null || (shown[i] != _turn.Front && shown[i] != _turn.Back);
        }
    }

    /// <summary>Lifts the leaf that shows <paramref name="target"/> when turned; <paramref name="cornerY"/> 0 grabs the top corner, 1 the bottom.</summary>
    private Turn Begin(bool forward, int target, float cornerY)
    {
        var width = PageWidth;
        var turn = new Turn { Forward = forward, Target = target };
        if (_spread)
        {
            // A leaf has a page on each face: turning forward lifts the right page, whose back is the next left one.
            turn.Front = forward ? _currentPage + 1 : _currentPage;
            turn.Back = forward ? target : target + 1;
            turn.Under = forward ? target + 1 : target;
            turn.Beside = forward ? _currentPage : _currentPage + 1;
            turn.Leaf = forward ? new RectangleF(width, 0, width, Height) : new RectangleF(0, 0, width, Height);
            turn.SpineX = width;
        }
        else
        {
            turn.Front = _currentPage;
            turn.Back = -1;
            turn.Under = target;
            turn.Beside = -1;
            turn.Leaf = new RectangleF(0, 0, width, Height);
            turn.SpineX = forward ? 0 : width;
        }

        turn.Corner = new Vector2(forward ? turn.Leaf.Right : turn.Leaf.Left, cornerY * Height);
        turn.Destination = new Vector2((2 * turn.SpineX) - turn.Corner.X, turn.Corner.Y);
        turn.Point = turn.Corner;
        _turn = turn;
        Layout();
        return turn;
    }

    /// <summary>Moves the dragged corner, kept where a page held at its spine can reach.</summary>
    private void DragTo(Turn turn, Vector2 point)
    {
        var near = new Vector2(turn.SpineX, turn.Corner.Y);
        var far = new Vector2(turn.SpineX, Height - turn.Corner.Y);
        var width = PageWidth;
        turn.Point = UiBookCurl.Limit(point, near, far, width, MathF.Sqrt((width * width) + (Height * Height)));
    }

    private void Animate(float duration, Action<float> step, bool complete)
    {
        var turn = _turn!;
        turn.Completes = complete;
        turn.Progress = 0;
        if (duration <= 0 || !GameEngine.IsStarted)
        {
            step(1);
            EndTurn(turn);
            return;
        }

        _animation = UiTweener.Start(this, Tweens.To(() => turn.Progress, v =>
        {
            turn.Progress = v;
            step(v);
        }, 1f, duration)).SetEase(Ease.InOutQuad).OnComplete(() => EndTurn(turn));
    }

    /// <summary>Lands the leaf: on the other side when the turn completes, back where it was when it falls back.</summary>
    private void EndTurn(Turn turn)
    {
        if (_turn != turn)
        {
            return;
        }

        _animation = null;
        _turn = null;
        if (turn.Completes)
        {
            _currentPage = turn.Target;
        }

        Layout();
        if (turn.Completes)
        {
            UiEventDispatch.DispatchHere(this, PageChangedEvent, _currentPage, null);
        }
    }

    /// <summary>A turn under way ends now as it was going to.</summary>
    private void FinishTurn()
    {
        if (_turn is { } turn && !IsHeld)
        {
            _animation?.Kill();
            _animation = null;
            EndTurn(turn);
        }
    }

    /// <summary>Lands a turn by code still running, so the next one starts from its page; false while a drag holds a page.</summary>
    private bool Settled()
    {
        FinishTurn();
        return !IsHeld;
    }

    /// <summary>A turn under way is dropped without landing or an event.</summary>
    private void CancelTurn()
    {
        _animation?.Kill();
        _animation = null;
        _pointerId = -1;
        _turn = null;
    }

    private Vector2? LocalPointer(EventContext context) =>
        context.InputEvent is { } input && Root is { } root ? RootToLocal(root.ScreenToRoot(input.Position)) : null;

    private void OnTouchBegin(EventContext context)
    {
        // A book taken off the UI while held never hears the lift; a new touch finds the old one gone.
        if (IsHeld && !UiJoystick.IsPointerDown(_pointerId))
        {
            var held = _turn;
            _pointerId = -1;
            if (held is not null)
            {
                var from = held.Point;
                Animate(TurnDuration, t => held.Point = Vector2.Lerp(from, held.Corner, t), complete: false);
            }
        }

        if (IsTurning || IsHeld || context.InputEvent is not { } input || LocalPointer(context) is not { } local || Width <= 0 || Height <= 0)
        {
            return;
        }

        var grab = PageWidth * GrabWidth;
        bool forward;
        if (local.X >= Width - grab && CanTurnNext)
        {
            forward = true;
        }
        else if (local.X <= grab && CanTurnPrevious)
        {
            forward = false;
        }
        else
        {
            return;
        }

        // The leaf lifts on the first move, so a tap near the edge still reaches the page's content.
        _pointerId = input.PointerId;
        _pressPoint = local;
        _grabForward = forward;
        _grabCornerY = local.Y >= Height / 2 ? 1 : 0;
    }

    private void OnTouchMove(EventContext context)
    {
        if (context.InputEvent?.PointerId != _pointerId || _pointerId < 0 || LocalPointer(context) is not { } local)
        {
            return;
        }

        var turn = _turn ?? Begin(_grabForward, _currentPage + (_grabForward ? Step : -Step), _grabCornerY);
        DragTo(turn, turn.Corner + (local - _pressPoint));
    }

    private void OnTouchEnd(EventContext context)
    {
        if (context.InputEvent?.PointerId != _pointerId || _pointerId < 0)
        {
            return;
        }

        if (_turn is not { } turn)
        {
            _pointerId = -1;
            return;
        }

        if (LocalPointer(context) is { } local)
        {
            DragTo(turn, turn.Corner + (local - _pressPoint));
        }

        _pointerId = -1;
        var middle = Width / 2;
        var past = turn.Forward ? turn.Point.X < middle : turn.Point.X > middle;
        var from = turn.Point;
        var to = past ? turn.Destination : turn.Corner;
        var span = MathF.Abs(turn.Destination.X - turn.Corner.X);
        var share = span > 0 ? Math.Clamp(MathF.Abs(to.X - from.X) / span, 0.2f, 1) : 1;
        Animate(TurnDuration * share, t => turn.Point = Vector2.Lerp(from, to, t), past);
    }

    /// <summary>One turn of a leaf: the pages on its faces, the page it uncovers, its corner and where that is now.</summary>
    internal sealed class Turn
    {
        public bool Forward { get; init; }

        public int Target { get; init; }

        /// <summary>The page on the leaf's face that is up before the turn.</summary>
        public int Front { get; set; }

        /// <summary>The page on the leaf's other face; -1 for a single page, whose back shows its own content mirrored.</summary>
        public int Back { get; set; }

        public int Under { get; set; }

        /// <summary>In a spread, the page that stays still beside the leaf.</summary>
        public int Beside { get; set; }

        public RectangleF Leaf { get; set; }

        public float SpineX { get; set; }

        public Vector2 Corner { get; set; }

        public Vector2 Destination { get; set; }

        public Vector2 Point { get; set; }

        public bool Completes { get; set; }

        public float Progress { get; set; }
    }
}
