using System.Numerics;
using Lantern.Engine;
using Lantern.Tween;

namespace Lantern.Ui;

/// <summary>Where a joystick's base is while it is held.</summary>
public enum UiJoystickMode
{
    /// <summary>The base stays where it rests; the thumb leans from it towards the touch.</summary>
    Fixed,

    /// <summary>The base jumps to where the touch began and goes back to rest on release.</summary>
    Following,
}

/// <summary>What a joystick reports with its events; one instance per joystick, reused: keep values, not it.</summary>
public sealed class UiJoystickState
{
    /// <summary>A unit vector in the joystick's space (y down), zero inside the dead zone and when released.</summary>
    public Vector2 Direction { get; internal set; }

    /// <summary>Degrees clockwise from the right (0 right, 90 down, 180 left, 270 up), as element rotations turn; 0 when there is no direction.</summary>
    public float Angle { get; internal set; }

    /// <summary>0 at the edge of the dead zone to 1 at the radius.</summary>
    public float Strength { get; internal set; }

    /// <summary>The pointer holding the joystick, or -1.</summary>
    public int PointerId { get; internal set; } = -1;
}

/// <summary>
/// An on-screen joystick. Its rectangle is the touch area: the first touch inside it takes the joystick and
/// keeps it until that pointer lifts, whatever other pointers do. The thumb follows the touch up to
/// <see cref="Radius"/> from the base's centre; while the pointer moves, <see cref="MoveEvent"/> reports the
/// direction and strength, and on release <see cref="ReleaseEvent"/> follows and the thumb eases back to the centre.
/// </summary>
public class UiJoystick : UiComponent
{
    public const string MoveEvent = "onJoystickMove";
    public const string ReleaseEvent = "onJoystickRelease";

    private readonly UiJoystickState _state = new();
    private UiObject _base;
    private UiObject _thumb;
    private Vector2 _restCentre;
    private float _radius = 100;
    private float _deadZone = 0.1f;
    private float _returnDuration = 0.15f;
    private bool _restSet;
    private Vector2 _centre;

    public UiJoystick()
    {
        var disc = new UiGraph { Name = "base" };
        disc.DrawEllipse(240, 240, 4, new Rgba32(255, 255, 255, 160), new Rgba32(0, 0, 0, 70));
        var knob = new UiGraph { Name = "thumb" };
        knob.DrawEllipse(110, 110, 0, default, new Rgba32(255, 255, 255, 200));
        _base = Adopt(disc, 0);
        _thumb = Adopt(knob, 1);
        SetSize(360, 360);
        Recentre();
        onTouchBegin.Add(OnTouchBegin);
        onTouchMove.Add(OnTouchMove);
        onTouchEnd.Add(OnTouchEnd);
    }

