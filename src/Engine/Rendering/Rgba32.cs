using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Lantern.Engine;

/// <summary>A colour of four 8-bit channels: red, green, blue and alpha (255 is opaque).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public readonly struct Rgba32 : IEquatable<Rgba32>
{
    public Rgba32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Rgba32 Transparent => new(0, 0, 0, 0);

    public static Rgba32 Black => new(0, 0, 0);

    public static Rgba32 White => new(255, 255, 255);

    public static Rgba32 Red => new(255, 0, 0);

    public static Rgba32 Green => new(0, 255, 0);

    public static Rgba32 Blue => new(0, 0, 255);

    public static Rgba32 Yellow => new(255, 255, 0);

    public byte R { get; }

    public byte G { get; }

    public byte B { get; }

    public byte A { get; }

    public static bool operator ==(Rgba32 left, Rgba32 right) => left.Equals(right);

    public static bool operator !=(Rgba32 left, Rgba32 right) => !left.Equals(right);

    /// <summary>A colour from channels in 0..1 (X red, Y green, Z blue, W alpha); values outside are clamped.</summary>
    public static Rgba32 FromVector4(Vector4 value) => new(ToByte(value.X), ToByte(value.Y), ToByte(value.Z), ToByte(value.W));

    /// <summary>The channels in 0..1 (X red, Y green, Z blue, W alpha).</summary>
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public bool Equals(Rgba32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override bool Equals(object? obj) => obj is Rgba32 other && Equals(other);

    public override int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R}, {G}, {B}, {A})");

    internal Raylib_cs.Color ToRaylib() => new(R, G, B, A);

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
