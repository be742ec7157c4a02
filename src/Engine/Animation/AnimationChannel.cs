using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Curves of one clip bound to one target: they write the sampled values, blended by a weight with what the
/// target holds now (1 replaces it).
/// </summary>
internal abstract class AnimationChannel
{
    public abstract bool IsAlive { get; }

    public abstract void Apply(float time, float weight);

    protected static float Blend(float current, float sampled, float weight) =>
        weight >= 1f ? sampled : current + ((sampled - current) * weight);

    protected static float Value(AnimationCurve? curve, float current, float time, float weight) =>
        curve is null ? current : Blend(current, curve.Evaluate(time), weight);
}

/// <summary>The position, rotation and scale curves of one transform.</summary>
internal sealed class TransformChannel(Transform target) : AnimationChannel
{
    private readonly AnimationCurve?[] _position = new AnimationCurve?[3];
    private readonly AnimationCurve?[] _euler = new AnimationCurve?[3];
    private readonly AnimationCurve?[] _rotation = new AnimationCurve?[4];
    private readonly AnimationCurve?[] _scale = new AnimationCurve?[3];
    private bool _hasPosition;
    private bool _hasEuler;
    private bool _hasRotation;
    private bool _hasScale;

    public override bool IsAlive => target.IsAlive;

    /// <summary>Takes the curve when the property is one of the transform's.</summary>
    public bool TryAdd(string property, AnimationCurve curve)
    {
        switch (property)
        {
            case AnimationProperty.LocalPositionX: _position[0] = curve; _hasPosition = true; return true;
            case AnimationProperty.LocalPositionY: _position[1] = curve; _hasPosition = true; return true;
            case AnimationProperty.LocalPositionZ: _position[2] = curve; _hasPosition = true; return true;
            case AnimationProperty.LocalEulerAnglesX: _euler[0] = curve; _hasEuler = true; return true;
            case AnimationProperty.LocalEulerAnglesY: _euler[1] = curve; _hasEuler = true; return true;
            case AnimationProperty.LocalEulerAnglesZ: _euler[2] = curve; _hasEuler = true; return true;
            case AnimationProperty.LocalRotationX: _rotation[0] = curve; _hasRotation = true; return true;
            case AnimationProperty.LocalRotationY: _rotation[1] = curve; _hasRotation = true; return true;
            case AnimationProperty.LocalRotationZ: _rotation[2] = curve; _hasRotation = true; return true;
            case AnimationProperty.LocalRotationW: _rotation[3] = curve; _hasRotation = true; return true;
            case AnimationProperty.LocalScaleX: _scale[0] = curve; _hasScale = true; return true;
            case AnimationProperty.LocalScaleY: _scale[1] = curve; _hasScale = true; return true;
            case AnimationProperty.LocalScaleZ: _scale[2] = curve; _hasScale = true; return true;
            default: return false;
        }
    }

    public override void Apply(float time, float weight)
    {
        if (_hasPosition)
        {
            target.LocalPosition = Sample(_position, target.LocalPosition, time, weight);
        }

        if (_hasRotation)
        {
            var current = target.LocalRotation;
            var sampled = new Quaternion(
                Value(_rotation[0], current.X, time, 1f),
                Value(_rotation[1], current.Y, time, 1f),
                Value(_rotation[2], current.Z, time, 1f),
                Value(_rotation[3], current.W, time, 1f));
            var length = sampled.Length();
            sampled = length > 1e-6f ? Quaternion.Normalize(sampled) : Quaternion.Identity;
            target.LocalRotation = weight >= 1f ? sampled : Quaternion.Slerp(current, sampled, weight);
        }
        else if (_hasEuler)
        {
            target.LocalEulerAngles = Sample(_euler, target.LocalEulerAngles, time, weight);
        }

        if (_hasScale)
        {
            target.LocalScale = Sample(_scale, target.LocalScale, time, weight);
        }
    }

    private static Vector3 Sample(AnimationCurve?[] curves, Vector3 current, float time, float weight) => new(
        Value(curves[0], current.X, time, weight),
        Value(curves[1], current.Y, time, weight),
        Value(curves[2], current.Z, time, weight));
}

/// <summary>The colour curves of one sprite.</summary>
internal sealed class ColorChannel(SpriteRenderer target) : AnimationChannel
{
    private readonly AnimationCurve?[] _parts = new AnimationCurve?[4];

    public override bool IsAlive => target.IsAlive;

    public static int PartOf(string property) => property switch
    {
        AnimationProperty.ColorR => 0,
        AnimationProperty.ColorG => 1,
        AnimationProperty.ColorB => 2,
        AnimationProperty.ColorA => 3,
        _ => -1,
    };

    public void Add(int part, AnimationCurve curve) => _parts[part] = curve;

    public override void Apply(float time, float weight)
    {
        var current = target.Color.ToVector4();
        target.Color = Rgba32.FromVector4(new Vector4(
            Value(_parts[0], current.X, time, weight),
            Value(_parts[1], current.Y, time, weight),
            Value(_parts[2], current.Z, time, weight),
            Value(_parts[3], current.W, time, weight)));
    }
}

/// <summary>A sprite's texture picked from the clip's frames; a frame cannot be blended, so it switches once the clip weighs half.</summary>
internal sealed class SpriteFrameChannel(SpriteRenderer target, AnimationCurve curve, AnimationClip clip) : AnimationChannel
{
    public override bool IsAlive => target.IsAlive;

    public override void Apply(float time, float weight)
    {
        var frames = clip.SpriteFrames;
        if (weight < 0.5f || frames.Count == 0)
        {
            return;
        }

        var index = (int)MathF.Floor(curve.Evaluate(time));
        target.Texture = frames[Math.Clamp(index, 0, frames.Count - 1)];
    }
}

/// <summary>A float property or field of a component, through compiled accessors.</summary>
internal sealed class FloatMemberChannel(Component target, FloatMemberAccess access, AnimationCurve curve) : AnimationChannel
{
    public override bool IsAlive => target.IsAlive;

    public override void Apply(float time, float weight) =>
        access.Set(target, weight >= 1f ? curve.Evaluate(time) : Blend(access.Get(target), curve.Evaluate(time), weight));
}
