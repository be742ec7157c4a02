using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lantern.Ui;

/// <summary>Layout of an element: its transform and bounds on the root, and relations passing changes on.</summary>
public partial class UiObject
{
    private void UpdateBounds()
    {
        if (_hot.TransformDirty)
        {
            UpdateTransform();
        }

        if (_hot.BoundsStale)
        {
            _hot.RootRect = TurnedBounds(_hot.ToRoot, _hot.Width, _hot.Height);
            _hot.BoundsStale = false;
        }
    }

    /// <summary>Bounds of a <paramref name="width"/> by <paramref name="height"/> rectangle from (0, 0) under <paramref name="m"/>, which does not turn it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static RectangleF UnturnedBounds(in Matrix3x2 m, float width, float height)
    {
        // The rectangle is scaled and moved, and a scale that flips it puts its far corner first.
        var w = width * m.M11;
        var h = height * m.M22;
        return new RectangleF(w < 0 ? m.M31 + w : m.M31, h < 0 ? m.M32 + h : m.M32, MathF.Abs(w), MathF.Abs(h));
    }

    /// <summary>Bounds of the rectangle under a transform that turns it.</summary>
    private static RectangleF TurnedBounds(Matrix3x2 m, float width, float height)
    {
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(new Vector2(width, 0), m);
        var c = Vector2.Transform(new Vector2(0, height), m);
        var d = Vector2.Transform(new Vector2(width, height), m);
        var left = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var top = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var right = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var bottom = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectangleF(left, top, right - left, bottom - top);
    }

    internal void MarkTransformDirty()
    {
        // A dirty element's children are dirty too, so the walk stops where it meets one.
        if (_hot.TransformDirty)
        {
            return;
        }

        _hot.TransformDirty = true;
        _hot.BoundsStale = true;
        _hot.Upright = false;
        if (ChildListOrNull is { } children)
        {
            for (var i = 0; i < children.Count; i++)
            {
                children[i].MarkTransformDirty();
            }
        }
    }

    /// <summary>A container's children (its own list, not a copy); null for a leaf, so the hot walks need no type test.</summary>
    internal List<UiObject>? ChildListOrNull
    {
        get => _hot.Children;
        private protected init
        {
            _hot.Children = value;
            UpdatePlain();
        }
    }

    internal void AddDependent(UiRelation relation)
    {
        if (_hot.DependentCount == _dependents.Length)
        {
            Array.Resize(ref _dependents, Math.Max(4, _hot.DependentCount * 2));
        }

        _dependents[_hot.DependentCount++] = relation.AsDependent();
        UpdatePlain();
    }

    internal void RemoveDependent(UiRelation relation)
    {
        for (var i = 0; i < _hot.DependentCount; i++)
        {
            if (_dependents[i].Relation == relation)
            {
                // In order: dependents follow a change in the order they were tied.
                Array.Copy(_dependents, i + 1, _dependents, i, _hot.DependentCount - i - 1);
                _dependents[--_hot.DependentCount] = default;
                UpdatePlain();
                return;
            }
        }
    }

    internal List<UiRelation> OwnRelations => _relations ??= [];

    internal List<UiRelation>? OwnRelationsOrNull => _relations;

    /// <summary>Moves the element to a checked place and passes the move on; what <see cref="SetPosition"/> and a followed relation share.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Place(float x, float y)
    {
        var dx = x - _hot.X;
        var dy = y - _hot.Y;
        if (dx == 0 && dy == 0)
        {
            return;
        }

        _hot.X = x;
        _hot.Y = y;
        if (!_hot.TransformDirty && !_hot.Turned && _hot.Children is null && _hot.Parent is { _hot.TransformDirty: false } parent)
        {
            // A moved leaf in an up-to-date parent takes its new place on the root at once: that costs what marking
            // it would, and saves working it out again at the next use.
            MoveTransform(parent, x, y);
        }
        else
        {
            MarkTransformDirty();
        }

        if (_hot.DependentCount > 0 && !_hot.ApplyingRelations)
        {
            PassOn(dx, dy, 0, 0);
        }
    }

