using System.Drawing;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// A clipping container whose content scrolls: by dragging (the content follows the pointer, and past an edge
/// at half speed), by the wheel, and by <see cref="ScrollTo(float, float, bool)"/>. Released while moving, the
/// content coasts on and slows by <see cref="DecelerationRate"/>; past an edge it springs back when
/// <see cref="Bounce"/> is on and stops at the edge when it is off. With <see cref="Paging"/> it comes to rest
/// on a whole page (one view's size). Scroll bars show the position and the visible share of the content.
/// <see cref="ScrollEvent"/> is sent whenever the position changes and <see cref="ScrollEndEvent"/> when it
/// comes to rest after a drag, a coast or an animated scroll.
/// </summary>
public partial class UiScrollPane : UiComponent
{
    public const string ScrollEvent = "onScroll";
    public const string ScrollEndEvent = "onScrollEnd";

    /// <summary>Speed (design pixels a second) under which a coasting pane stops.</summary>
    private const float StopSpeed = 8;

    /// <summary>Seconds an animated scroll, a bounce back and a snap to a page take.</summary>
    private const float AnimationSeconds = 0.3f;

    /// <summary>Release after this long without moving and the content does not coast.</summary>
    private const double StillSeconds = 0.1;

    private UiScrollDirection _direction = UiScrollDirection.Vertical;
    private Vector2 _contentSize;
    private Vector2 _scroll;
    private Vector2 _velocity;
    private bool _pressed;
    private bool _dragging;
    private Vector2 _pressPoint;
    private Vector2 _pressScroll;
    private Vector2 _lastPoint;
    private double _lastMoveTime;
    private bool _animating;
    private Vector2 _animFrom;
    private Vector2 _animTo;
    private float _animElapsed;
    private bool _coasting;
    private bool _scrollBarsVisible = true;
    private bool _caught;

    public UiScrollPane()
    {
        Clipping = true;
        Container = AddChild(new UiComponent { Name = "container", Opaque = false });
        VerticalBar = AddChild(new UiImage { Name = "scrollBarV", Color = new Rgba32(0, 0, 0, 96), Touchable = false });
        HorizontalBar = AddChild(new UiImage { Name = "scrollBarH", Color = new Rgba32(0, 0, 0, 96), Touchable = false });
        VerticalBar.SortingOrder = HorizontalBar.SortingOrder = 1000;
        onTouchBegin.Add(OnTouchBegin);
        onTouchMove.Add(OnTouchMove);
        onTouchEnd.Add(OnTouchEnd);
        AddCapture(UiEvents.Click, SwallowCatchingClick);
        UiScrollTicker.EnsureAdded();
        UpdateBars();
    }

    /// <summary>Holds the content; it is moved, not its children, so the scroll costs one transform.</summary>
    public UiComponent Container { get; }

    /// <summary>The bar on the right edge; its length is the visible share of the content's height.</summary>
    public UiImage VerticalBar { get; }

    /// <summary>The bar on the bottom edge.</summary>
    public UiImage HorizontalBar { get; }

