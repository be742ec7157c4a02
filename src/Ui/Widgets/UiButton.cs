using Lantern.Engine;

namespace Lantern.Ui;

public enum UiButtonMode
{
    /// <summary>A push button: clicked, never selected.</summary>
    Common,

    /// <summary>A click turns it on or off.</summary>
    Check,

    /// <summary>A click selects it and the others of its controller's group lose it.</summary>
    Radio,
}

public enum UiButtonState
{
    Up,
    Down,
    Over,
    Disabled,
}

/// <summary>
/// A button: a background, an icon and a title, with a look per state. The state is <see cref="UiButtonState.Disabled"/>
/// when not enabled, <see cref="UiButtonState.Down"/> while pressed with the pointer over it or while selected,
/// <see cref="UiButtonState.Over"/> while hovered, else <see cref="UiButtonState.Up"/>. Each state tints the
/// background (<see cref="SetStateColor"/>) and selects the page of that name ("up", "down", "over", "disabled")
/// of a controller named "button" when the button has one, so children can be shown per state. A disabled
/// button takes no touches or clicks: its listeners do not hear them.
/// </summary>
public class UiButton : UiComponent
{
    public const string StateControllerName = "button";

    private readonly Rgba32[] _stateColors = [new(235, 235, 235), new(180, 180, 180), new(250, 250, 250), new(128, 128, 128)];
    private bool _pressed;
    private bool _over;
    private bool _selected;
    private bool _enabled = true;
    private UiController? _relatedController;

    public UiButton()
    {
        Background = AddChild(new UiImage { Name = "background", Touchable = false });
        Icon = AddChild(new UiImage { Name = "icon", Touchable = false, Visible = false });
        TitleText = AddChild(new UiText { Name = "title", Touchable = false, AutoSize = UiAutoSize.None, Align = TextAlignment.Center, VerticalAlign = UiVerticalAlignment.Middle, Color = Rgba32.Black });
        Background.AddRelation(this, RelationType.Size);
        Icon.AddRelation(this, RelationType.CenterCenter);
        Icon.AddRelation(this, RelationType.MiddleMiddle);
        TitleText.AddRelation(this, RelationType.Size);

        // Capture at the button runs before any listener of it hears a touch, so a disabled button swallows it.
        AddCapture(UiEvents.TouchBegin, SwallowWhenDisabled);
        AddCapture(UiEvents.Click, SwallowWhenDisabled);
        onTouchBegin.Add(OnTouchBegin);
        onTouchEnd.Add(OnTouchEnd);
        onRollOver.Add(OnRollOver);
        onRollOut.Add(OnRollOut);
        onClick.Add(OnClick);
        UpdateLook();
    }

    public UiImage Background { get; }

    public UiImage Icon { get; }

    public UiText TitleText { get; }

    public string Title
    {
        get => TitleText.Text;
        set => TitleText.Text = value;
    }

    /// <summary>The icon's texture, shown at its own size in the button's middle; null hides the icon.</summary>
    public Texture2D? IconTexture
    {
        get => Icon.Texture;
        set
        {
            Icon.Texture = value;
            Icon.Visible = value is not null;
            Icon.SetNativeSize();
            Icon.SetPosition((Width - Icon.Width) / 2, (Height - Icon.Height) / 2);
        }
    }

    public UiButtonMode Mode { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value)
            {
                _pressed = false;
            }

            UpdateLook();
        }
    }

    /// <summary>On for a check or radio button that is selected; a common button is never selected.</summary>
    public bool Selected
    {
        get => _selected;
        set
        {
            if (Mode == UiButtonMode.Common || value == _selected)
            {
                return;
            }

            _selected = value;
            if (value && Mode == UiButtonMode.Radio && _relatedController is { } controller && RelatedPage is { } page && controller.HasPage(page))
            {
                controller.SelectedPage = page;
            }

            UpdateLook();
        }
    }

    /// <summary>The controller whose pages a group of radio buttons select; each button selects its <see cref="RelatedPage"/>.</summary>
    public UiController? RelatedController
    {
        get => _relatedController;
        set
        {
            if (_relatedController is not null)
            {
                _relatedController.Changed -= OnRelatedChanged;
            }

            _relatedController = value;
            if (value is not null)
            {
                value.Changed += OnRelatedChanged;
                OnRelatedChanged(value);
            }
        }
    }

    public string? RelatedPage { get; set; }

    public UiButtonState State => !_enabled ? UiButtonState.Disabled
        : (_pressed && _over) || _selected ? UiButtonState.Down
        : _over ? UiButtonState.Over
        : UiButtonState.Up;

    /// <summary>The background's tint in <paramref name="state"/>.</summary>
    public void SetStateColor(UiButtonState state, Rgba32 color)
    {
        _stateColors[(int)state] = color;
        UpdateLook();
    }

    public Rgba32 GetStateColor(UiButtonState state) => _stateColors[(int)state];

    /// <summary>Acts as a click from code: a check toggles, a radio selects; listeners hear it as a click.</summary>
    public void FireClick()
    {
        if (_enabled)
        {
            UiEventDispatch.Bubble(this, UiEvents.Click, null, null);
        }
    }

    private void SwallowWhenDisabled(EventContext context)
    {
        if (!_enabled)
        {
            context.StopPropagation();
        }
    }

    private void OnTouchBegin()
    {
        _pressed = true;
        _over = true;
        UpdateLook();
    }

    private void OnTouchEnd()
    {
        _pressed = false;
        UpdateLook();
    }

    private void OnRollOver()
    {
        _over = true;
        UpdateLook();
    }

    private void OnRollOut()
    {
        _over = false;
        UpdateLook();
    }

    private void OnClick(EventContext context)
    {
        var before = _selected;
        switch (Mode)
        {
            case UiButtonMode.Check:
                Selected = !_selected;
                break;
            case UiButtonMode.Radio:
                Selected = true;
                break;
        }

        if (_selected != before)
        {
            UiEventDispatch.DispatchHere(this, UiEvents.Changed, null, context.InputEvent);
        }
    }

    private void OnRelatedChanged(UiController controller)
    {
        if (Mode == UiButtonMode.Radio && RelatedPage is not null)
        {
            var selected = controller.SelectedPage == RelatedPage;
            if (selected != _selected)
            {
                _selected = selected;
                UpdateLook();
            }
        }
    }

    private void UpdateLook()
    {
        var state = State;
        Background.Color = _stateColors[(int)state];
        if (GetController(StateControllerName) is { } controller)
        {
            var page = state switch
            {
                UiButtonState.Down => "down",
                UiButtonState.Over => "over",
                UiButtonState.Disabled => "disabled",
                _ => "up",
            };
            if (controller.HasPage(page))
            {
                controller.SelectedPage = page;
            }
        }
    }
}