    /// <summary>Resizes the element to a checked size (negative sizes become 0) and passes the change on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Resize(float width, float height)
    {
        width = MathF.Max(0, width);
        height = MathF.Max(0, height);
        var dw = width - _hot.Width;
        var dh = height - _hot.Height;
        if (dw == 0 && dh == 0)
        {
            return;
        }

        _hot.Width = width;
        _hot.Height = height;

        // The size moves the element (and so its children) only through a pivot it is scaled or turned about.
        if (_hot.Turned && (_pivotX != 0 || _pivotY != 0))
        {
            MarkTransformDirty();
        }
        else if (!_hot.BoundsStale)
        {
            if (_hot.ToRoot.M12 == 0 && _hot.ToRoot.M21 == 0)
            {
                _hot.RootRect = UnturnedBounds(_hot.ToRoot, width, height);
            }
            else
            {
                _hot.BoundsStale = true;
            }
        }

        OnSizeChanged();
        if (_hot.DependentCount > 0 && !_hot.ApplyingRelations)
        {
            PassOn(0, 0, dw, dh);
        }
    }

    private void PassOn(float dx, float dy, float dw, float dh)
    {
        // A cycle of relations would follow itself for ever: an element whose change is being passed on does not
        // follow it back.
        _hot.ApplyingRelations = true;
        try
        {
            // Indexed afresh each time: a widget following a resize may add or remove relations to this element.
            for (var i = 0; i < _hot.DependentCount; i++)
            {
                ref readonly var dependent = ref _dependents[i];
                var owner = dependent.Owner;
                if (owner._hot.ApplyingRelations)
                {
                    continue;
                }

                // A parent's moves do not move its children's places in it.
                var mx = dependent.ToParent ? 0 : dx;
                var my = dependent.ToParent ? 0 : dy;
                switch (dependent.Type)
                {
                    case RelationType.LeftLeft:
                    case RelationType.RightLeft:
                        owner.FollowX(mx);
                        break;
                    case RelationType.LeftCenter:
                    case RelationType.CenterCenter:
                    case RelationType.RightCenter:
                        owner.FollowX(mx + (dw / 2));
                        break;
                    case RelationType.LeftRight:
                    case RelationType.RightRight:
                        owner.FollowX(mx + dw);
                        break;
                    case RelationType.TopTop:
                    case RelationType.BottomTop:
                        owner.FollowY(my);
                        break;
                    case RelationType.TopMiddle:
                    case RelationType.MiddleMiddle:
                    case RelationType.BottomMiddle:
                        owner.FollowY(my + (dh / 2));
                        break;
                    case RelationType.TopBottom:
                    case RelationType.BottomBottom:
                        owner.FollowY(my + dh);
                        break;
                    case RelationType.Width:
                        owner.FollowWidth(dw);
                        break;
                    default:
                        owner.Follow(dependent.Type, mx, my, dw, dh);
                        break;
                }
            }
        }
        finally
        {
            _hot.ApplyingRelations = false;
        }
    }

    /// <summary>
    /// Follows a relation's horizontal move. A plain leaf, up to date in an upright, up-to-date parent, is moved
    /// here at once (its transform and bounds as <see cref="UpdateTransform"/> would give them); the rest
    /// goes the way of <see cref="SetPosition"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FollowX(float dx)
    {
        var x = _hot.X + dx;
        if (_hot.Plain && _hot.Upright && _hot.Parent is { _hot.Upright: true } parent && float.IsFinite(x))
        {
            if (x != _hot.X)
            {
                _hot.X = x;
                ref readonly var p = ref parent._hot.ToRoot;
                _hot.ToRoot.M31 = p.M31 + ((x * p.M11) + (_hot.Y * p.M21));
                _hot.RootRect.X = _hot.ToRoot.M31;
                _hot.InverseDirty = true;
                _hot.LayoutCount++;
            }

            return;
        }

        MoveSlowly(x, _hot.Y);
    }

