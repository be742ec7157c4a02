using System.Numerics;

namespace Lantern.Ui;

/// <summary>
/// A container of UI elements. Children draw in order of their sorting order, then the order they were added
/// in, each above the last; with <see cref="Clipping"/> they are cut to the container's rectangle, when drawn
/// and when hit.
/// </summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> _children = [];
    private List<UiController>? _controllers;

    public UiComponent()
    {
        ChildListOrNull = _children;
    }

    public int ChildCount => _children.Count;

    /// <summary>The children in draw order, bottom first.</summary>
    public IReadOnlyList<UiObject> Children => _children;

    /// <summary>Children are cut to this container's rectangle.</summary>
    public bool Clipping { get; set; }

    /// <summary>Whether a touch on the container's own empty area hits it; when false only its children can be hit.</summary>
    public bool Opaque { get; set; } = true;

    public IReadOnlyList<UiController> Controllers => (IReadOnlyList<UiController>?)_controllers ?? [];

    internal List<UiObject> ChildList => _children;

    public T AddChild<T>(T child)
        where T : UiObject => AddChildAt(child, _children.Count);

    /// <summary>Adds <paramref name="child"/> at <paramref name="index"/> among children of its sorting order; a child of another container moves here.</summary>
    public T AddChildAt<T>(T child, int index)
        where T : UiObject
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child is UiRoot)
        {
            throw new ArgumentException("The UI root cannot be the child of another element.", nameof(child));
        }

        for (UiObject? ancestor = this; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == child)
            {
                throw new ArgumentException("An element cannot be added under itself.", nameof(child));
            }
        }

        if (child.Parent == this)
        {
            RemoveAt(child.ChildIndex);
        }
        else
        {
            child.Parent?.RemoveChild(child);
            child.Parent = this;
        }

        index = Math.Clamp(index, 0, _children.Count);
        InsertAt(index, child);
        Reorder(child);
        child.MarkTransformDirty();
        return child;
    }

    /// <summary>Takes a child off; its relations to its old parent and siblings go with it.</summary>
    public void RemoveChild(UiObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Parent != this)
        {
            return;
        }

        RemoveAt(child.ChildIndex);
        child.Parent = null;
        child.Relations.Clear();
        child.MarkTransformDirty();
    }

    public void RemoveChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            RemoveChild(_children[i]);
        }
    }

    public UiObject? GetChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    public int GetChildIndex(UiObject child) => child is not null && child.Parent == this ? child.ChildIndex : -1;

    public UiController AddController(UiController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.Owner?._controllers?.Remove(controller);
        controller.Owner = this;
        (_controllers ??= []).Add(controller);
        return controller;
    }

    public UiController? GetController(string name) => _controllers?.Find(c => c.Name == name);

    public override void Dispose()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].Dispose();
        }

        base.Dispose();
    }

    internal void ChildOrderChanged(UiObject child) => Reorder(child);

    internal override bool HitTestLocal(Vector2 local) => Opaque && base.HitTestLocal(local);

    /// <summary>Moves <paramref name="child"/> to the end of the run of its sorting order, or keeps it in place when it fits there.</summary>
    private void Reorder(UiObject child)
    {
        var index = child.ChildIndex;
        var order = child.SortingOrder;
        var fits = (index == 0 || _children[index - 1].SortingOrder <= order) && (index == _children.Count - 1 || _children[index + 1].SortingOrder >= order);
        if (fits)
        {
            return;
        }

        RemoveAt(index);
        var at = _children.Count;
        while (at > 0 && _children[at - 1].SortingOrder > order)
        {
            at--;
        }

        InsertAt(at, child);
    }

    // Each child keeps its place in the list, so finding it costs nothing; adding at the end and taking off the
    // last child renumber nobody, and elsewhere only the children after the place move.
    private void InsertAt(int index, UiObject child)
    {
        _children.Insert(index, child);
        Renumber(index);
    }

    private void RemoveAt(int index)
    {
        _children.RemoveAt(index);
        Renumber(index);
    }

    private void Renumber(int from)
    {
        for (var i = from; i < _children.Count; i++)
        {
            _children[i].ChildIndex = i;
        }
    }
}
