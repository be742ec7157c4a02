/*
 * Converts between quaternions and degree angles held as X pitch, Y yaw and Z roll; both
 * directions must use the same order of turns for a round trip to work.
 */
using System.Numerics;

namespace Lantern.Engine;

/// <summary>Conversions between rotations and Euler angles in degrees.</summary>
public static class EulerAngles
{
    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
    }

    public static Vector3 FromQuaternion(Quaternion q)
    {
        var sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        // Rounding can push the sine just past 1, where Asin returns NaN, so pitch snaps to ±90
        // degrees.
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        var roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        var degrees = new Vector3(pitch, yaw, roll) * (180f / MathF.PI);
        return new Vector3(Wrap(degrees.X), Wrap(degrees.Y), Wrap(degrees.Z));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        // The remainder keeps its sign: -450 gives -90, then 270.
        return d < 0 ? d + 360f : d;
    }
}
