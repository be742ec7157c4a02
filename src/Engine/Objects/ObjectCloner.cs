/*
 * Clones a scene object with its components and children in two passes. CopyObject first builds
 * inactive copies depth first and records each original with its copy in _map; CloneTree then uses
 * the finished map to redirect component fields, places the root and switches the tree on.
 * Activation comes last, so that component callbacks find a complete tree whose fields are already
 * redirected. The caller gets the cloner back and reads Root, or asks Map for the copy of one
 * component.
 */
using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// Copies a scene object tree. Fields of copied components that point into the original tree are
/// pointed at the matching copies, so that a copy refers to itself and not to the original.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    private ObjectCloner()
    {
    }

    public SceneObject Root { get; private set; } = null!;

    public static ObjectCloner CloneTree(SceneObject original, Transform? parent)
    {
        var cloner = new ObjectCloner();
        cloner.Root = cloner.CopyObject(original, parent);
        // Remapping waits until the whole tree is copied, because a field may point to an object
        // that is copied later.
        foreach (var copy in cloner._map.Values)
        {
            if (copy is Component component and not Transform)
            {
                RemapFields(component, cloner._map);
            }
        }

        var root = cloner.Root;
        if (parent is null)
        {
            SceneManager.AddRoot(root, SceneManager.ActiveScene);
        }

        // RefreshActive acts only on a change, so the flag must read false here for the tree to
        // wake. If the root's own flag or its parent is off, nothing happens and the copy stays
        // inactive.
        root.SetActiveInHierarchyForCopy(false);
        root.RefreshActive();
        return cloner;
    }

    /// <summary>
    /// Throws KeyNotFoundException for a component that was not copied, such as one already
    /// destroyed.
    /// </summary>
    public Component Map(Component original) => (Component)_map[original];

    private static void RemapFields(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        for (var type = copy.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!typeof(EngineObject).IsAssignableFrom(field.FieldType) || field.IsInitOnly)
                {
                    continue;
                }

                // References to objects outside the tree are not in the map and keep pointing to
                // the same object.
                if (field.GetValue(copy) is EngineObject value && map.TryGetValue(value, out var replacement))
                {
                    field.SetValue(copy, replacement);
                }
            }
        }
    }

    /// <summary>
    /// Gives a copy of a template's component its own arrays and lists, so that changing them in one
    /// copy changes neither the template nor the other copies.
    /// </summary>
    private static void CopyCollections(Component copy)
    {
        for (var type = copy.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.GetValue(copy) is not { } value)
                {
                    continue;
                }

                if (value is Array array && field.FieldType.IsArray)
                {
                    // Clone is shallow: the array is new, but objects it refers to are shared.
                    field.SetValue(copy, array.Clone());
                }
                else if (field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(List<>) && value.GetType() == field.FieldType)
                {
                    field.SetValue(copy, Activator.CreateInstance(field.FieldType, value));
                }
            }
        }
    }

    private SceneObject CopyObject(SceneObject original, Transform? parent)
    {
        // The copy of a template part is not itself a template part, so it can become active.
        var copy = new SceneObject(original.Name, attachToScene: false)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        copy.SetActiveSelfForCopy(original.ActiveSelf);
        copy.SetActiveInHierarchyForCopy(false);
        copy.Transform.CopyLocalFrom(original.Transform);
        parent?.AttachChildForCopy(copy.Transform);
        _map[original] = copy;
        _map[original.Transform] = copy.Transform;

        foreach (var component in original.Components)
        {
            if (component is Transform || !component.IsAlive)
            {
                continue;
            }

            var componentCopy = component.CopyForClone();
            if (original.IsTemplatePart)
            {
                CopyCollections(componentCopy);
            }

            // The reset clears the owner and identity taken over from the original, so it must
            // come before AddCopiedComponent sets the new owner.
            componentCopy.ResetAfterCopy();
            copy.AddCopiedComponent(componentCopy);
            _map[component] = componentCopy;
        }

        foreach (var child in original.Transform.Children)
        {
            CopyObject(child.SceneObject, copy.Transform);
        }

        return copy;
    }
}
