namespace Lantern.Engine;

/// <summary>How a curve goes from a key to the next one; the numbers are stored in clip files.</summary>
public enum TangentMode : byte
{
    /// <summary>Holds the key's value until the next key.</summary>
    Step = 0,

    /// <summary>A straight line to the next key's value.</summary>
    Linear = 1,

    /// <summary>A cubic Hermite segment shaped by this key's out tangent and the next key's in tangent.</summary>
    Cubic = 2,
}

/// <summary>One key of a curve: a value at a time in seconds, with the slopes (value per second) into and out of it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f, TangentMode TangentMode = TangentMode.Linear);
