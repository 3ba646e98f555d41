namespace Kavro.Engine;

/// <summary>Holds the mesh that the object's mesh renderer draws and a mesh collider may use.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}
