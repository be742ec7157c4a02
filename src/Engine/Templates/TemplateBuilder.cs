using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// Makes the engine object of a checked template: a scene object tree outside every scene whose
/// components never wake. It is copied with <see cref="EngineObject.Instantiate{T}"/>; the copies live
/// in the scene, and references inside the template point into each copy.
/// </summary>
internal static class TemplateBuilder
{
    public static SceneObject Build(TemplateBinder.BoundNode template)
    {
        var objects = new Dictionary<TemplateBinder.BoundNode, SceneObject>(ReferenceEqualityComparer.Instance);
        var root = BuildNode(template, null, objects);
        foreach (var (node, sceneObject) in objects)
        {
            SetFields(node, sceneObject, root);
        }

        return root;
    }

    private static SceneObject BuildNode(TemplateBinder.BoundNode node, Transform? parent, Dictionary<TemplateBinder.BoundNode, SceneObject> objects)
    {
        var source = node.Source;
        var sceneObject = SceneObject.CreateTemplatePart(source.Name);
        sceneObject.Tag = source.Tag;
        sceneObject.Layer = source.Layer;
        sceneObject.SetActiveSelfForCopy(source.Active);
        sceneObject.Transform.LocalPosition = source.Position;
        sceneObject.Transform.LocalEulerAngles = source.Rotation;
        sceneObject.Transform.LocalScale = source.Scale;
        parent?.AttachChildForCopy(sceneObject.Transform);
        foreach (var component in node.Components)
        {
            // The object is never active, so adding wakes nothing.
            sceneObject.AddComponent(component.Type);
        }

        objects[node] = sceneObject;
        foreach (var child in node.Children)
        {
            BuildNode(child, sceneObject.Transform, objects);
        }

        return sceneObject;
    }

    private static void SetFields(TemplateBinder.BoundNode node, SceneObject sceneObject, SceneObject root)
    {
        // Components of one object come in the order written, after the transform.
        var components = sceneObject.Components.Where(c => c is not Transform).ToList();
        for (var i = 0; i < node.Components.Count; i++)
        {
            foreach (var field in node.Components[i].Fields)
            {
                var value = field.Value is TemplateReference reference ? Resolve(root, reference) : field.Value;
                try
                {
                    if (field.Member is FieldInfo info)
                    {
                        info.SetValue(components[i], value);
                    }
                    else
                    {
                        ((PropertyInfo)field.Member).SetValue(components[i], value);
                    }
                }
                catch (TargetInvocationException e) when (e.InnerException is { } inner)
                {
                    throw new TemplateException(field.Line, "Setting \"" + field.Name + "\" of " + components[i].GetType().FullName + " failed: " + inner.Message);
                }
            }
        }
    }

    private static EngineObject Resolve(SceneObject root, TemplateReference reference)
    {
        var target = reference.Path.Length == 0 ? root.Transform : root.Transform.Find(reference.Path)!;
        return reference.Target == typeof(SceneObject) ? target.SceneObject
            : reference.Target == typeof(Transform) ? target
            : target.SceneObject.GetComponent(reference.Target)!;
    }
}
