/*
 * Links scene objects into a tree and turns their local values into world ones. Position, rotation
 * and scale are stored relative to the parent, and world values are worked out on each read by
 * walking up through Parent, so moving a parent moves its descendants without any update. A link
 * is held twice, as the child's Parent and as an entry in the parent's child list, and both sides
 * must change together. SetParent is the full move: it also updates the scene's root list and the
 * active state.
 */
using System.Numerics;

namespace Lantern.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place among parent and children.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        // Goes through the parent's inverse matrix; when that matrix has no inverse, WorldToLocal
        // is the identity and the value is stored unchanged.
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: the local turn, then the parent's. The
        // setter undoes the parent's turn in the same order.
        get => Parent is null ? LocalRotation : Quaternion.Concatenate(LocalRotation, Parent.Rotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>Scale in the world, as far as a scale alone can express it.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>Euler angles in degrees (X, Y, Z applied in Z, X, Y order) of the local rotation.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(LocalRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>
    /// Vectors are rows here, so the left matrix acts first. With a parent at x = 1 scaled by 2, a
    /// local x of 3 lands at 3 * 2 + 1 = 7.
    /// </summary>
    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    internal IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>A descendant by a path of names separated by "/", or null.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        // Empty parts are dropped, so "" and "/" return this transform itself. The first child
        // with a matching name is taken at each level, with no return to a later namesake if the
        // rest of the path fails.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Counts a transform as a child of itself, which lets SetParent refuse both itself and its
    /// descendants with one test.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of its scene).</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException("Cannot move '" + Name + "' under its own descendant '" + parent.Name + "'.");
        }

        // The matrix must be read before detaching, since it depends on the old Parent.
        var world = LocalToWorld;
        var scene = SceneObject.Scene;
        DetachFromParent();
        if (parent is null)
        {
            SceneManager.AddRoot(SceneObject, scene);
        }
        else
        {
            SceneObject.RootScene?.RemoveRoot(SceneObject);
            SceneObject.RootScene = null;
            Parent = parent;
            parent._children.Add(this);
        }

        if (keepWorldPosition)
        {
            var local = parent is null ? world : world * parent.WorldToLocal;
            // If the matrix cannot be split into scale, rotation and translation, the local values
            // stay as they were and the object may shift in the world.
            if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
            {
                _localScale = scale;
                LocalRotation = rotation;
                LocalPosition = translation;
            }
        }

        SceneObject.RefreshActive();
    }

    public int GetSiblingIndex() => Parent is null
        ? SceneObject.RootScene?.IndexOfRoot(SceneObject) ?? 0
        : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.RootScene?.MoveRoot(SceneObject, index);
            return;
        }

        var siblings = Parent._children;
        siblings.Remove(this);
        // The clamp uses the count after removal, so int.MaxValue among 4 siblings becomes 3, the
        // last place.
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Leaves the scene's root list alone, so the caller must settle where the object belongs next.
    /// </summary>
    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// Links both sides without detaching the child from an earlier parent, adjusting its local
    /// values or refreshing its active state.
    /// </summary>
    internal void AttachChildForCopy(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void CopyLocalFrom(Transform other)
    {
        LocalPosition = other.LocalPosition;
        LocalRotation = other.LocalRotation;
        _localScale = other._localScale;
    }
}