    /// <summary>Follows a relation's vertical move, as <see cref="FollowX"/> does a horizontal one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FollowY(float dy)
    {
        var y = _hot.Y + dy;
        if (_hot.Plain && _hot.Upright && _hot.Parent is { _hot.Upright: true } parent && float.IsFinite(y))
        {
            if (y != _hot.Y)
            {
                _hot.Y = y;
                ref readonly var p = ref parent._hot.ToRoot;
                _hot.ToRoot.M32 = p.M32 + ((_hot.X * p.M12) + (y * p.M22));
                _hot.RootRect.Y = _hot.ToRoot.M32;
                _hot.InverseDirty = true;
                _hot.LayoutCount++;
            }

            return;
        }

        MoveSlowly(_hot.X, y);
    }

    /// <summary>Follows a relation's change of width. A plain leaf with an up-to-date, upright transform takes it here at once; the rest goes the way of <see cref="SetSize"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FollowWidth(float dw)
    {
        var width = _hot.Width + dw;
        if (_hot.Plain && _hot.Upright && float.IsFinite(width))
        {
            width = MathF.Max(0, width);
            if (width != _hot.Width)
            {
                _hot.Width = width;
                _hot.RootRect.Width = width * _hot.ToRoot.M11;
                OnSizeChanged();
            }

            return;
        }

        GrowSlowly(width, _hot.Height);
    }

    /// <summary>Follows a relation's target that moved by (dx, dy) and resized by (dw, dh), the general way.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Follow(RelationType type, float dx, float dy, float dw, float dh)
    {
        switch (type)
        {
            case RelationType.Height:
                GrowSlowly(_hot.Width, _hot.Height + dh);
                break;
            case RelationType.Size:
                GrowSlowly(_hot.Width + dw, _hot.Height + dh);
                break;
            case RelationType.LeftExtLeft:
                MoveBy(dx, 0);
                GrowSlowly(_hot.Width - dx, _hot.Height);
                break;
            case RelationType.RightExtRight:
                GrowSlowly(_hot.Width + dx + dw, _hot.Height);
                break;
            case RelationType.TopExtTop:
                MoveBy(0, dy);
                GrowSlowly(_hot.Width, _hot.Height - dy);
                break;
            case RelationType.BottomExtBottom:
                GrowSlowly(_hot.Width, _hot.Height + dy + dh);
                break;
        }
    }

