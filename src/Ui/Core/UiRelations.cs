namespace Lantern.Ui;

/// <summary>One relation: its owner follows its target's moves and resizes.</summary>
internal sealed class UiRelation(UiObject owner, UiObject target, RelationType type)
{
    public UiObject Owner { get; } = owner;

    public UiObject Target { get; } = target;

    public RelationType Type { get; } = type;

    /// <summary>The target moved by (dx, dy) or resized by (dw, dh); a parent's moves do not move its children's places in it.</summary>
    public void TargetChanged(float dx, float dy, float dw, float dh)
    {
        if (Target == Owner.Parent)
        {
            dx = 0;
            dy = 0;
        }

        var o = Owner;
        switch (Type)
        {
            case RelationType.LeftLeft:
            case RelationType.RightLeft:
                Move(dx, 0);
                break;
            case RelationType.LeftCenter:
            case RelationType.CenterCenter:
            case RelationType.RightCenter:
                Move(dx + (dw / 2), 0);
                break;
            case RelationType.LeftRight:
            case RelationType.RightRight:
                Move(dx + dw, 0);
                break;
            case RelationType.TopTop:
            case RelationType.BottomTop:
                Move(0, dy);
                break;
            case RelationType.TopMiddle:
            case RelationType.MiddleMiddle:
            case RelationType.BottomMiddle:
                Move(0, dy + (dh / 2));
                break;
            case RelationType.TopBottom:
            case RelationType.BottomBottom:
                Move(0, dy + dh);
                break;
            case RelationType.Width:
                o.SetSize(o.Width + dw, o.Height);
                break;
            case RelationType.Height:
                o.SetSize(o.Width, o.Height + dh);
                break;
            case RelationType.Size:
                o.SetSize(o.Width + dw, o.Height + dh);
                break;
            case RelationType.LeftExtLeft:
                o.SetPosition(o.X + dx, o.Y);
                o.SetSize(o.Width - dx, o.Height);
                break;
            case RelationType.RightExtRight:
                o.SetSize(o.Width + dx + dw, o.Height);
                break;
            case RelationType.TopExtTop:
                o.SetPosition(o.X, o.Y + dy);
                o.SetSize(o.Width, o.Height - dy);
                break;
            case RelationType.BottomExtBottom:
                o.SetSize(o.Width, o.Height + dy + dh);
                break;
        }
    }

    private void Move(float dx, float dy)
    {
        if (dx != 0 || dy != 0)
        {
            Owner.SetPosition(Owner.X + dx, Owner.Y + dy);
        }
    }
}

/// <summary>An element's relations to its parent and siblings.</summary>
public sealed class UiRelations
{
    private readonly UiObject _owner;

    internal UiRelations(UiObject owner) => _owner = owner;

    public int Count => _owner.OwnRelations.Count;

    /// <summary>Ties the owner to <paramref name="target"/>, its parent or a sibling; adding one that is there does nothing.</summary>
    public void Add(UiObject target, RelationType type)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target == _owner)
        {
            throw new ArgumentException("An element cannot be related to itself.", nameof(target));
        }

        if (_owner.Parent is null || (target != _owner.Parent && target.Parent != _owner.Parent))
        {
            throw new ArgumentException("A relation's target must be the element's parent or a sibling: add the element to its container first.", nameof(target));
        }

        if (Contains(target, type))
        {
            return;
        }

        var relation = new UiRelation(_owner, target, type);
        _owner.OwnRelations.Add(relation);
        target.AddDependent(relation);
    }

    public bool Contains(UiObject target, RelationType type) => _owner.OwnRelations.Exists(r => r.Target == target && r.Type == type);

    public void Remove(UiObject target, RelationType type)
    {
        var list = _owner.OwnRelations;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Target == target && list[i].Type == type)
            {
                list[i].Target.RemoveDependent(list[i]);
                list.RemoveAt(i);
            }
        }
    }

    public void Clear()
    {
        var list = _owner.OwnRelations;
        foreach (var relation in list)
        {
            relation.Target.RemoveDependent(relation);
        }

        list.Clear();
    }
}
