/*
 * Gives value tweens their arithmetic through static members, implemented by one empty struct for
 * each animated type. A tween takes the struct as a type argument, as in NumericTween<float,
 * FloatMath>, so no instance is needed to reach it. The number and vector structs work on the
 * values directly, while colours go through Vector4 and back.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Tween;

/// <summary>The arithmetic a value tween needs of its type; the structs below are specialised by the runtime, so nothing is virtual.</summary>
internal interface ITweenMath<T>
{
    /// <summary>
    /// Callers may pass a t outside 0 to 1. The number and vector versions then go past the ends: 0
    /// to 10 at 1.1 gives 11.
    /// </summary>
    static abstract T Lerp(T start, T end, float t);

    static abstract T Add(T a, T b);

    /// <summary>Start plus <paramref name="loops"/> times the change from start to end.</summary>
    static abstract T Offset(T start, T end, int loops);

    /// <summary>
    /// The size of the change, without its sign, as a float whatever T is.
    /// </summary>
    static abstract float Distance(T a, T b);
}

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float start, float end, float t) => start + ((end - start) * t);

    public static float Add(float a, float b) => a + b;

    /// <summary>
    /// From 2 to 5 with 3 loops gives 2 + 3 * 3 = 11; 0 loops gives the start.
    /// </summary>
    public static float Offset(float start, float end, int loops) => start + ((end - start) * loops);

    public static float Distance(float a, float b) => MathF.Abs(b - a);
}

internal readonly struct DoubleMath : ITweenMath<double>
{
    public static double Lerp(double start, double end, float t) => start + ((end - start) * t);

    public static double Add(double a, double b) => a + b;

    public static double Offset(double start, double end, int loops) => start + ((end - start) * loops);

    public static float Distance(double a, double b) => (float)Math.Abs(b - a);
}

internal readonly struct IntMath : ITweenMath<int>
{
    /// <summary>
    /// Worked out in double, so the difference cannot overflow an int. Halves round away from zero:
    /// 0 to 5 at 0.5 is 2.5 and gives 3, where the default rounding would give 2.
    /// </summary>
    public static int Lerp(int start, int end, float t) => (int)Math.Round(start + (((double)end - start) * t), MidpointRounding.AwayFromZero);

    public static int Add(int a, int b) => a + b;

    public static int Offset(int start, int end, int loops) => start + ((end - start) * loops);

    /// <summary>
    /// The cast comes before the subtraction, so ints far apart do not wrap; very large distances
    /// lose their last digits to float.
    /// </summary>
    public static float Distance(int a, int b) => Math.Abs((float)b - a);
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 start, Vector2 end, float t) => start + ((end - start) * t);

    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public static Vector2 Offset(Vector2 start, Vector2 end, int loops) => start + ((end - start) * loops);

    /// <summary>
    /// The straight line, not a sum over the axes: a change of (3, 4) is 5.
    /// </summary>
    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 start, Vector3 end, float t) => start + ((end - start) * t);

    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public static Vector3 Offset(Vector3 start, Vector3 end, int loops) => start + ((end - start) * loops);

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

/// <summary>Colours blend per channel in 0..1 and round to the nearest step; overshooting eases clamp at the channel's range.</summary>
internal readonly struct ColorMath : ITweenMath<Rgba32>
{
    public static Rgba32 Lerp(Rgba32 start, Rgba32 end, float t) => Rgba32.FromVector4(Vector4.Lerp(start.ToVector4(), end.ToVector4(), t));

    /// <summary>
    /// Alpha is summed along with the other channels.
    /// </summary>
    public static Rgba32 Add(Rgba32 a, Rgba32 b) => Rgba32.FromVector4(a.ToVector4() + b.ToVector4());

    /// <summary>
    /// The change is taken in Vector4 because it can be negative, which a byte channel could not
    /// hold.
    /// </summary>
    public static Rgba32 Offset(Rgba32 start, Rgba32 end, int loops) =>
        Rgba32.FromVector4(start.ToVector4() + ((end.ToVector4() - start.ToVector4()) * loops));

    /// <summary>
    /// Measured over all four channels in 0..1 units, so opaque black to opaque white is the square
    /// root of 3, about 1.73.
    /// </summary>
    public static float Distance(Rgba32 a, Rgba32 b) => Vector4.Distance(a.ToVector4(), b.ToVector4());
}
