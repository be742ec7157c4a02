namespace Lantern.Engine;

/// <summary>
/// The property names a clip's curves animate. Besides these, "ComponentType.Member" names a float property or
/// field of a component on the animated object ("Gauge.Fill", "Game.Turret.speed"): the type is matched by its
/// name or full name among the object's components.
/// </summary>
public static class AnimationProperty
{
    public const string LocalPositionX = "localPosition.x";
    public const string LocalPositionY = "localPosition.y";
    public const string LocalPositionZ = "localPosition.z";

    /// <summary>Euler angles in degrees, as <see cref="Transform.LocalEulerAngles"/>.</summary>
    public const string LocalEulerAnglesX = "localEulerAngles.x";
    public const string LocalEulerAnglesY = "localEulerAngles.y";
    public const string LocalEulerAnglesZ = "localEulerAngles.z";

    /// <summary>Quaternion parts of <see cref="Transform.LocalRotation"/>; the result is normalized.</summary>
    public const string LocalRotationX = "localRotation.x";
    public const string LocalRotationY = "localRotation.y";
    public const string LocalRotationZ = "localRotation.z";
    public const string LocalRotationW = "localRotation.w";

    public const string LocalScaleX = "localScale.x";
    public const string LocalScaleY = "localScale.y";
    public const string LocalScaleZ = "localScale.z";

    /// <summary>The parts of <see cref="SpriteRenderer.Color"/>, from 0 to 1.</summary>
    public const string ColorR = "color.r";
    public const string ColorG = "color.g";
    public const string ColorB = "color.b";
    public const string ColorA = "color.a";

    /// <summary>An index into the clip's <see cref="AnimationClip.SpriteFrames"/> (rounded down) that sets <see cref="SpriteRenderer.Texture"/>.</summary>
    public const string SpriteFrame = "spriteFrame";
}
