/*
 * Checks the rules a mesh keeps for its arrays: it stores copies, triangle indices come in threes
 * and point at existing vertices, and Uv matches the vertex count. Each setter is checked against
 * the data already in the mesh, so the order of assignment matters: vertices go in before
 * triangles. A refused assignment leaves the old data in place.
 */
using System.Numerics;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Meshes;

public sealed class MeshTests : IDisposable
{
    private static readonly Vector3[] Square = [Vector3.Zero, Vector3.UnitX, new(1, 1, 0), Vector3.UnitY];

    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Mesh_KeepsCopiesOfWhatItIsGiven()
    {
        var vertices = (Vector3[])Square.Clone();
        var mesh = new Mesh { Vertices = vertices, Triangles = [0, 1, 2, 0, 2, 3], Uv = [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY] };
        vertices[0] = new Vector3(9, 9, 9);
        // The getter hands out a copy as well, so this write is lost and the comparison with
        // Square still holds.
        mesh.Vertices[1] = new Vector3(9, 9, 9);

        Assert.Equal(Square, mesh.Vertices);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
        Assert.Equal(4, mesh.VertexCount);
    }

    /// <summary>
    /// For four vertices: a count that is not a multiple of three, an index one past the last valid
    /// 3, and a negative index.
    /// </summary>
    public static TheoryData<int[]> BadTriangles => new()
    {
        { [0, 1] },
        { [0, 1, 4] },
        { [0, -1, 2] },
    };

    [Theory]
    [MemberData(nameof(BadTriangles))]
    public void Triangles_NotThreeValidIndicesEach_AreRefused(int[] triangles)
    {
        var mesh = new Mesh { Vertices = Square };

        Assert.Throws<ArgumentException>(() => mesh.Triangles = triangles);
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void VerticesAndUv_ThatNoLongerMatch_AreRefusedUntilCleared()
    {
        var mesh = new Mesh { Vertices = Square, Triangles = [0, 2, 3] };

        // Two vertices would leave triangle indices 2 and 3 pointing at nothing.
        Assert.Throws<ArgumentException>(() => mesh.Vertices = [Vector3.Zero, Vector3.One]);
        Assert.Throws<ArgumentException>(() => mesh.Uv = [Vector2.Zero]);
        mesh.Uv = [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero];
        // The triangles would still be valid with five vertices; the four Uv entries are what no
        // longer match.
        Assert.Throws<ArgumentException>(() => mesh.Vertices = [.. Square, Vector3.One]);
        Assert.Equal(Square, mesh.Vertices);

        // Clear drops triangles and Uv together with the vertices, which is what lets a smaller
        // vertex array in.
        mesh.Clear();
        mesh.Vertices = [Vector3.Zero, Vector3.One, Vector3.UnitZ];
        mesh.Triangles = [2, 1, 0];
        Assert.Equal(3, mesh.VertexCount);
        Assert.Empty(mesh.Uv);
    }

    [Fact]
    public void MeshFilter_CopiedWithItsObject_SharesTheMesh_AndACopiedMeshIsItsOwn()
    {
        var obj = new SceneObject("holder");
        var mesh = new Mesh { Vertices = Square, Triangles = [0, 1, 2] };
        obj.AddComponent<MeshFilter>().Mesh = mesh;

        var copy = EngineObject.Instantiate(obj);
        var meshCopy = EngineObject.Instantiate(mesh);
        meshCopy.Clear();

        Assert.Same(mesh, copy.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.NotEqual(mesh.InstanceId, meshCopy.InstanceId);
    }
}
