using System.Drawing;
using System.Numerics;

namespace Lantern.Ui;

/// <summary>
/// One element of the UI tree. Coordinates are design pixels, origin at the top left, y down: <see cref="X"/>
/// and <see cref="Y"/> place the element's unscaled top-left corner in its parent; scale and rotation (degrees,
/// clockwise) turn about the <see cref="PivotX"/>, <see cref="PivotY"/> point (0 to 1 of the size). The
/// transform to the root is cached and recomputed only after this element or one of its parents changed.
/// </summary>
public partial class UiObject
{
    private Hot _hot = new() { ToRoot = Matrix3x2.Identity, TransformDirty = true, InverseDirty = true, BoundsStale = true, Plain = true };
    private float _pivotX;
    private float _pivotY;
    private float _scaleX = 1;
    private float _scaleY = 1;
    private float _rotation;
    private float _alpha = 1;
    private bool _visible = true;
    private int _sortingOrder;
    private Matrix3x2 _fromRoot = Matrix3x2.Identity;
    private List<UiRelation>? _relations;
    private UiDependent[] _dependents = [];
    private Dictionary<string, EventBridge>? _events;

    public UiObject()
    {
        Relations = new UiRelations(this);
    }

    public string Name { get; set; } = string.Empty;

    /// <summary>Whatever the game attaches to the element.</summary>
    public object? Data { get; set; }

    /// <summary>The container holding this element, or null.</summary>
    public UiComponent? Parent
    {
        get => _hot.Parent;
        internal set => _hot.Parent = value;
    }

    /// <summary>This element's place among its parent's children; kept by the parent, meaningless without one.</summary>
    internal int ChildIndex { get; set; }

    /// <summary>The root this element is under, or null when it is not on the UI root.</summary>
    public UiRoot? Root
    {
        get
        {
            UiObject current = this;
            while (current.Parent is not null)
            {
                current = current.Parent;
            }

            return current as UiRoot;
        }
    }

    /// <summary>The element's relations to its parent and siblings.</summary>
    public UiRelations Relations { get; }

    public float X
    {
        get => _hot.X;
        set => SetPosition(value, _hot.Y);
    }

    public float Y
    {
        get => _hot.Y;
        set => SetPosition(_hot.X, value);
    }

    public Vector2 Position
    {
        get => new(_hot.X, _hot.Y);
        set => SetPosition(value.X, value.Y);
    }

    public float Width
    {
        get => _hot.Width;
        set => SetSize(value, _hot.Height);
    }

    public float Height
    {
        get => _hot.Height;
        set => SetSize(_hot.Width, value);
    }

    public Vector2 Size
    {
        get => new(_hot.Width, _hot.Height);
        set => SetSize(value.X, value.Y);
    }

    public float PivotX
    {
        get => _pivotX;
        set => SetPivot(value, _pivotY);
    }

    public float PivotY
    {
        get => _pivotY;
        set => SetPivot(_pivotX, value);
    }

    public float ScaleX
    {
        get => _scaleX;
        set => SetScale(value, _scaleY);
    }

    public float ScaleY
    {
        get => _scaleY;
        set => SetScale(_scaleX, value);
    }

    public Vector2 Scale
    {
        get => new(_scaleX, _scaleY);
        set => SetScale(value.X, value.Y);
    }

    /// <summary>Degrees, clockwise on the screen, about the pivot.</summary>
    public float Rotation
    {
        get => _rotation;
        set
        {
            CheckFinite(value, nameof(Rotation));
            if (value != _rotation)
            {
                _rotation = value;
                _hot.Turned = IsTurned();
                UpdatePlain();
                MarkTransformDirty();
            }
        }
    }

