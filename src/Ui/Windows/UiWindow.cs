using System.Numerics;

namespace Lantern.Ui;

/// <summary>How a window appears and goes.</summary>
public enum UiWindowAnimation
{
    None,

    /// <summary>Alpha from 0 up, and back down.</summary>
    Fade,

    /// <summary>Grows from <see cref="UiWindow.PopScale"/> of its size about its centre, and shrinks back.</summary>
    Scale,
}

/// <summary>
/// A window on the root: a frame behind a content pane, both kept to the window's size, above the game's
/// elements. A modal window shows the modal layer behind it. A press on its <see cref="DragArea"/> (a
/// title bar, say) moves the window with the pointer; a press anywhere on it brings it in front of the other
/// windows. It sends <see cref="ShownEvent"/> when shown (after its animation) and <see cref="HiddenEvent"/>
/// when it has left the root.
/// </summary>
public class UiWindow : UiComponent
{
    public const string ShownEvent = "onShown";
    public const string HiddenEvent = "onHidden";

    private UiObject? _frame;
    private UiObject? _dragArea;
    private UiComponent _contentPane;
    private UiTweener? _animation;
    private bool _pressOnDragArea;
    private bool _modal;

    public UiWindow()
    {
        _contentPane = AddChild(new UiComponent { Name = "contentPane", Opaque = false });
        _contentPane.AddRelation(this, RelationType.Size);
        SortingOrder = UiPopups.WindowSortingOrder;
        AddCapture(UiEvents.TouchBegin, OnPress);
        onDragStart.Add(OnDragStart);
    }

    /// <summary>What is drawn behind the content, kept to the window's size; null for none.</summary>
    public UiObject? Frame
    {
        get => _frame;
        set
        {
            if (_frame is not null)
            {
                RemoveChild(_frame);
            }

            _frame = value;
            if (value is not null)
            {
                AddChildAt(value, 0);
                value.SetPosition(0, 0);
                value.SetSize(Width, Height);
                value.AddRelation(this, RelationType.Size);
            }
        }
    }

    /// <summary>Holds the window's content; replacing it drops the one before.</summary>
    public UiComponent ContentPane
    {
        get => _contentPane;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            RemoveChild(_contentPane);
            _contentPane = AddChild(value);
            value.SetPosition(0, 0);
            value.SetSize(Width, Height);
            value.AddRelation(this, RelationType.Size);
        }
    }

    /// <summary>An element of the window (or the window itself) by which the pointer moves it; null keeps it still.</summary>
    public UiObject? DragArea
    {
        get => _dragArea;
        set
        {
            _dragArea = value;
            Draggable = value is not null;
        }
    }

    /// <summary>Dims and blocks what is behind it while it is the topmost modal window.</summary>
    public bool Modal
    {
        get => _modal;
        set
        {
            _modal = value;
            if (IsShowing && Parent is UiRoot root)
            {
                UiPopups.UpdateModalLayer(root);
            }
        }
    }

    public UiWindowAnimation Animation { get; set; }

    public float AnimationDuration { get; set; } = 0.2f;

    /// <summary>The scale a <see cref="UiWindowAnimation.Scale"/> window grows from.</summary>
    public float PopScale { get; set; } = 0.8f;

    public bool BringToFrontOnClick { get; set; } = true;

    /// <summary>On the root and not on its way out.</summary>
    public bool IsShowing { get; private set; }

    public EventListener onShown => GetListener(ShownEvent);

    public EventListener onHidden => GetListener(HiddenEvent);

    /// <summary>Puts the window on the root in front of the other windows, animated when it was not showing.</summary>
    public void Show()
    {
        var root = UiRoot.Instance;
        var wasShowing = IsShowing;
        StopAnimation();
        IsShowing = true;
        root.AddChild(this);
        UiPopups.UpdateModalLayer(root);
        if (wasShowing)
        {
            return;
        }

        if (Animation == UiWindowAnimation.None || AnimationDuration <= 0)
        {
            DispatchEvent(ShownEvent);
            return;
        }

        Appear(true);
        _animation = Animation == UiWindowAnimation.Fade ? TweenFade(1, AnimationDuration) : TweenScale(Vector2.One, AnimationDuration);
        _animation.OnComplete(() => DispatchEvent(ShownEvent));
    }

    /// <summary>Takes the window off the root, after its animation.</summary>
    public void Hide()
    {
        if (!IsShowing)
        {
            return;
        }

        StopAnimation();
        IsShowing = false;
        if (Parent is UiRoot root)
        {
            UiPopups.UpdateModalLayer(root);
        }

        if (Animation == UiWindowAnimation.None || AnimationDuration <= 0)
        {
            Leave();
            return;
        }

        _animation = Animation == UiWindowAnimation.Fade ? TweenFade(0, AnimationDuration) : TweenScale(new Vector2(PopScale), AnimationDuration);
        _animation.OnComplete(Leave);
    }

    /// <summary>Takes the window off the root now, animation or not.</summary>
    public void HideImmediately()
    {
        StopAnimation();
        var wasOn = Parent is not null;
        IsShowing = false;
        if (Parent is UiRoot root)
        {
            UiPopups.UpdateModalLayer(root);
        }

        if (wasOn)
        {
            Leave();
        }
    }

    public override void Dispose()
    {
        StopAnimation();
        IsShowing = false;
        var root = Parent as UiRoot;
        base.Dispose();
        if (root is not null)
        {
            UiPopups.UpdateModalLayer(root);
        }
    }

    /// <summary>In front of the other windows.</summary>
    public void BringToFront()
    {
        if (Parent is UiRoot root && IsShowing)
        {
            root.AddChild(this);
            UiPopups.UpdateModalLayer(root);
        }
    }

    /// <summary>In the middle of the root.</summary>
    public void Center()
    {
        var root = UiRoot.Instance;
        SetPosition(MathF.Round((root.Width - Width) / 2), MathF.Round((root.Height - Height) / 2));
    }

    private void Appear(bool from)
    {
        if (Animation == UiWindowAnimation.Fade)
        {
            Alpha = from ? 0 : 1;
        }
        else
        {
            SetPivot(0.5f, 0.5f);
            Scale = from ? new Vector2(PopScale) : Vector2.One;
        }
    }

    private void Leave()
    {
        _animation = null;
        Parent?.RemoveChild(this);
        if (Animation != UiWindowAnimation.None)
        {
            Appear(false);
        }

        DispatchEvent(HiddenEvent);
    }

    private void StopAnimation()
    {
        var animation = _animation;
        _animation = null;
        animation?.Kill();
        if (animation is not null)
        {
            Appear(false);
        }
    }

    private void OnPress(EventContext context)
    {
        _pressOnDragArea = false;
        for (var element = context.Initiator; element is not null; element = element.Parent)
        {
            if (element == _dragArea)
            {
                _pressOnDragArea = true;
            }

            if (element == this)
            {
                break;
            }
        }

        if (BringToFrontOnClick)
        {
            BringToFront();
        }
    }

    private void OnDragStart()
    {
        if (!_pressOnDragArea)
        {
            StopDrag();
        }
    }
}
