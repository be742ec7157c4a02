using System.Numerics;
using Lantern.Engine;

/// <summary>Builds a small test mesh, one triangle of a unit square on the ground plane, in its mesh holder when it starts; it does nothing per frame.</summary>
public sealed class NewBehaviourScript : ScriptComponent
{
    /// <summary>The mesh holder the test mesh goes into; set up with the scene.</summary>
    public MeshFilter? meshFilter;

    public float point = 1;

    /// <exception cref="InvalidOperationException">No mesh holder was set up.</exception>
    protected override void Start()
    {
        point += 0.01f;
        if (meshFilter is null)
        {
            throw new InvalidOperationException("NewBehaviourScript on '" + Name + "' has no mesh holder: set meshFilter to a MeshFilter before the scene starts.");
        }

        var mesh = new Mesh
        {
            Vertices = [new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(1, 0, 1)],
            Triangles = [0, 1, 2],
            Uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 0)],
        };
        meshFilter.Mesh = mesh;
    }
}