    public UiScrollDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            SetScrollCore(Clamp(_scroll), false);
            UpdateBars();
        }
    }

    /// <summary>Whether the content springs back past an edge; off, it stops there.</summary>
    public bool Bounce { get; set; } = true;

    /// <summary>The content comes to rest on whole pages, each the view's size.</summary>
    public bool Paging { get; set; }

    /// <summary>Whether a drag scrolls; off, only the wheel and code do.</summary>
    public bool TouchScrollable { get; set; } = true;

    /// <summary>Share of the coasting speed kept after each sixtieth of a second.</summary>
    public float DecelerationRate { get; set; } = 0.967f;

    /// <summary>Design pixels one notch of the wheel moves.</summary>
    public float WheelStep { get; set; } = 60;

    /// <summary>Thickness of the scroll bars.</summary>
    public float ScrollBarSize { get; set; } = 6;

    public bool ScrollBarsVisible
    {
        get => _scrollBarsVisible;
        set
        {
            _scrollBarsVisible = value;
            UpdateBars();
        }
    }

    /// <summary>The size of the content, which may be larger than the view.</summary>
    public Vector2 ContentSize
    {
        get => _contentSize;
        set => SetContentSize(value.X, value.Y);
    }

    /// <summary>How far the content is scrolled: the content's point at the view's top-left corner.</summary>
    public Vector2 ScrollPosition => _scroll;

    public float ScrollX => _scroll.X;

    public float ScrollY => _scroll.Y;

    /// <summary>The largest scroll position: the content's size beyond the view's.</summary>
    public Vector2 MaxScroll => new(
        _direction == UiScrollDirection.Vertical ? 0 : MathF.Max(0, _contentSize.X - Width),
        _direction == UiScrollDirection.Horizontal ? 0 : MathF.Max(0, _contentSize.Y - Height));

    /// <summary>True while a drag, a coast, a bounce or an animated scroll is under way.</summary>
    public bool IsScrolling => _dragging || _coasting || _animating;

    /// <summary>The page the view is on, with paging or without: the scroll position over the view's size, rounded.</summary>
    public int CurrentPageX => Width > 0 ? (int)MathF.Round(_scroll.X / Width) : 0;

    public int CurrentPageY => Height > 0 ? (int)MathF.Round(_scroll.Y / Height) : 0;

    public EventListener onScroll => GetListener(ScrollEvent);

    public EventListener onScrollEnd => GetListener(ScrollEndEvent);

    public void SetContentSize(float width, float height)
    {
        if (!float.IsFinite(width) || !float.IsFinite(height))
        {
            throw new ArgumentOutOfRangeException(nameof(width), "The content size must be finite, got " + width + "x" + height + ".");
        }

        var size = new Vector2(MathF.Max(0, width), MathF.Max(0, height));
        if (size == _contentSize)
        {
            return;
        }

        _contentSize = size;
        Container.SetSize(size.X, size.Y);
        if (!IsScrolling)
        {
            SetScrollCore(Clamp(_scroll), false);
        }

        UpdateBars();
    }

    /// <summary>Sizes the content to hold every child of <see cref="Container"/>.</summary>
    public void FitContentToChildren()
    {
        float right = 0, bottom = 0;
        foreach (var child in Container.Children)
        {
            right = MathF.Max(right, child.X + child.Width);
            bottom = MathF.Max(bottom, child.Y + child.Height);
        }

        SetContentSize(right, bottom);
    }

    /// <summary>Scrolls to a position, kept within the content; <paramref name="animated"/> eases there.</summary>
    public void ScrollTo(float x, float y, bool animated = false)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            throw new ArgumentOutOfRangeException(nameof(x), "A scroll position must be finite, got " + x + ", " + y + ".");
        }

        CancelMotion();
        var target = Clamp(new Vector2(x, y));
        if (animated && target != _scroll)
        {
            AnimateTo(target);
            return;
        }

        SetScrollCore(target, true);
        UiEventDispatch.DispatchHere(this, ScrollEndEvent, null, null);
    }

    public void ScrollTo(Vector2 position, bool animated = false) => ScrollTo(position.X, position.Y, animated);

    /// <summary>Scrolls the least that shows a rectangle of the content, its top left first when it is larger than the view.</summary>
    public void ScrollToView(RectangleF rect, bool animated = false)
    {
        var target = _scroll;
        if (rect.Bottom > target.Y + Height)
        {
            target.Y = rect.Bottom - Height;
        }

        if (rect.Right > target.X + Width)
        {
            target.X = rect.Right - Width;
        }

        target.X = MathF.Min(target.X, rect.X);
        target.Y = MathF.Min(target.Y, rect.Y);
        ScrollTo(target.X, target.Y, animated);
    }

    /// <summary>Pages to show, with <see cref="Paging"/>, a page index along each axis.</summary>
    public void ScrollToPage(int pageX, int pageY, bool animated = false) => ScrollTo(pageX * Width, pageY * Height, animated);

    public override void Dispose()
    {
        UiScrollTicker.Stop(this);
        base.Dispose();
    }

    protected override void OnSizeChanged()
    {
        if (!IsScrolling)
        {
            SetScrollCore(Clamp(_scroll), false);
        }

        UpdateBars();
    }

    /// <summary>Called after the position changed, before the scroll event: where a list lays out the items it shows.</summary>
    protected virtual void OnScrolled()
    {
    }

    /// <summary>One frame of motion: the coast, the bounce or the animation.</summary>
    internal void Step(float dt)
    {
        if (_animating)
        {
            StepAnimation(dt);
        }
        else if (_coasting)
        {
            StepCoast(dt);
        }
        else
        {
            UiScrollTicker.Stop(this);
        }
    }

    /// <summary>Takes a turn of the wheel; false when this pane cannot move that way, so an outer pane may.</summary>
    internal bool Wheel(Vector2 wheel)
    {
        var max = MaxScroll;

        // The wheel's y is up and away; scrolling down shows what is below. A horizontal pane takes y too.
        var amount = _direction == UiScrollDirection.Horizontal ? new Vector2(-(wheel.Y + wheel.X), 0) : new Vector2(wheel.X, -wheel.Y);
        var target = Clamp(AnimationTarget + (amount * WheelStep));
        if (Paging)
        {
            target = SnapToPage(target, amount * 1000, AnimationTarget);
        }

        if (target == AnimationTarget || (max == Vector2.Zero))
        {
            return false;
        }

        CancelMotion();
        AnimateTo(target);
        return true;
    }

    private Vector2 AnimationTarget => _animating ? _animTo : _scroll;

    private void OnTouchBegin(EventContext context)
    {
        if (!TouchScrollable || context.InputEvent is not { } input || Root is not { } root)
        {
            return;
        }

        var wasMoving = _coasting || _animating;
        _caught = wasMoving;
        CancelMotion();
        if (wasMoving)
        {
            // Caught while moving, the content stays where it is, inside the edges.
            SetScrollCore(Clamp(_scroll), true);
        }

        _pressed = true;
        _dragging = false;
        _pressPoint = _lastPoint = RootToLocal(root.ScreenToRoot(input.Position));
        _pressScroll = _scroll;
        _velocity = Vector2.Zero;
        _lastMoveTime = Time.UnscaledTimeSinceStart;
    }

    /// <summary>A touch that stops the moving content is not a click on what it stopped under.</summary>
    private void SwallowCatchingClick(EventContext context)
    {
        if (_caught)
        {
            _caught = false;
            context.StopPropagation();
        }
    }

    private void OnTouchMove(EventContext context)
    {
        if (!_pressed || context.InputEvent is not { } input || Root is not { } root)
        {
            return;
        }

        var point = RootToLocal(root.ScreenToRoot(input.Position));
        if (!_dragging)
        {
            var threshold = EventSystem.DragThreshold / MathF.Max(1e-3f, root.ContentScale);
            var moved = Mask(point - _pressPoint);
            if (moved.Length() < threshold)
            {
                return;
            }

            // A pane of one axis leaves a drag mostly along the other to the panes around or inside it.
            var full = point - _pressPoint;
            if ((_direction == UiScrollDirection.Vertical && MathF.Abs(full.X) > MathF.Abs(full.Y))
                || (_direction == UiScrollDirection.Horizontal && MathF.Abs(full.Y) > MathF.Abs(full.X)))
            {
                _pressed = false;
                return;
            }

            // The content follows from the press, so it stays under the pointer.
            _dragging = true;
        }

        var now = Time.UnscaledTimeSinceStart;
        var dt = (float)(now - _lastMoveTime);
        var step = Mask(_lastPoint - point);
        if (dt > 0)
        {
            // Smoothed, so one uneven frame does not decide the coast.
            _velocity = Vector2.Lerp(_velocity, step / dt, 0.7f);
        }

        _lastPoint = point;
        _lastMoveTime = now;
        SetScrollCore(Resist(_pressScroll + Mask(_pressPoint - point)), true);
    }

    private void OnTouchEnd()
    {
        if (!_pressed)
        {
            return;
        }

        _pressed = false;
        if (!_dragging)
        {
            return;
        }

        _dragging = false;
        if (Time.UnscaledTimeSinceStart - _lastMoveTime > StillSeconds)
        {
            _velocity = Vector2.Zero;
        }

        if (Paging)
        {
            var target = SnapToPage(_scroll, _velocity, _pressScroll);
            _velocity = Vector2.Zero;
            if (target != _scroll)
            {
                AnimateTo(target);
                return;
            }
        }
        else if (Clamp(_scroll) != _scroll)
        {
            BounceBack();
            return;
        }
        else if (_velocity.Length() > StopSpeed)
        {
            _coasting = true;
            UiScrollTicker.Start(this);
            return;
        }

        UiEventDispatch.DispatchHere(this, ScrollEndEvent, null, null);
    }

    private void StepCoast(float dt)
    {
        var keep = MathF.Pow(DecelerationRate, dt * 60);
        var next = _scroll + (_velocity * dt);
        _velocity *= keep;
        var clamped = Clamp(next);
        if (clamped != next)
        {
            if (!Bounce)
            {
                StopAt(clamped);
                return;
            }

            // Past an edge the content is pulled back hard, so it overshoots a little and then springs back.
            var over = next - clamped;
            _velocity -= over * (60 * dt) * 8;
            if (Vector2.Dot(_velocity, over) <= 0 || _velocity.Length() < StopSpeed)
            {
                SetScrollCore(next, true);
                BounceBack();
                return;
            }
        }

        SetScrollCore(next, true);
        if (_velocity.Length() < StopSpeed)
        {
            StopAt(next);
        }
    }

    private void StepAnimation(float dt)
    {
        _animElapsed += dt;
        var t = Math.Clamp(_animElapsed / AnimationSeconds, 0, 1);
        var eased = 1 - ((1 - t) * (1 - t) * (1 - t));
        SetScrollCore(Vector2.Lerp(_animFrom, _animTo, eased), true);
        if (t >= 1)
        {
            StopAt(_animTo);
        }
    }

    private void StopAt(Vector2 position)
    {
        _coasting = false;
        _animating = false;
        _velocity = Vector2.Zero;
        UiScrollTicker.Stop(this);
        SetScrollCore(position, true);
        UiEventDispatch.DispatchHere(this, ScrollEndEvent, null, null);
    }

    private void BounceBack()
    {
        _coasting = false;
        _velocity = Vector2.Zero;
        var target = Clamp(_scroll);
        if (target == _scroll)
        {
            StopAt(target);
            return;
        }

        AnimateTo(target);
    }

    private void AnimateTo(Vector2 target)
    {
        _coasting = false;
        _animating = true;
        _animFrom = _scroll;
        _animTo = target;
        _animElapsed = 0;
        UiScrollTicker.Start(this);
    }

    internal void CancelMotion()
    {
        _coasting = false;
        _animating = false;
        _dragging = false;
        _pressed = false;
        _velocity = Vector2.Zero;
        UiScrollTicker.Stop(this);
    }

    /// <summary>The page to rest on: the nearest, or the next one the way a quick flick went.</summary>
    private Vector2 SnapToPage(Vector2 position, Vector2 velocity, Vector2 from)
    {
        var page = new Vector2(MathF.Max(1, Width), MathF.Max(1, Height));
        var start = new Vector2(MathF.Round(from.X / page.X), MathF.Round(from.Y / page.Y));
        var result = position;
        for (var axis = 0; axis < 2; axis++)
        {
            var pos = axis == 0 ? position.X : position.Y;
            var size = axis == 0 ? page.X : page.Y;
            var speed = axis == 0 ? velocity.X : velocity.Y;
            var index = MathF.Round(pos / size);
            if (MathF.Abs(speed) > 300)
            {
                var startIndex = axis == 0 ? start.X : start.Y;
                index = speed > 0 ? MathF.Max(startIndex + 1, MathF.Floor(pos / size) + 1) : MathF.Min(startIndex - 1, MathF.Ceiling(pos / size) - 1);
                index = Math.Clamp(index, startIndex - 1, startIndex + 1);
            }

            if (axis == 0)
            {
                result.X = index * size;
            }
            else
            {
                result.Y = index * size;
            }
        }

        return Clamp(result);
    }

    /// <summary>Past an edge a drag moves the content at half the pointer's speed; without bounce not at all.</summary>
    private Vector2 Resist(Vector2 position)
    {
        var clamped = Clamp(position);
        return Bounce ? clamped + ((position - clamped) * 0.5f) : clamped;
    }

    private Vector2 Clamp(Vector2 position)
    {
        var max = MaxScroll;
        return new Vector2(Math.Clamp(position.X, 0, max.X), Math.Clamp(position.Y, 0, max.Y));
    }

    private Vector2 Mask(Vector2 delta) => _direction switch
    {
        UiScrollDirection.Vertical => new Vector2(0, delta.Y),
        UiScrollDirection.Horizontal => new Vector2(delta.X, 0),
        _ => delta,
    };

    private void SetScrollCore(Vector2 position, bool notify)
    {
        if (position == _scroll)
        {
            return;
        }

        _scroll = position;
        Container.SetPosition(-position.X, -position.Y);
        UpdateBars();
        OnScrolled();
        if (notify)
        {
            UiEventDispatch.DispatchHere(this, ScrollEvent, null, null);
        }
    }

    private void UpdateBars()
    {
        var size = ScrollBarSize;
        var showV = _scrollBarsVisible && _direction != UiScrollDirection.Horizontal && _contentSize.Y > Height && Height > 0;
        VerticalBar.Visible = showV;
        if (showV)
        {
            var length = MathF.Max(size * 2, Height * Height / _contentSize.Y);
            var (along, overshoot) = BarPlace(_scroll.Y, _contentSize.Y - Height, Height - length);
            VerticalBar.SetSize(size, MathF.Max(size, length - overshoot));
            VerticalBar.SetPosition(Width - size, along);
        }

        var showH = _scrollBarsVisible && _direction != UiScrollDirection.Vertical && _contentSize.X > Width && Width > 0;
        HorizontalBar.Visible = showH;
        if (showH)
        {
            var length = MathF.Max(size * 2, Width * Width / _contentSize.X);
            var (along, overshoot) = BarPlace(_scroll.X, _contentSize.X - Width, Width - length);
            HorizontalBar.SetSize(MathF.Max(size, length - overshoot), size);
            HorizontalBar.SetPosition(along, Height - size);
        }
    }

    /// <summary>Where a bar goes along its track, and how much it shrinks while the content is pulled past an edge.</summary>
    private static (float Along, float Overshoot) BarPlace(float scroll, float max, float track)
    {
        if (scroll < 0)
        {
            return (0, -scroll * track / MathF.Max(1, max));
        }

        if (scroll > max)
        {
            var over = (scroll - max) * track / MathF.Max(1, max);
            return (track + over, over);
        }

        return (max > 0 ? scroll / max * track : 0, 0);
    }
}
