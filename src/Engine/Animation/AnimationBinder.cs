namespace Lantern.Engine;

/// <summary>A clip's curves bound to the objects under one animator, as of one version of the clip's curves.</summary>
internal sealed class BoundClip(AnimationClip clip, int version, AnimationChannel[] channels)
{
    public AnimationClip Clip { get; } = clip;

    public int Version { get; } = version;

    public void Apply(float time, float weight)
    {
        foreach (var channel in channels)
        {
            if (channel.IsAlive)
            {
                channel.Apply(time, weight);
            }
        }
    }
}

/// <summary>Finds what each curve of a clip animates under a root object; a curve whose target is missing is reported once and left out.</summary>
internal static class AnimationBinder
{
    public static BoundClip Bind(AnimationClip clip, SceneObject root)
    {
        var transforms = new Dictionary<Transform, TransformChannel>();
        var colors = new Dictionary<SpriteRenderer, ColorChannel>();
        var channels = new List<AnimationChannel>();
        foreach (var (path, property, curve) in clip.Curves)
        {
            var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (target is null)
            {
                Unbound(clip, root, path, property, "there is no object at that path");
                continue;
            }

            var targetObject = target.SceneObject;
            if (!transforms.TryGetValue(target, out var transformChannel))
            {
                transformChannel = new TransformChannel(target);
            }

            if (transformChannel.TryAdd(property, curve))
            {
                if (transforms.TryAdd(target, transformChannel))
                {
                    channels.Add(transformChannel);
                }

                continue;
            }

            var colorPart = ColorChannel.PartOf(property);
            if (colorPart >= 0 || property == AnimationProperty.SpriteFrame)
            {
                if (targetObject.GetComponent<SpriteRenderer>() is not { } sprite)
                {
                    Unbound(clip, root, path, property, "the object has no SpriteRenderer");
                }
                else if (colorPart < 0)
                {
                    channels.Add(new SpriteFrameChannel(sprite, curve, clip));
                }
                else
                {
                    if (!colors.TryGetValue(sprite, out var colorChannel))
                    {
                        colors[sprite] = colorChannel = new ColorChannel(sprite);
                        channels.Add(colorChannel);
                    }

                    colorChannel.Add(colorPart, curve);
                }

                continue;
            }

            if (BindMember(targetObject, property, curve, out var reason) is { } member)
            {
                channels.Add(member);
            }
            else
            {
                Unbound(clip, root, path, property, reason);
            }
        }

        return new BoundClip(clip, clip.CurveVersion, [.. channels]);
    }

    private static FloatMemberChannel? BindMember(SceneObject target, string property, AnimationCurve curve, out string reason)
    {
        var dot = property.LastIndexOf('.');
        if (dot <= 0 || dot == property.Length - 1)
        {
            reason = "it is not a known property nor ComponentType.Member";
            return null;
        }

        var typeName = property[..dot];
        var member = property[(dot + 1)..];
        foreach (var component in target.Components)
        {
            var type = component.GetType();
            if (type.Name != typeName && type.FullName != typeName)
            {
                continue;
            }

            if (FloatMemberAccess.For(type, member) is { } access)
            {
                reason = "";
                return new FloatMemberChannel(component, access, curve);
            }

            reason = type.FullName + " has no writable float property or field named " + member;
            return null;
        }

        reason = "the object has no component " + typeName;
        return null;
    }

    private static void Unbound(AnimationClip clip, SceneObject root, string path, string property, string reason) =>
        Log.Warning("The clip '" + clip.Name + "' animates " + property + " of '" + (path.Length == 0 ? root.Name : root.Name + "/" + path) +
            "', but " + reason + "; that curve is left out.");
}