    public UiObject Base
    {
        get => _base;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            RemoveChild(_base);
            _base = Adopt(value, 0);
            Recentre();
        }
    }

    public UiObject Thumb
    {
        get => _thumb;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            RemoveChild(_thumb);
            _thumb = Adopt(value, ChildCount);
            Recentre();
        }
    }

    public UiJoystickMode Mode { get; set; }

    /// <summary>How far the thumb's centre may go from the base's, in the joystick's pixels.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The radius must be more than 0 pixels, got " + value + ".");
    }

    /// <summary>The part of the radius, 0 to below 1, in which the joystick reports no direction.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value) && value >= 0 && value < 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The dead zone must be from 0 to below 1 of the radius, got " + value + ".");
    }

    /// <summary>Seconds the thumb (and a following base) take to go back after release; 0 jumps.</summary>
    public float ReturnDuration
    {
        get => _returnDuration;
        set => _returnDuration = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The return duration must be 0 or more seconds, got " + value + ".");
    }

    /// <summary>Where the base's centre rests, in the joystick's space; the middle of the area until set.</summary>
    public Vector2 RestCentre
    {
        get => _restSet ? _restCentre : Size / 2;
        set
        {
            _restCentre = value;
            _restSet = true;
            if (!IsHeld)
            {
                Recentre();
            }
        }
    }

    public bool IsHeld => _state.PointerId >= 0;

    public UiJoystickState State => _state;

    public Vector2 Direction => _state.Direction;

    public float Angle => _state.Angle;

    public float Strength => _state.Strength;

    /// <summary>Where the thumb's centre is from the base's centre.</summary>
    public Vector2 ThumbOffset => _thumb.Position + (_thumb.Size / 2) - _centre;

    public EventListener onMove => GetListener(MoveEvent);

    public EventListener onRelease => GetListener(ReleaseEvent);

    /// <summary>Lets go as if the holding pointer lifted (when the game pauses, say); nothing when not held.</summary>
    public void Release()
    {
        if (!IsHeld)
        {
            return;
        }

        _state.PointerId = -1;
        _state.Direction = Vector2.Zero;
        _state.Angle = 0;
        _state.Strength = 0;
        var rest = RestCentre;
        MoveBack(_thumb, rest - (_thumb.Size / 2));
        if (Mode == UiJoystickMode.Following)
        {
            MoveBack(_base, rest - (_base.Size / 2));
        }

        _centre = rest;
        UiEventDispatch.DispatchHere(this, ReleaseEvent, _state, null);
    }

    protected override void OnSizeChanged()
    {
        if (!IsHeld)
        {
            Recentre();
        }
    }

    /// <summary>Parts are not hit: a touch on them is the area's, so the joystick is always the element pressed.</summary>
    private UiObject Adopt(UiObject part, int index)
    {
        part.Touchable = false;
        return AddChildAt(part, index);
    }

    private void Recentre()
    {
        if (_base is null || _thumb is null)
        {
            return;
        }

        Tweens.Kill(_base);
        Tweens.Kill(_thumb);
        _centre = RestCentre;
        _base.Position = _centre - (_base.Size / 2);
        _thumb.Position = _centre - (_thumb.Size / 2);
    }

    private void MoveBack(UiObject part, Vector2 to)
    {
        Tweens.Kill(part);
        if (ReturnDuration > 0 && GameEngine.IsStarted)
        {
            part.TweenMove(to, ReturnDuration).SetEase(Ease.OutQuad);
        }
        else
        {
            part.Position = to;
        }
    }

    /// <summary>Whether a pointer is pressed this frame: the mouse's by its button, a touch while its finger is down.</summary>
    internal static bool IsPointerDown(int pointerId)
    {
        if (pointerId < 3)
        {
            return pointerId >= 0 && Input.GetMouseButton(pointerId);
        }

        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Id == pointerId)
            {
                return touch.Phase != TouchPhase.Ended;
            }
        }

        return false;
    }

    private void OnTouchBegin(EventContext context)
    {
        // A joystick taken off the UI while held never hears its lift; a new touch finds the old one gone.
        if (IsHeld && !IsPointerDown(_state.PointerId))
        {
            Release();
        }

        if (IsHeld || context.InputEvent is not { } input || Root is not { } root)
        {
            return;
        }

        _state.PointerId = input.PointerId;
        Tweens.Kill(_base);
        Tweens.Kill(_thumb);
        var local = RootToLocal(root.ScreenToRoot(input.Position));
        _centre = Mode == UiJoystickMode.Following ? local : RestCentre;
        _base.Position = _centre - (_base.Size / 2);
        context.StopPropagation();
        Follow(local);
    }

    private void OnTouchMove(EventContext context)
    {
        if (context.InputEvent is not { } input || input.PointerId != _state.PointerId || Root is not { } root)
        {
            return;
        }

        Follow(RootToLocal(root.ScreenToRoot(input.Position)));
    }

    private void OnTouchEnd(EventContext context)
    {
        if (context.InputEvent is { } input && input.PointerId == _state.PointerId)
        {
            Release();
        }
    }

    /// <summary>Puts the thumb towards <paramref name="local"/> within the radius and reports the direction and strength.</summary>
    private void Follow(Vector2 local)
    {
        var offset = local - _centre;
        var distance = offset.Length();
        if (distance > _radius)
        {
            offset *= _radius / distance;
            distance = _radius;
        }

        _thumb.Position = _centre + offset - (_thumb.Size / 2);
        var reach = distance / _radius;
        if (reach <= _deadZone || distance <= 0)
        {
            _state.Direction = Vector2.Zero;
            _state.Angle = 0;
            _state.Strength = 0;
        }
        else
        {
            var direction = offset / distance;
            _state.Direction = direction;
            var angle = MathF.Atan2(direction.Y, direction.X) * (180 / MathF.PI);
            _state.Angle = angle < 0 ? angle + 360 : angle;
            _state.Strength = Math.Clamp((reach - _deadZone) / (1 - _deadZone), 0, 1);
        }

        UiEventDispatch.DispatchHere(this, MoveEvent, _state, null);
    }
}
