namespace Lantern.Ui;

/// <summary>One relation: its owner follows its target's moves and resizes.</summary>
internal sealed class UiRelation(UiObject owner, UiObject target, RelationType type)
{
    public UiObject Owner { get; } = owner;

    public UiObject Target { get; } = target;

    public RelationType Type { get; } = type;

    /// <summary>The relation as its target keeps it. A parent's moves do not move its children's places in it, so a relation to the parent follows only its size.</summary>
    public UiDependent AsDependent() => new(this, Owner, Type, Target == Owner.Parent);
}

/// <summary>A relation as its target keeps it: flat, so that a change is passed on in one tight loop.</summary>
internal readonly struct UiDependent(UiRelation relation, UiObject owner, RelationType type, bool toParent)
{
    public readonly UiRelation Relation = relation;
    public readonly UiObject Owner = owner;
    public readonly RelationType Type = type;
    public readonly bool ToParent = toParent;
}

/// <summary>An element's relations to its parent and siblings.</summary>
public sealed class UiRelations
{
    private readonly UiObject _owner;

    internal UiRelations(UiObject owner) => _owner = owner;

    public int Count => _owner.OwnRelationsOrNull?.Count ?? 0;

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

        if (!Enum.IsDefined(type))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Not a relation type.");
        }

        var relation = new UiRelation(_owner, target, type);
        _owner.OwnRelations.Add(relation);
        target.AddDependent(relation);
    }

    public bool Contains(UiObject target, RelationType type)
    {
        var list = _owner.OwnRelationsOrNull;
        if (list is null)
        {
            return false;
        }

        foreach (var relation in list)
        {
            if (relation.Target == target && relation.Type == type)
            {
                return true;
            }
        }

        return false;
    }

    public void Remove(UiObject target, RelationType type)
    {
        var list = _owner.OwnRelationsOrNull;
        if (list is null)
        {
            return;
        }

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
        var list = _owner.OwnRelationsOrNull;
        if (list is null)
        {
            return;
        }

        foreach (var relation in list)
        {
            relation.Target.RemoveDependent(relation);
        }

        list.Clear();
    }
}