    private void MoveBy(float dx, float dy)
    {
        if (dx != 0 || dy != 0)
        {
            MoveSlowly(_hot.X + dx, _hot.Y + dy);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MoveSlowly(float x, float y)
    {
        CheckFinite(x, nameof(X));
        CheckFinite(y, nameof(Y));
        Place(x, y);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowSlowly(float width, float height)
    {
        CheckFinite(width, nameof(Width));
        CheckFinite(height, nameof(Height));
        Resize(width, height);
    }

    private void UpdateTransform()
    {
        var parent = Parent;
        if (parent is not null && !_hot.Turned)
        {
            // Unturned and unscaled, the element's transform is a move: the parent's with its origin shifted.
            var p = parent.ToRoot;
            p.M31 += (_hot.X * p.M11) + (_hot.Y * p.M21);
            p.M32 += (_hot.X * p.M12) + (_hot.Y * p.M22);
            _hot.ToRoot = p;
        }
        else if (this is UiRoot)
        {
            _hot.ToRoot = Matrix3x2.Identity;
        }
        else
        {
            _hot.ToRoot = _hot.Turned ? TurnedToRoot() : Matrix3x2.CreateTranslation(_hot.X, _hot.Y);
        }

        ref readonly var m = ref _hot.ToRoot;
        _hot.Upright = m.M12 == 0 && m.M21 == 0 && m.M11 > 0 && m.M22 > 0;
        if (m.M12 == 0 && m.M21 == 0)
        {
            _hot.RootRect = UnturnedBounds(m, _hot.Width, _hot.Height);
            _hot.BoundsStale = false;
        }
        else
        {
            // Bounds under a turn take four corners: worked out only if asked for.
            _hot.BoundsStale = true;
        }

        // The inverse is worked out when asked for: most layouts only map out of the element.
        _hot.InverseDirty = true;
        _hot.TransformDirty = false;
        _hot.LayoutCount++;
    }

    /// <summary>The transform and bounds of an element neither turned nor scaled after a move to (x, y), as <see cref="UpdateTransform"/> works them out; its parent's transform is up to date and its own was.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MoveTransform(UiObject parent, float x, float y)
    {
        ref readonly var p = ref parent._hot.ToRoot;
        _hot.ToRoot.M31 = p.M31 + ((x * p.M11) + (y * p.M21));
        _hot.ToRoot.M32 = p.M32 + ((x * p.M12) + (y * p.M22));
        if (p.M12 == 0 && p.M21 == 0)
        {
            // Its bounds were worked out under the parent's scale as it is now, so only their corner moves, as
            // Bounds places it.
            _hot.RootRect.X = p.M11 < 0 ? _hot.ToRoot.M31 - _hot.RootRect.Width : _hot.ToRoot.M31;
            _hot.RootRect.Y = p.M22 < 0 ? _hot.ToRoot.M32 - _hot.RootRect.Height : _hot.ToRoot.M32;
        }
        else
        {
            _hot.BoundsStale = true;
        }

        _hot.InverseDirty = true;
        _hot.LayoutCount++;
    }

    private Matrix3x2 TurnedToRoot()
    {
        var pivot = new Vector2(_pivotX * _hot.Width, _pivotY * _hot.Height);
        var local = Matrix3x2.CreateTranslation(-pivot)
            * Matrix3x2.CreateScale(_scaleX, _scaleY)
            * Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180))
            * Matrix3x2.CreateTranslation(pivot + new Vector2(_hot.X, _hot.Y));
        return Parent is { } parent ? local * parent.ToRoot : local;
    }

    private bool IsTurned() => _rotation != 0 || _scaleX != 1 || _scaleY != 1;

    private void UpdatePlain() => _hot.Plain = _hot.Children is null && _hot.DependentCount == 0 && !_hot.Turned;

    private static void CheckFinite(float value, string name)
    {
        if (!float.IsFinite(value))
        {
            ThrowNotFinite(value, name);
        }
    }

    // Apart, so that the check above stays small enough to be inlined into every setter.
    private static void ThrowNotFinite(float value, string name) =>
        throw new ArgumentOutOfRangeException(name, name + " must be a finite number, got " + value + ".");

    /// <summary>
    /// What a relayout reads and writes on every element, kept side by side so that a pass over many elements
    /// touches as few cache lines of each as it can.
    /// </summary>
    private struct Hot
    {
        public UiComponent? Parent;
        public List<UiObject>? Children;
        public Matrix3x2 ToRoot;
        public float X;
        public float Y;
        public float Width;
        public float Height;
        public bool TransformDirty;
        public bool InverseDirty;
        public bool ApplyingRelations;

        /// <summary>Rotated or scaled: the transform is more than a move.</summary>
        public bool Turned;

        /// <summary>
        /// The transform is up to date and neither turns, flips nor scales to nothing: bounds on the root are the corner
        /// at the translation and the size scaled. Cleared with <see cref="TransformDirty"/> set, so one test asks both.
        /// </summary>
        public bool Upright;

        /// <summary>A leaf that nothing follows, neither turned nor scaled: a relation's move or resize of it changes nothing else.</summary>
        public bool Plain;

        /// <summary>Bounds of the element's rectangle on the root, up to date unless <see cref="BoundsStale"/>.</summary>
        public RectangleF RootRect;

        /// <summary><see cref="RootRect"/> must be worked out again: set with <see cref="TransformDirty"/>, and while a turned transform's bounds were not asked for.</summary>
        public bool BoundsStale;

        /// <summary>Times <see cref="ToRoot"/> was recomputed.</summary>
        public int LayoutCount;

        /// <summary>Relations that follow this element.</summary>
        public int DependentCount;
    }
}
