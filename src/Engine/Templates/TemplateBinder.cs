/*
 * Turns a parsed template into a tree of bound nodes that the builder can carry out without
 * looking up types or members again. Binding runs in two passes: the first walks the objects,
 * resolves each component type, finds each field's member by reflection and converts its value;
 * the second walks the finished tree and checks the references found among those values. The first
 * problem met throws and ends the bind, so no partly bound tree is returned. Nothing is
 * instantiated here.
 */
using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// Checks a template against the component types it names: each type is found, is a component that can
/// be added, and each field is a public field or settable property whose type takes the value written;
/// references name objects of the template that carry what the field needs. Errors carry the line.
/// </summary>
internal static class TemplateBinder
{
    /// <summary>The checked template; <paramref name="resolveType"/> finds a component type by the name written, or gives null.</summary>
    /// <exception cref="TemplateException">A type is unknown or not a component, or a field or value does not fit.</exception>
    public static BoundNode Bind(TemplateSource source, Func<string, Type?> resolveType)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(resolveType);
        var root = BindNode(source.Root, "", resolveType);
        // Must follow the full bind: a reference may name an object that stands later in the file,
        // and the check needs the bound component types of its target.
        CheckReferences(root, root);
        return root;
    }

    private static BoundNode BindNode(TemplateSource.Node node, string path, Func<string, Type?> resolveType)
    {
        // Source order is kept, because the builder pairs bound components with the created ones
        // by index.
        var components = node.Components.Select(c => BindComponent(c, resolveType)).ToList();
        // The root's path is empty and its name is left out, so a child is "Body" and its child
        // "Body/Gun", the same form references use.
        var children = node.Children.Select(child => BindNode(child, path.Length == 0 ? child.Name : path + "/" + child.Name, resolveType)).ToList();
        return new BoundNode(node, path, components, children);
    }

    private static BoundComponent BindComponent(TemplateSource.ComponentSource component, Func<string, Type?> resolveType)
    {
        var type = resolveType(component.TypeName)
            ?? throw new TemplateException(component.Line, "Unknown component type \"" + component.TypeName + "\": it is neither an engine component nor a class of the game's code.");
        // Game assemblies are searched by the resolver without a component test, so a found type
        // may still be an ordinary class.
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new TemplateException(component.Line, "\"" + component.TypeName + "\" (" + type.FullName + ") is not a component.");
        }

        // The transform is itself a component type and would pass the test above, so it is refused
        // by exact type.
        if (type == typeof(Transform))
        {
            throw new TemplateException(component.Line, "Every object has its transform: set it with \"position\", \"rotation\" and \"scale\", not as a component.");
        }

        // GetConstructor with no parameter types finds public instance constructors, so a class
        // with a private one is refused here too, before the builder tries to add it.
        if (type.IsAbstract || type.ContainsGenericParameters || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new TemplateException(component.Line, "The component type " + type.FullName + " cannot be created: it is abstract, generic or has no public constructor without parameters.");
        }

        var fields = new List<BoundField>();
        foreach (var field in component.Fields)
        {
            // The name is matched exactly, including case, and must be reachable as a public
            // instance member.
            var member = FindMember(type, field.Name)
                ?? throw new TemplateException(field.Line, "The component " + type.FullName + " has no public field or settable property \"" + field.Name + "\".");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // Tested before converting, so that an unsupported field type is reported as such at
            // the field's line rather than as a bad value.
            if (!TemplateValues.IsSupported(memberType))
            {
                throw new TemplateException(field.Line, "The field \"" + field.Name + "\" of " + type.FullName + " is of type " + TemplateValues.CSharpName(memberType) + ", which a template cannot set.");
            }

            TemplateException? error = null;
            object? value = null;
            try
            {
                value = TemplateValues.Convert(field.Value, memberType);
            }
            catch (TemplateException e)
            {
                // Keeps the line the conversion reported, which can be below the field's key when
                // the value spans several lines, and puts the field and component in front of the
                // message.
                error = new TemplateException(e.Line, "The field \"" + field.Name + "\" of " + type.FullName + ": " + e.Message);
            }

            if (error is not null)
            {
                throw error;
            }

            fields.Add(new BoundField(field.Name, field.Line, member, value));
        }

        return new BoundComponent(type, component.Line, fields);
    }

    /// <summary>A public instance field that is not read-only, or a public instance property with a public getter and setter.</summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;
        // Readonly and const fields fail the pattern, and the search then goes on to properties.
        if (type.GetField(name, Public) is { IsInitOnly: false, IsLiteral: false } field)
        {
            return field;
        }

        // Filtering the list by name, instead of asking for one property by name, does not throw
        // when an indexer or a hiding property shares it; indexers are left out by their parameter
        // count.
        var property = type.GetProperties(Public).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);
        // A property with a private or missing accessor on either side counts as not found, which
        // the caller reports.
        return property is { CanRead: true, SetMethod.IsPublic: true, GetMethod.IsPublic: true } ? property : null;
    }

    /// <summary>
    /// Walks down from the given node while passing the root along unchanged, since paths are
    /// resolved from the root and not from the object holding the field.
    /// </summary>
    private static void CheckReferences(BoundNode root, BoundNode node)
    {
        foreach (var component in node.Components)
        {
            foreach (var field in component.Fields)
            {
                if (field.Value is TemplateReference reference)
                {
                    CheckReference(root, reference, field.Line);
                }
            }
        }

        foreach (var child in node.Children)
        {
            CheckReferences(root, child);
        }
    }

    private static void CheckReference(BoundNode root, TemplateReference reference, int line)
    {
        // An empty path, written "#", skips the loop and means the root itself.
        var target = root;
        if (reference.Path.Length > 0)
        {
            foreach (var name in reference.Path.Split('/'))
            {
                // Each step looks among direct children. For "#Body/Gun" the root must have
                // exactly one "Body", and that one exactly one "Gun"; siblings may share a name as
                // long as no reference passes through it.
                var matches = target.Children.Where(c => c.Source.Name == name).ToList();
                if (matches.Count != 1)
                {
                    throw new TemplateException(line, "The reference \"" + reference + "\" " + (matches.Count == 0
                        ? "names no object of this template: \"" + name + "\" is not a child of \"" + target.Source.Name + "\"."
                        : "is ambiguous: \"" + target.Source.Name + "\" has " + matches.Count + " children named \"" + name + "\"."));
                }

                target = matches[0];
            }
        }

        var wanted = reference.Target;
        // These wishes are met by any object, because each has a transform, although the transform
        // is not listed among the bound components. A field of a base type such as Component falls
        // under the last test.
        if (wanted == typeof(SceneObject) || wanted == typeof(Transform) || wanted.IsAssignableFrom(typeof(Transform)))
        {
            return;
        }

        // A derived component satisfies a field of its base type; one match is enough, and several
        // are not an error.
        if (!target.Components.Any(c => wanted.IsAssignableFrom(c.Type)))
        {
            throw new TemplateException(line, "The reference \"" + reference + "\" points at \"" + target.Source.Name + "\", which has no component of type " + TemplateValues.CSharpName(wanted) + ".");
        }
    }

    /// <summary>
    /// Records compare by value, so the builder keys its map by reference to keep equal-looking
    /// nodes apart.
    /// </summary>
    internal sealed record BoundNode(TemplateSource.Node Source, string Path, IReadOnlyList<BoundComponent> Components, IReadOnlyList<BoundNode> Children);

    internal sealed record BoundComponent(Type Type, int Line, IReadOnlyList<BoundField> Fields);

    /// <summary>
    /// Value is ready to assign, except for a TemplateReference, which the builder replaces with
    /// the created object once the whole tree exists.
    /// </summary>
    internal sealed record BoundField(string Name, int Line, MemberInfo Member, object? Value);
}
