using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lantern.Engine;

/// <summary>One point of a manifold: where the shapes meet (midway between their surfaces) and how deep they overlap (negative when apart).</summary>
internal struct ManifoldPoint
{
    public Vector3 Position;
    public float Depth;
}

[InlineArray(Manifold.Capacity)]
internal struct ManifoldPoints
{
    private ManifoldPoint _first;
}

/// <summary>The contact of two shapes: a normal from the first towards the second and up to four points.</summary>
internal struct Manifold
{
    public const int Capacity = 4;

    public Vector3 Normal;
    public int Count;
    public ManifoldPoints Points;

    public void Clear() => Count = 0;

    public void Add(Vector3 position, float depth)
    {
        if (Count < Capacity)
        {
            Points[Count++] = new ManifoldPoint { Position = position, Depth = depth };
        }
    }

    public void Flip() => Normal = -Normal;

    public readonly float MaxDepth
    {
        get
        {
            var max = float.NegativeInfinity;
            for (var i = 0; i < Count; i++)
            {
                max = MathF.Max(max, Points[i].Depth);
            }

            return max;
        }
    }
}