    /// <summary>Opacity from 0 to 1, multiplied down the tree.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            CheckFinite(value, nameof(Alpha));
            _alpha = Math.Clamp(value, 0, 1);
        }
    }

    /// <summary>An invisible element is neither drawn nor hit, and neither are its children.</summary>
    public bool Visible
    {
        get => _visible;
        set => _visible = value;
    }

    /// <summary>An element that is not touchable is never hit, nor are its children.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Draw order among siblings: higher orders draw above lower ones; equal orders keep their child order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (value != _sortingOrder)
            {
                _sortingOrder = value;
                Parent?.ChildOrderChanged(this);
            }
        }
    }

    /// <summary>The element's rectangle in its own space: (0, 0) to its size.</summary>
    public RectangleF LocalRect => new(0, 0, _hot.Width, _hot.Height);

    /// <summary>Times the cached transform to the root was recomputed; what the dirty tracking saves shows here.</summary>
    internal int LayoutCount => _hot.LayoutCount;

    /// <summary>Bounds on the root of the element's rectangle, as drawn (scaled and turned).</summary>
    public RectangleF RootRect
    {
        get
        {
            // Kept with the transform: worked out when the transform is, or when a move or resize sets it at once;
            // under a transform that turns it, on first use.
            if (_hot.BoundsStale)
            {
                UpdateBounds();
            }

            return _hot.RootRect;
        }
    }

    /// <summary>From this element's space to the root's (design pixels).</summary>
    internal Matrix3x2 ToRoot
    {
        get
        {
            if (_hot.TransformDirty)
            {
                UpdateTransform();
            }

            return _hot.ToRoot;
        }
    }

    /// <summary>From the root's space to this element's.</summary>
    internal Matrix3x2 FromRoot
    {
        get
        {
            if (_hot.TransformDirty)
            {
                UpdateTransform();
            }

            if (_hot.InverseDirty)
            {
                _fromRoot = Matrix3x2.Invert(_hot.ToRoot, out var inverse) ? inverse : new Matrix3x2(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
                _hot.InverseDirty = false;
            }

            return _fromRoot;
        }
    }

    public EventListener onClick => GetListener(UiEvents.Click);

    public EventListener onTouchBegin => GetListener(UiEvents.TouchBegin);

    public EventListener onTouchMove => GetListener(UiEvents.TouchMove);

    public EventListener onTouchEnd => GetListener(UiEvents.TouchEnd);

    public EventListener onRollOver => GetListener(UiEvents.RollOver);

    public EventListener onRollOut => GetListener(UiEvents.RollOut);

    public EventListener onChanged => GetListener(UiEvents.Changed);

    public void SetPosition(float x, float y)
    {
        CheckFinite(x, nameof(X));
        CheckFinite(y, nameof(Y));
        Place(x, y);
    }

    public void SetSize(float width, float height)
    {
        CheckFinite(width, nameof(Width));
        CheckFinite(height, nameof(Height));
        Resize(width, height);
    }

    public void SetPivot(float x, float y)
    {
        CheckFinite(x, nameof(PivotX));
        CheckFinite(y, nameof(PivotY));
        if (x != _pivotX || y != _pivotY)
        {
            _pivotX = x;
            _pivotY = y;
            MarkTransformDirty();
        }
    }

    public void SetScale(float x, float y)
    {
        CheckFinite(x, nameof(ScaleX));
        CheckFinite(y, nameof(ScaleY));
        if (x != _scaleX || y != _scaleY)
        {
            _scaleX = x;
            _scaleY = y;
            _hot.Turned = IsTurned();
            UpdatePlain();
            MarkTransformDirty();
        }
    }

    /// <summary>Keeps an edge, the centre or the size of this element tied to <paramref name="target"/>, its parent or a sibling.</summary>
    public void AddRelation(UiObject target, RelationType type) => Relations.Add(target, type);

    public void RemoveRelation(UiObject target, RelationType type) => Relations.Remove(target, type);

    /// <summary>A point in this element's space on the root (design pixels).</summary>
    public Vector2 LocalToRoot(Vector2 local) => Vector2.Transform(local, ToRoot);

    /// <summary>A point on the root (design pixels) in this element's space.</summary>
    public Vector2 RootToLocal(Vector2 root) => Vector2.Transform(root, FromRoot);

    /// <summary>Adds a listener for events of <paramref name="type"/> that reach this element, bubbling.</summary>
    public void On(string type, EventCallback0 callback) => GetListener(type).Add(callback);

    public void On(string type, EventCallback1 callback) => GetListener(type).Add(callback);

    public void Off(string type, EventCallback0 callback) => _events?.GetValueOrDefault(type)?.Remove(callback);

    public void Off(string type, EventCallback1 callback) => _events?.GetValueOrDefault(type)?.Remove(callback);

    /// <summary>Adds a listener called on the way down from the root, before the element hit gets the event.</summary>
    public void AddCapture(string type, EventCallback1 callback) => GetBridge(type).AddCapture(callback);

    public void RemoveCapture(string type, EventCallback1 callback) => _events?.GetValueOrDefault(type)?.RemoveCapture(callback);

    /// <summary>Whether anything listens to <paramref name="type"/> on this element.</summary>
    public bool HasListener(string type) => _events?.GetValueOrDefault(type)?.IsEmpty == false;

    /// <summary>Sends an event to this element's listeners only; true when one stopped its propagation.</summary>
    public bool DispatchEvent(string type, object? data = null) => UiEventDispatch.DispatchHere(this, type, data, null);

    /// <summary>Sends an event down the capture listeners from the root, then to this element and up its parents.</summary>
    public bool BubbleEvent(string type, object? data = null) => UiEventDispatch.Bubble(this, type, data, null);

    /// <summary>Takes the element off its parent and drops its relations and listeners.</summary>
    public virtual void Dispose()
    {
        Parent?.RemoveChild(this);
        Relations.Clear();
        for (var i = _hot.DependentCount - 1; i >= 0; i--)
        {
            if (i < _hot.DependentCount)
            {
                var relation = _dependents[i].Relation;
                relation.Owner.Relations.Remove(this, relation.Type);
            }
        }

        _events?.Clear();
        if (Lantern.Engine.GameEngine.IsStarted)
        {
            Lantern.Tween.Tweens.Kill(this);
        }
    }

    public override string ToString() => GetType().Name + " '" + Name + "'";

    internal EventListener GetListener(string type) => GetBridge(type).Listener;

    internal EventBridge? FindBridge(string type) => _events?.GetValueOrDefault(type);

    internal EventBridge GetBridge(string type)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        _events ??= new Dictionary<string, EventBridge>(StringComparer.Ordinal);
        if (!_events.TryGetValue(type, out var bridge))
        {
            bridge = new EventBridge(this, type);
            _events.Add(type, bridge);
        }

        return bridge;
    }

    /// <summary>Draws the element's own content, in its space; children are drawn by the container after it.</summary>
    internal virtual void Draw(UiDrawContext context)
    {
    }

    /// <summary>Whether a point in this element's space touches it; its rectangle unless a widget says otherwise.</summary>
    internal virtual bool HitTestLocal(Vector2 local) => local.X >= 0 && local.Y >= 0 && local.X < _hot.Width && local.Y < _hot.Height;

    /// <summary>Called after the size changed, before relations to this element follow it.</summary>
    protected virtual void OnSizeChanged()
    {
    }
}
