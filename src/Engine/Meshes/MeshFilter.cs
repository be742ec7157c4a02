namespace Lantern.Engine;

/// <summary>Holds the mesh of its scene object. Meshes are not drawn yet; the filter keeps one for code that builds or reads it.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The object's mesh; null until one is given.</summary>
    public Mesh? Mesh { get; set; }
}
