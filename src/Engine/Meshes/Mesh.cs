using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Triangles over a list of vertices, with a texture coordinate per vertex. The mesh holds its data
/// only; nothing draws meshes yet. Getters hand out copies and setters copy, so a mesh changes only
/// through its setters, and every setter keeps it consistent: triangle indices name existing vertices,
/// and texture coordinates, when there are any, number as many as the vertices.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector2[] _uv = [];

    public Mesh(string name = "Mesh")
        : base(name)
    {
    }

    public int VertexCount => _vertices.Length;

    /// <exception cref="ArgumentException">The triangles use a vertex past the new list, or the texture coordinates would no longer match it; <see cref="Clear"/> first to rebuild a mesh.</exception>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var highest = HighestIndex(_triangles);
            if (highest >= value.Length)
            {
                throw new ArgumentException("The mesh '" + Name + "' has triangles using vertex " + highest + ", but only " + value.Length + " vertices were given; clear the mesh or set the triangles first.", nameof(value));
            }

            if (_uv.Length != 0 && _uv.Length != value.Length)
            {
                throw new ArgumentException("The mesh '" + Name + "' has " + _uv.Length + " texture coordinates, which do not match " + value.Length + " vertices; clear the mesh first.", nameof(value));
            }

            _vertices = (Vector3[])value.Clone();
        }
    }

    /// <summary>Vertex indices, three for each triangle.</summary>
    /// <exception cref="ArgumentException">The count is not a multiple of three, or an index is not one of the vertices.</exception>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
            {
                throw new ArgumentException("Triangles take three indices each; " + value.Length + " indices were given for the mesh '" + Name + "'.", nameof(value));
            }

            for (var i = 0; i < value.Length; i++)
            {
                if ((uint)value[i] >= (uint)_vertices.Length)
                {
                    throw new ArgumentException("Triangle index " + value[i] + " (at " + i + ") is not one of the " + _vertices.Length + " vertices of the mesh '" + Name + "'.", nameof(value));
                }
            }

            _triangles = (int[])value.Clone();
        }
    }

    /// <summary>Texture coordinates, one for each vertex, or none.</summary>
    /// <exception cref="ArgumentException">The count is neither 0 nor the number of vertices.</exception>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 0 && value.Length != _vertices.Length)
            {
                throw new ArgumentException(value.Length + " texture coordinates were given for the " + _vertices.Length + " vertices of the mesh '" + Name + "'; give one for each vertex.", nameof(value));
            }

            _uv = (Vector2[])value.Clone();
        }
    }

    /// <summary>Removes every vertex, triangle and texture coordinate.</summary>
    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _uv = [];
    }

    internal override void DestroyNow() => MarkDestroyed();

    private protected override EngineObject CloneAsset()
    {
        var copy = (Mesh)base.CloneAsset();
        copy._vertices = (Vector3[])_vertices.Clone();
        copy._triangles = (int[])_triangles.Clone();
        copy._uv = (Vector2[])_uv.Clone();
        return copy;
    }

    private static int HighestIndex(int[] indices)
    {
        var highest = -1;
        foreach (var index in indices)
        {
            highest = Math.Max(highest, index);
        }

        return highest;
    }
}
